using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

/// <summary>
/// A runtime with a screen of the reference size (scale factor 1, so canvas units are pixels) and
/// helpers to build elements, inject pointer events frame by frame and collect what is drawn.
/// </summary>
internal sealed class UiFixture
{
    public UiFixture(int screenWidth = 1920, int screenHeight = 1080)
    {
        Engine = new HeadlessRun();
        Runtime.Device.SetScreenSize(screenWidth, screenHeight);
        Canvas = UiFactory.CreateCanvas("Canvas");
    }

    public HeadlessRun Engine { get; }

    public Runtime Runtime => Engine.Runtime;

    public Canvas Canvas { get; }

    public RectTransform Root => Canvas.RectTransform;

    public IEnumerable<string> Errors => Engine.Errors;

    public void Frames(int count = 1) => Engine.Frames(count);

    /// <summary>An image of the given size whose centre sits at a screen point (the root canvas's pivot is its centre).</summary>
    public Image Box(string name, Vector2 screenCenter, Vector2 size, Transform? parent = null)
    {
        Image image = UiFactory.CreateImage(parent ?? Root, name, Color.White);
        image.RectTransform.SizeDelta = size;
        Vector3 local = (parent ?? Root).InverseTransformPoint(new Vector3(screenCenter, 0f));
        image.RectTransform.AnchoredPosition = new Vector2(local.X, local.Y);
        return image;
    }

    public void Down(int pointer, Vector2 at) => Runtime.Input.Enqueue(new PointerEvent(pointer, PointerPhase.Down, at));

    public void Move(int pointer, Vector2 to) => Runtime.Input.Enqueue(new PointerEvent(pointer, PointerPhase.Move, to));

    public void Up(int pointer, Vector2 at) => Runtime.Input.Enqueue(new PointerEvent(pointer, PointerPhase.Up, at));

    public void Cancel(int pointer, Vector2 at) => Runtime.Input.Enqueue(new PointerEvent(pointer, PointerPhase.Cancel, at));

    /// <summary>Presses and releases at one point over two frames.</summary>
    public void Tap(Vector2 at, int pointer = InputQueue.MousePointerId)
    {
        Down(pointer, at);
        Frames();
        Up(pointer, at);
        Frames();
    }

    public DrawList Draw()
    {
        var list = new DrawList();
        Runtime.Subsystem<RenderSystem>().Collect(list);
        return list;
    }
}

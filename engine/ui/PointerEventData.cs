using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// One pointer's state as the event system delivers it: which pointer, where it is (screen pixels, y
/// up), where it went down, how far it moved since its previous event, and what it pressed. One
/// instance per pointer id, reused from press to press.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>Touch id, or <see cref="InputQueue.MousePointerId"/> for the mouse.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since this pointer's previous event, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>A pointer-down handler may clear it to get drag events from the first movement on.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The topmost element the pointer hit when it went down.</summary>
    public SceneObject? HitObject { get; internal set; }

    /// <summary>The object that took the press (its down handler, else its click handler).</summary>
    public SceneObject? PressedObject { get; internal set; }

    internal bool IsDown;
    internal bool PressReleased;
    internal SceneObject? ClickTarget;
    internal SceneObject? DragTarget;

    internal void BeginPress(Vector2 position, SceneObject? hit)
    {
        Position = PressPosition = position;
        Delta = Vector2.Zero;
        IsDown = true;
        IsDragging = false;
        PressReleased = false;
        UseDragThreshold = true;
        HitObject = hit;
        PressedObject = ClickTarget = DragTarget = null;
    }

    internal void MoveTo(Vector2 position)
    {
        Delta = position - Position;
        Position = position;
    }

    internal void EndPress()
    {
        IsDown = false;
        IsDragging = false;
    }
}

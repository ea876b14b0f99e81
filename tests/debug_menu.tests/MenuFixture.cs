using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;
using UDM;

namespace DebugMenu.Tests;

/// <summary>
/// A headless runtime at the interface's reference resolution (canvas units are pixels), with a section
/// to build widgets into and pointer taps that go through the same input path as a person's.
/// </summary>
internal sealed class MenuFixture
{
    private readonly HeadlessRun m_run = new();
    private MenuSection? m_section;
    private DefaultContainerRegistry? m_registry;

    public MenuFixture()
    {
        Runtime.Device.SetScreenSize(1920, 1080);
    }

    public Runtime Runtime => m_run.Runtime;

    public CapturingLogSink Log => m_run.Log;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>A root section on a canvas of its own, open, 760 units wide at the top-left.</summary>
    public MenuSection Section
    {
        get
        {
            if (m_section != null) return m_section;
            Canvas canvas = UiFactory.CreateCanvas("Widgets");
            RectTransform panel = UiFactory.CreateRect("Panel", canvas.RectTransform);
            panel.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
            panel.SizeDelta = new Vector2(760f, 0f);
            m_registry = DebugMenuTemplates.Build();
            m_section = SceneObject.Instantiate(m_registry.debugMenuSection, panel);
            return m_section;
        }
    }

    /// <summary>A builder into <see cref="Section"/>.</summary>
    public DefaultContainer Container
    {
        get
        {
            MenuSection section = Section;
            return new DefaultContainer(section, m_registry!);
        }
    }

    public void Frames(int count = 1) => m_run.Frames(count);

    /// <summary>
    /// After a frame (so that what just opened is laid out, as a person would see it drawn), presses and
    /// releases the mouse on the middle of <paramref name="target"/> over two frames.
    /// </summary>
    public void Tap(Transform target)
    {
        Frames();
        Tap(((RectTransform)target).GetWorldRect().Center);
    }

    public void Tap(Vector2 at)
    {
        Runtime.Input.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Down, at));
        Frames();
        Runtime.Input.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Up, at));
        Frames();
    }

    /// <summary>The first widget of type T built into the section so far, in build order.</summary>
    public T Find<T>(Func<T, bool>? match = null) where T : class =>
        Section.SceneObject.GetComponentsInChildren<T>(includeInactive: true).First(w => match == null || match(w));

    public static string Text(Transform under) => under.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text).First(t => t.Length > 0);
}

using Engine.Core;
using Engine.UI;

namespace DebugMenu.Tests;

/// <summary>
/// Taps interface elements one after the other through the input queue, as a person's taps arrive: the
/// element is the one whose label shows the given text, pressed on the middle of its rectangle for two
/// frames. Each tap waits until its element is shown (panels open over a few frames of real time).
/// </summary>
internal sealed class ScriptedTaps : Behaviour
{
    private const int FirstTapFrame = 10;
    private const int FramesBetweenTaps = 8;

    private readonly string[] m_labels;
    private int m_frame;
    private int m_next;
    private int m_releaseAt = -1;
    private int m_nextTapAt = FirstTapFrame;
    private RectTransform? m_pressed;

    public ScriptedTaps(params string[] labels) => m_labels = labels;

    /// <summary>"open": open the panel and the General menu; "hide": then also hide the interface; anything else: none.</summary>
    public static ScriptedTaps For(string script) => script switch
    {
        "open" => new ScriptedTaps("DEBUG", "General"),
        "hide" => new ScriptedTaps("DEBUG", "General", "Toggle UI visibility"),
        _ => new ScriptedTaps(),
    };

    protected override void Update()
    {
        m_frame++;
        if (m_pressed != null && m_frame >= m_releaseAt)
        {
            Send(m_pressed, PointerPhase.Up);
            m_pressed = null;
            m_nextTapAt = m_frame + FramesBetweenTaps;
        }
        if (m_pressed != null || m_next >= m_labels.Length || m_frame < m_nextTapAt) return;

        Label? shown = Runtime.Scenes.FindAll<Label>().Find(l => l.Text == m_labels[m_next]);
        if (shown == null) return;
        m_pressed = (RectTransform)shown.Transform.Parent!;
        Send(m_pressed, PointerPhase.Down);
        m_releaseAt = m_frame + 2;
        m_next++;
    }

    private void Send(RectTransform target, PointerPhase phase) =>
        Runtime.Input.Enqueue(new PointerEvent(InputQueue.MousePointerId, phase, target.GetWorldRect().Center));
}

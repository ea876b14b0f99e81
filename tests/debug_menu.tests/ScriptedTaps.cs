using Engine.Core;
using Engine.UI;

namespace DebugMenu.Tests;

/// <summary>
/// Taps interface elements at given frames through the input queue, as a person's taps arrive: the element
/// is the one whose label shows the given text, pressed on the middle of its rectangle for two frames.
/// </summary>
internal sealed class ScriptedTaps : Behaviour
{
    private readonly (int Frame, string Label)[] m_taps;
    private int m_frame;

    public ScriptedTaps(params (int Frame, string Label)[] taps) => m_taps = taps;

    /// <summary>"open": open the panel and the General menu; "hide": then also hide the interface; anything else: none.</summary>
    public static ScriptedTaps For(string script) => script switch
    {
        "open" => new ScriptedTaps((10, "DEBUG"), (20, "General")),
        "hide" => new ScriptedTaps((10, "DEBUG"), (20, "General"), (30, "Toggle UI visibility")),
        _ => new ScriptedTaps(),
    };

    protected override void Update()
    {
        m_frame++;
        foreach ((int frame, string label) in m_taps)
        {
            if (m_frame == frame) Send(label, PointerPhase.Down);
            else if (m_frame == frame + 2) Send(label, PointerPhase.Up);
        }
    }

    private void Send(string label, PointerPhase phase)
    {
        Label shown = Runtime.Scenes.FindAll<Label>().First(l => l.Text == label);
        var target = (RectTransform)shown.Transform.Parent!;
        Runtime.Input.Enqueue(new PointerEvent(InputQueue.MousePointerId, phase, target.GetWorldRect().Center));
    }
}

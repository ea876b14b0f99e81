using System.Collections;
using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>
/// Animates "waiting" dots after a label's text: zero to three dots appear in turn every 0.3 s of game time,
/// the rest drawn transparent so the text keeps its width. It starts again each time the label is shown.
/// </summary>
public sealed class ConnectingAnimation : Behaviour
{
    private const float StepSeconds = 0.3f;

    private static readonly string[] s_suffixes =
    [
        "<color=#00000000>...</color>",
        ".<color=#00000000>..</color>",
        "..<color=#00000000>.</color>",
        "...<color=#00000000></color>",
    ];

    private Label? m_text;
    private string m_connectingText = "";
    private string[] m_frames = [];

    protected override void OnEnable()
    {
        if (m_text == null)
        {
            m_text = GetComponent<Label>();
            if (m_text == null) return;
            m_connectingText = m_text.Text;
            m_frames = Array.ConvertAll(s_suffixes, suffix => m_connectingText + suffix);
        }
        StartRoutine(Animate());
    }

    private IEnumerator Animate()
    {
        for (int step = 0; ; step = (step + 1) % m_frames.Length)
        {
            m_text!.Text = m_frames[step];
            yield return new WaitForSeconds(StepSeconds);
        }
    }
}

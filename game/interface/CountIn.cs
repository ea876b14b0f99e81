using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>Counts the seconds down on screen in real time ("3", "2", "1"), then hides and says it is done.</summary>
public sealed class CountIn : Behaviour
{
    private readonly Label m_label;
    private float m_left;
    private Action? m_done;

    public CountIn(Label label) => m_label = label;

    /// <summary>Whether a count is running.</summary>
    public bool IsCounting => m_done != null;

    /// <summary>Shows the count from <paramref name="seconds"/> and calls <paramref name="done"/> when it reaches zero.</summary>
    public void Begin(int seconds, Action done)
    {
        m_left = seconds;
        m_done = done;
        SceneObject.SetActive(true);
        Show();
    }

    protected override void Update()
    {
        if (m_done == null) return;
        // Real time: a slowed clock must not stretch the count.
        m_left -= Runtime.Clock.UnscaledDeltaTime;
        if (m_left > 0f)
        {
            Show();
            return;
        }
        Action done = m_done;
        m_done = null;
        SceneObject.SetActive(false);
        done();
    }

    private void Show() => m_label.Text = ((int)MathF.Ceiling(m_left)).ToString(CultureInfo.InvariantCulture);
}

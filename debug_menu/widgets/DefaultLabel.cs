using Engine.Core;
using Engine.UI;

namespace UDM;

/// <summary>A line of text, fixed or read every frame from a getter (which falls back to the fixed text when it gives none).</summary>
public sealed class DefaultLabel : Behaviour, ILabel
{
    private readonly Label m_text;
    private string m_initialText = "";
    private Func<string?>? m_textGetter;

    public DefaultLabel(Label text) => m_text = text;

    public DefaultLabel SetText(string text)
    {
        m_initialText = text;
        return this;
    }

    public DefaultLabel SetText(Func<string?> textGetter)
    {
        m_textGetter = textGetter;
        return this;
    }

    protected override void Start() => m_text.Text = CurrentText();

    protected override void Update()
    {
        if (m_textGetter == null) return;
        string text = CurrentText();
        if (text != m_text.Text) m_text.Text = text;
    }

    private string CurrentText() => m_textGetter?.Invoke() is { Length: > 0 } live ? live : m_initialText;
}

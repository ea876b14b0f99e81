using Engine.Core;
using Engine.UI;

namespace UDM;

/// <summary>A titled button; with <see cref="HideMenuOnClick"/> it also closes the debug menu after its own action.</summary>
public sealed class DefaultButton : Behaviour, IButton
{
    private readonly Label m_titleText;
    private string m_title = "";
    private Func<string?>? m_titleGetter;
    private Action? m_onClick;
    private Action? m_onCloseDebugMenu;
    private bool m_closeDebugMenu;

    public DefaultButton(Label titleText) => m_titleText = titleText;

    public DefaultButton Title(string title)
    {
        m_title = title;
        return this;
    }

    /// <summary>A title read every frame; when it gives no text the fixed title shows.</summary>
    public DefaultButton Title(Func<string?> titleGetter)
    {
        m_titleGetter = titleGetter;
        return this;
    }

    public DefaultButton SetHideMenuOnClickAction(Action action)
    {
        m_onCloseDebugMenu = action;
        return this;
    }

    public IButton OnClick(Action action)
    {
        m_onClick = action;
        return this;
    }

    public IButton HideMenuOnClick()
    {
        m_closeDebugMenu = true;
        return this;
    }

    /// <summary>Bound to the engine button.</summary>
    public void OnButtonClicked()
    {
        m_onClick?.Invoke();
        if (m_closeDebugMenu) m_onCloseDebugMenu?.Invoke();
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Button>() is Button button) button.Clicked += OnButtonClicked;
    }

    protected override void Start() => m_titleText.Text = CurrentTitle();

    protected override void Update()
    {
        if (m_titleGetter == null) return;
        string title = CurrentTitle();
        if (title != m_titleText.Text) m_titleText.Text = title;
    }

    private string CurrentTitle() => m_titleGetter?.Invoke() is { Length: > 0 } live ? live : m_title;
}

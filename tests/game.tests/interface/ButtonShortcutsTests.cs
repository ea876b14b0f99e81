using Engine.Core;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class ButtonShortcutsTests : IDisposable
{
    private readonly MatchFixture m_f = new(startPaused: true);

    public ButtonShortcutsTests()
    {
        ButtonShortcuts.Install(m_f.Runtime);
        m_f.Frames();
    }

    public void Dispose() => m_f.Dispose();

    [Theory]
    [InlineData(Key.Enter, GamepadButtons.None, true)]
    [InlineData(Key.None, GamepadButtons.A, true)]
    [InlineData(Key.Space, GamepadButtons.None, false)]
    [InlineData(Key.None, GamepadButtons.B, false)]
    public void EnterAndThePadsAPressPlay(Key key, GamepadButtons pad, bool pressed)
    {
        if (key != Key.None) m_f.Runtime.Input.Enqueue(new KeyEvent(key, true));
        m_f.Runtime.Input.SetGamepad(new GamepadState(default, default, pad));
        m_f.Frames(2);

        Assert.Equal(pressed, m_f.Links.preFightPlayButton.alreadyPressed);
    }

    [Fact]
    public void AfterPlayTheContinueButtonIsTheOneEnterPresses()
    {
        int continued = 0;
        m_f.Links.preFightPlayButton.OnButtonPressed();
        m_f.Seconds(1f);
        m_f.Links.resultScreen.GetComponentInChildren<Button>(includeInactive: true)!.Clicked += () => continued++;
        m_f.Links.resultScreen.OnGameWon("YOU");
        m_f.Seconds(1f);

        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.Enter, true));
        m_f.Frames();

        Assert.Equal(1, continued);
    }

    [Fact]
    public void EnterTypedIntoAFocusedFieldIsTheFieldsAlone()
    {
        InputField field = UiFactory.CreateInputField(UiFactory.CreateCanvas("Form").RectTransform, "name", 16);
        m_f.Runtime.Subsystem<EventSystem>().SetFocus(field);
        m_f.Frames();

        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.Enter, true));
        m_f.Frames(2);
        Assert.False(m_f.Links.preFightPlayButton.alreadyPressed);
        Assert.False(field.IsFocused);

        // Once the field is left, Enter presses again.
        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.Enter, false));
        m_f.Frames();
        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.Enter, true));
        m_f.Frames();
        Assert.True(m_f.Links.preFightPlayButton.alreadyPressed);
    }

    [Fact]
    public void StartAsksForThePauseOncePerPress()
    {
        PauseRequest requests = m_f.Runtime.Subsystem<PauseRequest>();
        int raised = 0;
        requests.Raised += () => raised++;

        m_f.Runtime.Input.SetGamepad(new GamepadState(default, default, GamepadButtons.Start));
        m_f.Frames(5);
        m_f.Runtime.Input.SetGamepad(default);
        m_f.Frames();
        m_f.Runtime.Input.SetGamepad(new GamepadState(default, default, GamepadButtons.Start | GamepadButtons.A));
        m_f.Frames();

        Assert.Equal((2, 2), (raised, requests.Count));
    }
}

/*
 * Checks which button or pause request results from keyboard and gamepad input in a match that
 * starts paused. The constructor installs the shortcuts on the fixture's runtime and runs a frame
 * before any test sends input. Tests then queue key events or replace the gamepad state, step
 * frames, and read the play button, a click counter or the values PauseReader sampled.
 */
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
        // Key.None marks a row that tests the pad alone, so no key event is queued for it.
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
        // Play is pressed directly and given a second, so the Enter sent later has only the result
        // screen's button left to reach.
        m_f.Seconds(1f);
        m_f.Links.resultScreen.ContinueButton.Clicked += () => continued++;
        m_f.Links.resultScreen.Show("YOU", m_f.Runtime.Subsystem<MatchStats>(), offerNormal: false);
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
        // The key-up gets a frame of its own, so the next key-down arrives as a new press.
        m_f.Frames();
        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.Enter, true));
        m_f.Frames();
        Assert.True(m_f.Links.preFightPlayButton.alreadyPressed);
    }

    [Fact]
    public void StartAsksForThePauseOncePerPress()
    {
        var asked = new List<bool>();
        var reader = new SceneObject("reader").AddComponent(new PauseReader { Seen = asked });
        // Start held over frames 0 and 1 is one press; after the release in frame 2, frame 3 is a
        // second one, even with A held too. Each shows up one frame later, at indexes 1 and 4.
        GamepadButtons[] frames = [GamepadButtons.Start, GamepadButtons.Start, GamepadButtons.None, GamepadButtons.Start | GamepadButtons.A, GamepadButtons.None, GamepadButtons.None];
        foreach (GamepadButtons held in frames)
        {
            m_f.Runtime.Input.SetGamepad(new GamepadState(default, default, held));
            m_f.Frames();
        }

        // The request is seen in the frame after the press, once per press.
        Assert.Equal([false, true, false, false, true, false], asked);
    }

    private sealed class PauseReader : Behaviour
    {
        /// <summary>
        /// Must be set in the initializer, since Update adds to it without a null check.
        /// </summary>
        public List<bool> Seen = null!;

        protected override void Update() => Seen.Add(Runtime.Input.PauseRequested);
    }
}

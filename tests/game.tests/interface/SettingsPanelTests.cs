/*
 * Opens the settings panel from the lobby of a whole game and checks that its controls act at once
 * and are written to the key-value store. The constructor applies the stored settings, opens the
 * lobby and taps the settings button, so each test begins with the panel open. Most tests find a
 * control through Row by its title, work it with pointer or key events, and compare the store with
 * the subsystem that the setting governs. The last test goes the other way, writing values to the
 * store and applying them with GameSettings.
 */
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    // Nothing listens here: the game stays unconnected.
    private const string NoService = "http://127.0.0.1:9";

    private readonly TestGame m_game = new(NoService, "Pinocchio");

    public SettingsPanelTests()
    {
        m_game.Do(() => new GameSettings(m_game.Runtime).Apply());
        m_game.Open("LobbyScene");
        m_game.Step();
        m_game.Tap(LobbyScene.SettingsButton);
        Assert.True(Panel.IsOpen);
    }

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// Inactive panels are included so that IsOpen can still be read after the panel has closed.
    /// </summary>
    private SettingsPanel Panel => m_game.Runtime.Scenes.FindAll<SettingsPanel>(includeInactive: true).Single();

    private AudioSystem Audio => m_game.Runtime.Subsystem<AudioSystem>();

    private Engine.Storage.KeyValueStore Store => m_game.Runtime.Store;

    [Theory]
    [InlineData("Master volume", "Settings.MasterVolume")]
    [InlineData("Effects volume", "Settings.EffectsVolume")]
    public void DraggingAVolumeToTheLeftEndSilencesAtOnceAndIsStored(string row, string key)
    {
        Slider slider = Row(row).SceneObject.GetComponentInChildren<Slider>()!;
        Rect track = slider.RectTransform.GetWorldRect();
        // The drag ends 40 units beyond the left end of the track, so the value must stop at 0
        // instead of going below it.
        Drag(new Vector2(track.Center.X, track.Center.Y), new Vector2(track.X - 40f, track.Center.Y));

        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0f, Store.GetFloat(key, -1f));
        float level = row == "Master volume" ? Audio.MasterVolume : Audio.EffectsVolume;
        Assert.Equal(0f, level);
        var heard = new List<SoundRequest>();
        // The list takes the place of the sound output, so any request that got through in spite
        // of the zero volume would show up in it.
        Audio.Output = heard.Add;
        Audio.Play(SoundSynth.Thud);
        Assert.Empty(heard);
    }

    [Fact]
    public void MuteAndFullScreenSwitchAtOnceAndAreStored()
    {
        TapRow("Mute");
        Assert.True(Audio.Muted);
        Assert.Equal(1, Store.GetInt("Settings.Mute"));

        TapRow("Full screen");
        Assert.True(m_game.Runtime.Subsystem<WindowState>().FullScreen);
        Assert.Equal(1, Store.GetInt("Settings.FullScreen"));

        TapRow("Mute");
        Assert.False(Audio.Muted);
        Assert.Equal(0, Store.GetInt("Settings.Mute", -1));
    }

    [Theory]
    [InlineData("HARD", Difficulty.Hard)]
    [InlineData("NORMAL", Difficulty.Normal)]
    public void TheChosenDifficultyIsStoredAndBuildsTheNextMatch(string option, Difficulty level)
    {
        Dropdown levels = Row("Difficulty").SceneObject.GetComponentInChildren<Dropdown>()!;
        // A new player's level.
        Assert.Equal("EASY", levels.CaptionText!.Text);
        Vector2 at = levels.RectTransform.GetWorldRect().Center;
        // A press and release on one spot is a tap, which opens the list of options.
        Drag(at, at);
        // The text alone might match another button, so the parent must be the "Options" object as
        // well. Single then fails if the list did not open.
        Button choice = m_game.Runtime.Scenes.FindAll<Button>().Single(b => b.SceneObject.GetComponentInChildren<Label>()?.Text == option && b.Transform.Parent?.SceneObject.Name == "Options");
        Vector2 optionAt = choice.RectTransform.GetWorldRect().Center;
        Drag(optionAt, optionAt);

        Assert.Equal(option, levels.CaptionText.Text);
        // The level is stored as the enum's integer value.
        Assert.Equal((int)level, Store.GetInt("DifficultyLevel", -1));
        PlayerProgress progress = m_game.Runtime.Subsystem<PlayerProgress>();
        Assert.Equal(level, progress.Difficulty);
        // A level for the run only goes on over the stored one.
        progress.RunDifficulty = Difficulty.Easy;
        Assert.Equal(Difficulty.Easy, progress.Difficulty);
        Assert.Empty(m_game.Errors);
    }

    /// <summary>
    /// Outer spaces are trimmed, and a name that is then too short, such as "Al" or nothing at all,
    /// is refused and the old one stays. "Seventeen letters" has 17 characters and is cut to 16.
    /// </summary>
    [Theory]
    [InlineData("  Geppetto  ", "Geppetto")]
    [InlineData("Al", "Pinocchio")]
    [InlineData("    ", "Pinocchio")]
    [InlineData("Seventeen letters", "Seventeen letter")]
    public void TheNameIsTakenOnlyByTheNameInputsRules(string typed, string stored)
    {
        InputField field = Row("Player name").SceneObject.GetComponentInChildren<InputField>()!;
        Assert.Equal("Pinocchio", field.Text);
        m_game.Tap(SettingsScreen.NameField);
        // With the whole text selected, the typed characters replace the old name instead of being
        // added to it.
        field.Select(0, field.Text.Length);
        m_game.Runtime.Input.EnqueueText(typed);
        m_game.Step();
        // The text is stepped in before Enter is sent, so the name is complete when it is
        // committed.
        m_game.Runtime.Input.Enqueue(new KeyEvent(Key.Enter, true));
        m_game.Step();

        Assert.Equal(stored, Store.GetString("PlayerNameKey"));
        Assert.Equal(stored, field.Text);
    }

    [Fact]
    public void EnterIsThePanelsDoneAndNotTheLobbysReady()
    {
        ButtonShortcuts.Install(m_game.Runtime);
        int readied = 0;
        m_game.Runtime.Scenes.FindAll<Button>().Single(b => b.Name == FrontEndUi.ReadyButton).Clicked += () => readied++;
        m_game.Press(Key.Enter);
        Assert.False(Panel.IsOpen);
        Assert.Equal(0, readied);
        // With the panel gone, the same key reaches the ready button. This shows that the count of
        // 0 above was not due to a shortcut that never works.
        m_game.Press(Key.Enter);
        Assert.Equal(1, readied);
    }

    [Fact]
    public void EscapeClosesThePanelAndOnlyTheNextOneLeavesTheLobby()
    {
        m_game.Press(Key.Escape);
        Assert.False(Panel.IsOpen);
        Assert.Equal("LobbyScene", m_game.Scene);
        m_game.Press(Key.Escape);
        // The change of scene may take several steps, so the test waits for it instead of checking
        // straight after the press.
        Games.RunUntil(m_game, () => m_game.Scene == "LoginScene", "the login");
    }

    [Fact]
    public void TheStoredSettingsTakeEffectAtStartAndAWindowSizeNoWindowCouldHaveIsIgnored()
    {
        Store.SetFloat("Settings.MasterVolume", 0.25f);
        Store.SetFloat("Settings.EffectsVolume", 7f);
        Store.SetInt("Settings.Mute", 1);
        Store.SetInt("Settings.WindowWidth", 1000);
        Store.SetInt("Settings.WindowHeight", 0);
        // An effects volume of 7 is brought down to 1. The width of 1000 is usable by itself, but
        // the height of 0 spoils the pair, so both fall back to their defaults.
        new GameSettings(m_game.Runtime).Apply();

        Assert.Equal(0.25f, Audio.MasterVolume);
        Assert.Equal(1f, Audio.EffectsVolume);
        Assert.True(Audio.Muted);
        WindowState window = m_game.Runtime.Subsystem<WindowState>();
        Assert.Equal((WindowState.DefaultWidth, WindowState.DefaultHeight), (window.WindowedWidth, window.WindowedHeight));

        // The player resizes the window: the next run opens it at that size.
        window.SetWindowedSize(900, 640);
        // The test makes no call to save, so the new size must be stored in response to the resize
        // itself.
        Assert.Equal((900, 640), (Store.GetInt("Settings.WindowWidth"), Store.GetInt("Settings.WindowHeight")));
    }

    /// <summary>
    /// Rows are found by object name along a fixed path, so renaming "Safe Area", "Card" or a row's
    /// title breaks every test that uses it.
    /// </summary>
    private RectTransform Row(string title) => (RectTransform)Panel.Transform.Find("Safe Area")!.Find("Card")!.Find(title)!;

    private void TapRow(string title)
    {
        Vector2 at = Row(title).SceneObject.GetComponentInChildren<Toggle>()!.RectTransform.GetWorldRect().Center;
        Drag(at, at);
    }

    /// <summary>
    /// Each phase gets a step of its own, so the game sees press, move and release in separate
    /// frames. With equal points this is a tap, which is how TapRow and the dropdown test use it.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        m_game.Runtime.Input.Enqueue(new PointerEvent(3, PointerPhase.Down, from));
        m_game.Step();
        m_game.Runtime.Input.Enqueue(new PointerEvent(3, PointerPhase.Move, to));
        m_game.Step();
        m_game.Runtime.Input.Enqueue(new PointerEvent(3, PointerPhase.Up, to));
        m_game.Step();
    }
}

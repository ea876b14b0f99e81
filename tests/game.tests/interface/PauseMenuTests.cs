/*
 * Brings a whole game into a running match and checks how the pause menu holds it and lets it go:
 * by Escape, by a requested pause and by the menu's own buttons. The constructor goes from the
 * login scene into the match and waits until PauseMenu exists and some more frames have run, so
 * each test starts in play. Whether the match moves is judged by the clock and by Bodies, which
 * sums rigid-body positions. One test builds a second game, because it needs a match still waiting
 * behind its play button.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class PauseMenuTests : IDisposable
{
    // Nothing listens here: the game stays unconnected.
    private const string NoService = "http://127.0.0.1:9";

    private readonly TestGame m_game = new(NoService, "Kid");

    public PauseMenuTests()
    {
        // A running match, as the result panel's continue starts one.
        m_game.Open("LoginScene");
        m_game.Step();
        // Opening LevelDefault directly would leave the match waiting behind the play button, so
        // the switch passes settings that start it running.
        m_game.Do(() => Scenes.SwitchTo<GameSceneController, GameSceneSettings>(new GameSceneSettings { startPaused = false }));
        Games.RunUntil(m_game, () => m_game.Find<PauseMenu>() != null, "the match");
        Games.Run([m_game], 30);
    }

    public void Dispose() => m_game.Dispose();

    private PauseMenu Pause => m_game.Find<PauseMenu>()!;

    private Clock Clock => m_game.Runtime.Clock;

    private bool MenuShown => m_game.Runtime.Scenes.FindAll<Engine.UI.Canvas>().Any(c => c.Name == "Pause Menu");

    /// <summary>
    /// Inactive panels are included so that a closed panel answers false instead of making Single
    /// throw.
    /// </summary>
    private bool SettingsShown => m_game.Runtime.Scenes.FindAll<SettingsPanel>(includeInactive: true).Single().IsOpen;

    [Fact]
    public void EscapeHoldsTheWholeMatchUnderTheMenuAndEscapeAgainLetsItGoOn()
    {
        Vector2 swaying = Bodies();
        Games.Run([m_game], 20);
        // The bodies must be seen moving first, or the equality during the pause would also hold
        // for a scene that never moves.
        Assert.NotEqual(swaying, Bodies());

        m_game.Press(Key.Escape);
        Assert.True(Pause.IsPaused);
        Assert.True(MenuShown);
        // Both readings are taken after the press, so movement up to the moment of pausing does
        // not count.
        float time = Clock.Time;
        Vector2 held = Bodies();
        Games.Run([m_game], 60);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal(time, Clock.Time);
        Assert.Equal(held, Bodies());

        m_game.Press(Key.Escape);
        Assert.False(Pause.IsPaused);
        Assert.False(MenuShown);
        Assert.Equal(1f, Clock.TimeScale);
        Games.Run([m_game], 20);
        Assert.True(Clock.Time > time);
        Assert.NotEqual(held, Bodies());
    }

    [Fact]
    public void EscapeTakenEarlierInTheFrameLeavesTheMatchRunning()
    {
        // Stands for the keyboard aim, which cancels on Escape in its update.
        var aim = new SceneObject("Aim").AddComponent<EscapeTaker>();
        m_game.Step();
        m_game.Press(Key.Escape);
        Assert.Equal(1, aim.Taken);
        Assert.False(Pause.IsPaused);

        // With the component disabled its Update no longer runs, and the same key reaches the
        // menu. This shows that it was the consumed press that kept the match running before.
        aim.Enabled = false;
        m_game.Press(Key.Escape);
        Assert.True(Pause.IsPaused);
    }

    [Fact]
    public void RequestedPauseOpensTheMenuAndStepsBackOutOfTheSettingsBeforeTheMenu()
    {
        RequestPause();
        Assert.True(Pause.IsPaused);
        m_game.Tap(PauseMenuScreen.SettingsButton);
        Assert.True(SettingsShown);

        // The same request acts on whatever is on top: with nothing open it pauses, with the
        // settings open it closes them, and with only the menu left it resumes.
        RequestPause();
        Assert.False(SettingsShown);
        Assert.True(Pause.IsPaused);
        RequestPause();
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void EscapeClosesOnlyTheSettingsOverTheMenu()
    {
        m_game.Tap(PauseMenuScreen.PauseButton);
        Assert.True(Pause.IsPaused);
        m_game.Tap(PauseMenuScreen.SettingsButton);
        m_game.Press(Key.Escape);
        Assert.False(SettingsShown);
        Assert.True(Pause.IsPaused);
        Assert.True(MenuShown);
    }

    [Fact]
    public void ResumeGoesOnAtThePaceTheMatchWasPausedAt()
    {
        // As in the middle of a slow motion.
        Clock.TimeScale = 0.3f;
        m_game.Tap(PauseMenuScreen.PauseButton);
        Assert.Equal(0f, Clock.TimeScale);
        // Resuming has to bring back the 0.3 in force before the pause. Setting the scale to a
        // fixed 1 would break off a slow motion.
        m_game.Tap(PauseMenuScreen.ResumeButton);
        Assert.False(Pause.IsPaused);
        Assert.Equal(0.3f, Clock.TimeScale);
    }

    [Fact]
    public void LeaveMatchGoesBackToTheLobbyAtTheNormalPace()
    {
        m_game.Tap(PauseMenuScreen.PauseButton);
        m_game.Tap(PauseMenuScreen.LeaveButton);
        Games.RunUntil(m_game, () => m_game.Scene == "LobbyScene", "the lobby");
        // The menu held the scale at 0, and the lobby would stand still if that value were carried
        // over.
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Empty(m_game.Errors);
    }

    [Fact]
    public void EnterOnTheMenuResumesAndPressesNothingUnderIt()
    {
        using var game = new TestGame(NoService, "Kid");
        // The shortcuts let Enter press buttons. Without them the play button could not react to
        // the key, and the check that it stays unpressed would prove nothing.
        ButtonShortcuts.Install(game.Runtime);
        // Behind the play button, as the lobby opens a match.
        game.Open("LevelDefault");
        Games.RunUntil(game, () => game.Find<PauseMenu>() != null, "the match");
        game.Step();
        game.Press(Key.Escape);
        PauseMenu pause = game.Find<PauseMenu>()!;
        Assert.True(pause.IsPaused);

        game.Press(Key.Enter);
        Assert.False(pause.IsPaused);
        Assert.False(game.Find<PreFightPlayButton>()!.alreadyPressed);
        // The second Enter finds no menu in the way and reaches the play button, so the first one
        // was really taken by the menu.
        game.Press(Key.Enter);
        Assert.True(game.Find<PreFightPlayButton>()!.alreadyPressed);
    }

    [Fact]
    public void QuitEndsTheRun()
    {
        m_game.Tap(PauseMenuScreen.PauseButton);
        Assert.False(m_game.Runtime.QuitRequested);
        m_game.Tap(PauseMenuScreen.QuitButton);
        Assert.True(m_game.Runtime.QuitRequested);
    }

    private void RequestPause()
    {
        // The request only takes effect when the game steps, so the two calls belong together.
        m_game.Runtime.Input.RequestPause();
        m_game.Step();
    }

    /// <summary>Where the fighters' parts are, summed: it moves while the match runs.</summary>
    private Vector2 Bodies()
    {
        Vector2 sum = Vector2.Zero;
        foreach (RigidBody2D body in m_game.Runtime.Scenes.FindAll<RigidBody2D>()) sum += body.Position;
        return sum;
    }

    private sealed class EscapeTaker : Behaviour
    {
        public int Taken { get; private set; }

        protected override void Update()
        {
            // ConsumeKeyPress uses the press up, so code that asks for Escape later in the same
            // frame does not get it.
            if (Runtime.Input.ConsumeKeyPress(Key.Escape)) Taken++;
        }
    }
}

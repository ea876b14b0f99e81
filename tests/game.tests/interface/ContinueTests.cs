/*
 * Plays a match to its end, clicks Continue with a real pointer press and checks that a new match
 * is running without its play button. The constructor clears the static Scenes and Services state
 * and registers a factory for "LevelDefault", which serves the first load and the one Continue
 * causes. Because that state is static, Dispose clears it again before the runtime goes.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class ContinueTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public ContinueTests()
    {
        Scenes.ResetForTests();
        Services.ResetForTests();
        Services.Set(new GameRuntimeOptions());
        // Each load builds its own simulation, links and controller, which is why the match after
        // Continue can be told apart from the first by reference.
        m_f.Runtime.Scenes.Register("LevelDefault", _ =>
        {
            var config = new SimulationConfig();
            InterfaceLinking links = MatchInterface.Build(config, new SceneObject("Aiming Origin").Transform, MatchRoster.Training);
            var root = new SceneObject("Match");
            ProbedSimulation simulation = root.AddComponent<ProbedSimulation>();
            simulation.SetLinks(config, new LevelSetup(), links);
            root.AddComponent<GameSceneController>().gameSimulation = simulation;
        });
    }

    public void Dispose()
    {
        Scenes.ResetForTests();
        Services.ResetForTests();
        m_f.Dispose();
    }

    /// <summary>
    /// Searches the loaded scenes on each read, so its result changes after a reload; keep the
    /// first match in a local to compare with it.
    /// </summary>
    private ProbedSimulation Match => m_f.Runtime.Scenes.FindFirst<ProbedSimulation>() ?? throw new InvalidOperationException("No match is loaded.");

    [Theory]
    [InlineData(false, "YOU WON")]
    [InlineData(true, "DRAW")]
    public void ContinueStartsTheNextMatchRunningWithoutThePlayButton(bool bothFall, string line)
    {
        // As the lobby opens it: behind the play button.
        m_f.Runtime.Scenes.LoadSceneAsync("LevelDefault");
        m_f.Frames(2);
        ProbedSimulation first = Match;
        Assert.True(first.StartPausedWhenBuilt);
        EcsWorld world = first.GetWorld()!;
        // Gus falls in both rows. YOU falls only when bothFall is true, which turns "YOU WON" into
        // "DRAW".
        foreach ((int id, string name, bool dead) in new[] { (1, "YOU", bothFall), (2, "Grumpy Gus", true) })
        {
            EcsEntity fighter = world.NewEntity();
            fighter.Get<CPlayer>() = new CPlayer { id = id, name = name };
            fighter.Get<CHealth>().Init(100f);
            if (dead) fighter.Get<CDead>();
        }
        m_f.Frames(30);
        ResultScreen result = m_f.Runtime.Scenes.FindFirst<ResultScreen>()!;
        Assert.Equal(line, result.Transform.Find("Content")!.Find("Panel")!.Find("Someone Won")!.SceneObject.GetComponent<Label>()!.Text);

        Button next = result.Transform.Find("Content")!.Find("Panel")!.Find("Continue Button")!.SceneObject.GetComponent<Button>()!;
        var centre = ((RectTransform)next.Transform).GetWorldRect().Center;
        // Down and Up go into separate frames at the button's centre, and the extra frames after
        // the release leave time for the next scene to load.
        m_f.Runtime.Input.Enqueue(new PointerEvent(1, PointerPhase.Down, centre));
        m_f.Frames();
        m_f.Runtime.Input.Enqueue(new PointerEvent(1, PointerPhase.Up, centre));
        m_f.Frames(3);

        ProbedSimulation second = Match;
        Assert.NotSame(first, second);
        Assert.False(second.StartPausedWhenBuilt);
        // The play button is expected to be switched off, so the search has to include inactive
        // objects.
        Assert.False(m_f.Runtime.Scenes.FindFirst<PreFightPlayButton>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
        Assert.Empty(m_f.Log.Messages(LogLevel.Warning));
    }
}

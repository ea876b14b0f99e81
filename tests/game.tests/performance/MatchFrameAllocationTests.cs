using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>
/// The real match scene, headless, with its draw list collected every frame as the window does.
/// The physics library allocates a little in every solver step of its own (see the render report), so
/// the frames checked here are those in which no physics step runs: at 60 frames a second against
/// 50 steps, one frame in six. Those frames run everything else a frame runs — behaviours, the match's
/// systems, strings, the aiming indicator, health bars, labels, interface layout and draw collection.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class MatchFrameAllocationTests : IDisposable
{
    private const int MovePointer = 31;
    private const int ThrowPointer = 32;

    private readonly MatchSceneFixture m_scene = new();
    private readonly DrawList m_drawList = new();

    private HeadlessRun m_f => m_scene.Game;

    public void Dispose() => m_scene.Dispose();

    public enum Phase
    {
        WaitingBehindThePlayButton,
        FightersSwaying,
        MovingAndAiming,
    }

    [Theory]
    [InlineData(Phase.WaitingBehindThePlayButton)]
    [InlineData(Phase.FightersSwaying)]
    [InlineData(Phase.MovingAndAiming)]
    public void FramesWithoutAThrowAllocateNothingOutsideThePhysicsSteps(Phase phase)
    {
        // A player past the first match: no count-in after the play button.
        m_f.Runtime.Subsystem<PlayerProgress>().OnMatchDecided(false);
        m_f.Runtime.Scenes.LoadSceneAsync("LevelDefault");
        m_f.Frames(2);
        GameSimulation match = Assert.Single(m_f.Runtime.Scenes.FindAll<GameSimulation>());
        // The bot still sways, but throws nothing: a throw spawns and hits, which may allocate.
        match.simulationConfig.bots.enableThrows = false;
        StepCounter steps = new SceneObject("Step Counter").AddComponent<StepCounter>();
        InterfaceLinking links = match.interfaceLinking;
        if (phase != Phase.WaitingBehindThePlayButton)
        {
            links.preFightPlayButton.OnButtonPressed();
            m_f.Frames(120);
            Assert.True(links.preFightPlayButton.canStartGame);
        }
        if (phase == Phase.MovingAndAiming) HoldSticks(links.movementJoystick);
        Frames(240);

        int quietFrames = 0;
        long quietBytes = 0;
        for (int i = 0; i < 360; i++)
        {
            int stepsBefore = steps.Count;
            long bytes = Frames(1);
            if (steps.Count != stepsBefore) continue;
            quietFrames++;
            quietBytes += bytes;
        }

        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
        Assert.InRange(quietFrames, 50, 70);
        Assert.Equal(0, quietBytes);
        Assert.NotEmpty(m_drawList.World);
        Assert.NotEmpty(m_drawList.Overlay);
        if (phase == Phase.MovingAndAiming) Assert.True(links.aimingIndicator.SceneObject.ActiveInHierarchy, "the aiming indicator shows while the throwing stick is held");
    }

    /// <summary>Leans the movement stick and pulls the throwing stick (its sibling) without letting go.</summary>
    private void HoldSticks(Joystick movement)
    {
        Joystick throwing = movement.Transform.Parent!.SceneObject.GetComponentsInChildren<Joystick>().Single(j => j != movement);
        Send(MovePointer, PointerPhase.Down, movement.ScreenCenter);
        Send(MovePointer, PointerPhase.Move, movement.ScreenCenter + new Vector2(0.6f, 0.2f) * movement.ScreenRadius);
        Send(ThrowPointer, PointerPhase.Down, throwing.ScreenCenter);
        Send(ThrowPointer, PointerPhase.Move, throwing.ScreenCenter - new Vector2(0.5f, 0.5f) * throwing.ScreenRadius);
    }

    private void Send(int pointer, PointerPhase phase, Vector2 at)
    {
        m_f.Runtime.Input.Enqueue(new PointerEvent(pointer, phase, at));
        m_f.Frames();
    }

    /// <summary>Runs frames as the window does (step, then collect the draw list); the bytes they allocated.</summary>
    private long Frames(int count)
    {
        RenderSystem render = m_f.Runtime.Subsystem<RenderSystem>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            m_f.Frames();
            render.Collect(m_drawList);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private sealed class StepCounter : Behaviour
    {
        public int Count { get; private set; }

        protected override void FixedUpdate() => Count++;
    }
}

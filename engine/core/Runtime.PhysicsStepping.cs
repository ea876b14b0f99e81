namespace Engine.Core;

// Physics steps: a fixed-step accumulator over game time, each step running the fixed updates and then the physics world.
public sealed partial class Runtime
{
    private const int MaxPhysicsStepsPerFrame = 8;

    private float m_physicsAccumulator;

    /// <summary>Raised once per fixed step after the behaviours' FixedUpdate; the physics world steps here.</summary>
    internal event Action<float>? PhysicsStep;

    private void RunPhysicsSteps()
    {
        m_physicsAccumulator += Clock.DeltaTime;
        float step = Clock.FixedDeltaTime;
        int steps = 0;
        while (m_physicsAccumulator >= step && steps < MaxPhysicsStepsPerFrame)
        {
            m_physicsAccumulator -= step;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                RunPhase(m_fixedUpdates, BehaviourHooks.FixedUpdate);
                PhysicsStep?.Invoke(step);
            }
            catch (Exception e)
            {
                Logger.Exception(e, "Physics step");
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
        // A machine too slow to keep up drops the backlog instead of spiralling.
        if (steps == MaxPhysicsStepsPerFrame) m_physicsAccumulator = 0f;
        // Frames without a step (a stopped clock) still close the holes that disabled behaviours left.
        if (steps == 0) Compact(m_fixedUpdates, BehaviourHooks.FixedUpdate);
    }
}

namespace Engine.Core;

// The frame loop: the per-frame call lists, the phases of a frame and the guarded calls into behaviours.
public sealed partial class Runtime
{
    private readonly BehaviourList m_updates = new();
    private readonly BehaviourList m_lateUpdates = new();
    private readonly BehaviourList m_fixedUpdates = new();
    private readonly List<Behaviour> m_pendingStart = new();

    /// <summary>Raised each frame after input and scene loads, before the updates; interface events are dispatched here.</summary>
    internal event Action? FrameStarted;

    /// <summary>Slots the per-frame call lists hold, holes included: update, late update, fixed update.</summary>
    internal (int Update, int LateUpdate, int FixedUpdate) BehaviourSlots => (m_updates.Count, m_lateUpdates.Count, m_fixedUpdates.Count);

    /// <summary>One frame: input, posted continuations, scene loads, updates, routines, physics steps, late updates, destruction, the save asked for.</summary>
    public void Step(float frameSeconds)
    {
        if (s_threadCurrent != this) MakeCurrent();
        System.Threading.SynchronizationContext? outer = System.Threading.SynchronizationContext.Current;
        if (outer != SynchronizationContext) SynchronizationContext.Install();
        try
        {
            RunFrame(frameSeconds);
        }
        finally
        {
            if (outer != SynchronizationContext) System.Threading.SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    private void RunFrame(float frameSeconds)
    {
        Clock.BeginFrame(frameSeconds);
        Input.BeginFrame();
        SynchronizationContext.Drain();
        Scenes.ProcessPending();
        try
        {
            FrameStarted?.Invoke();
        }
        catch (Exception e)
        {
            Logger.Exception(e, "Frame start");
        }

        RunPhase(m_updates, BehaviourHooks.Update);
        Routines.StepAll();
        RunPhysicsSteps();
        RunPhase(m_lateUpdates, BehaviourHooks.LateUpdate);

        DestroyDue();
        // Changes that must survive a crash, asked for during the frame, are written in one transaction here.
        m_store?.SaveIfRequested();
        Clock.EndFrame();
    }

    private void RunPhase(BehaviourList list, BehaviourHooks phase)
    {
        FlushStarts();
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour? b = list[i];
            if (b == null || !b.Started) continue;
            Invoke(b, phase);
        }
        Compact(list, phase);
    }

    private static void Compact(BehaviourList list, BehaviourHooks phase) => list.Compact(phase switch
    {
        BehaviourHooks.Update => static (b, slot) => b.UpdateSlot = slot,
        BehaviourHooks.LateUpdate => static (b, slot) => b.LateUpdateSlot = slot,
        _ => static (b, slot) => b.FixedUpdateSlot = slot,
    });

    private void FlushStarts()
    {
        // Start may enable more behaviours; they start in the same flush.
        for (int i = 0; i < m_pendingStart.Count; i++)
        {
            Behaviour b = m_pendingStart[i];
            if (!b.StartPending) continue;
            b.StartPending = false;
            b.Started = true;
            Call(b, static x => x.Start(), "Start");
        }
        m_pendingStart.Clear();
    }

    private void Invoke(Behaviour b, BehaviourHooks phase)
    {
        try
        {
            switch (phase)
            {
                case BehaviourHooks.Update: b.Update(); break;
                case BehaviourHooks.LateUpdate: b.LateUpdate(); break;
                default: b.FixedUpdate(); break;
            }
        }
        catch (Exception e)
        {
            Logger.Exception(e, $"{b.GetType().Name}.{phase} on '{b.SceneObject.Name}'");
        }
    }

    private void Call(Behaviour b, Action<Behaviour> step, string name)
    {
        try
        {
            step(b);
        }
        catch (Exception e)
        {
            Logger.Exception(e, $"{b.GetType().Name}.{name} on '{b.SceneObject.Name}'");
        }
    }
}

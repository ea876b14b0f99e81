/*
 * Keeps the started routines in one list and advances them. Start runs a new routine straight to
 * its first yield and lists it only if that step did not end it; from then on StepAll resumes it
 * each frame. Stopping merely clears the routine's running flag, and StepAll drops ended routines
 * after its walk.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>Steps every running routine once per frame, after the updates.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> m_routines = new();
    private readonly Runtime m_runtime;

    internal RoutineRunner(Runtime runtime) => m_runtime = runtime;

    public int Count => m_routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            m_runtime.Logger.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive or destroyed.");
            routine.Stop();
            return routine;
        }
        // A body that ends or throws before its first yield is not listed.
        if (StepSafely(routine)) m_routines.Add(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (Routine routine in m_routines)
        {
            if (routine.Owner == owner) routine.Stop();
        }
    }

    /// <summary>Ends the routines of every behaviour on <paramref name="obj"/>.</summary>
    internal void StopAllOn(SceneObject obj)
    {
        foreach (Routine routine in m_routines)
        {
            if (routine.Owner.SceneObject == obj) routine.Stop();
        }
    }

    internal void StepAll()
    {
        // Routines started during this walk have already run to their first yield.
        int count = m_routines.Count;
        for (int i = 0; i < count; i++) StepSafely(m_routines[i]);
        // Removal waits until here because a stop during the walk must not shift the indices.
        m_routines.RemoveAll(r => !r.IsRunning);
    }

    private bool StepSafely(Routine routine)
    {
        try
        {
            return routine.Step(m_runtime.Clock);
        }
        catch (Exception e)
        {
            // A throwing routine ends alone; the rest of the walk goes on.
            routine.Stop();
            m_runtime.Logger.Exception(e, $"Routine of {routine.Owner}");
            return false;
        }
    }
}

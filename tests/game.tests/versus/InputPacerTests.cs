/*
 * Plays passes of stick input through an InputPacer and checks which ones are sent, and with what
 * change time. The pacer remembers what it last sent and when a waiting change was first seen, so
 * the order and timing of the passes matter and each case starts with a new one. A plain change
 * may have to wait for a minimum gap between sends, while a release skips it.
 */
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class InputPacerTests
{
    private const double Frame = 1000.0 / 60.0;
    /// <summary>
    /// About 6.94 ms. In the cases below two such frames (13.9 ms) are too short a gap to send
    /// again, while three (20.8 ms), or one frame at 60 a second (16.7 ms), are enough.
    /// </summary>
    private const double FastFrame = 1000.0 / 144.0;

    private static PlayerInput Lean(float x) => new() { move = new Vector2(x, 0f) };

    /// <summary>
    /// Keeps the given lean, so a release after the same lean differs only in its action and aim.
    /// </summary>
    private static PlayerInput Release(float x) => Lean(x) with { action = InputAction.Release, aimDirection = Vector2.UnitX, aimForce = 0.8f };

    /// <summary>
    /// Passes as (time in ms, sticks), and the inputs that go as (pass index, time their change was first seen).
    /// </summary>
    public static TheoryData<string, (double At, PlayerInput Input)[], (int Pass, double ChangedAt)[]> Passes => new()
    {
        { "sticks at rest send nothing", [(0, Lean(0f)), (Frame, Lean(0f))], [] },
        { "a change goes in its own pass", [(0, Lean(0.5f)), (Frame, Lean(0.5f)), (2 * Frame, Lean(-0.5f))], [(0, 0), (2, 2 * Frame)] },
        { "every frame's change goes at 60 frames a second", [(0, Lean(0.1f)), (Frame, Lean(0.2f)), (2 * Frame, Lean(0.3f))], [(0, 0), (1, Frame), (2, 2 * Frame)] },
        {
            "at 144 frames a second a change waits for the gap, timed from the pass that first saw it",
            [(0, Lean(0.1f)), (FastFrame, Lean(0.2f)), (2 * FastFrame, Lean(0.3f)), (3 * FastFrame, Lean(0.3f))],
            [(0, 0), (3, FastFrame)]
        },
        { "a change undone before it went is no news", [(0, Lean(0.1f)), (FastFrame, Lean(0.2f)), (2 * FastFrame, Lean(0.1f)), (3 * FastFrame, Lean(0.1f))], [(0, 0)] },
        { "a release goes at once, gap or not", [(0, Lean(0.1f)), (FastFrame, Release(0.1f))], [(0, 0), (1, FastFrame)] },
        { "a release carries a waiting change and its time", [(0, Lean(0.1f)), (FastFrame, Lean(0.2f)), (2 * FastFrame, Release(0.2f))], [(0, 0), (2, FastFrame)] },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void SticksGoWhenTheyAreNewsTimedFromTheirChange(string what, (double At, PlayerInput Input)[] passes, (int Pass, double ChangedAt)[] expected)
    {
        var pacer = new InputPacer();
        var sent = new List<(int Pass, double ChangedAt)>();
        var sequences = new List<uint>();
        for (int i = 0; i < passes.Length; i++)
        {
            PlayerInput input = passes[i].Input;
            // The input goes by reference because Offer writes the sequence number into it; a
            // refused pass adds nothing to either list.
            if (!pacer.Offer(ref input, passes[i].At, out double changedAt)) continue;
            sent.Add((i, Math.Round(changedAt, 3)));
            sequences.Add(input.sequence);
        }

        Assert.True(expected.Select(e => (e.Pass, Math.Round(e.ChangedAt, 3))).SequenceEqual(sent), $"{what}: sent {string.Join(", ", sent)}");
        // Numbers run 1, 2, 3 over the inputs sent, so a held back pass must not use one up.
        Assert.Equal(Enumerable.Range(1, sent.Count).Select(n => (uint)n), sequences);
    }
}

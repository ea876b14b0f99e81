/*
 * Checks how RemoteSticks turns inputs arriving at any rate into one input per simulation pass.
 * Receive keeps the newest state in Latest and queues releases and cancels; TakeForPass hands out
 * one queued action at a time, and the newest state once none is left. Applied is the sequence
 * number echoed to the client, so it must not run ahead of an action still waiting.
 */
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class RemoteSticksTests
{
    private static PlayerInput Aim(uint sequence, float x) => new() { sequence = sequence, move = new Vector2(x, 0f), aiming = true, aimDirection = Vector2.UnitX, aimForce = 0.5f };

    private static PlayerInput Release(uint sequence, float force) => new() { sequence = sequence, aimDirection = -Vector2.UnitX, aimForce = force, action = InputAction.Release };

    [Fact]
    public void ReleasesAndCancelsArriveOnePerPassInTheOrderSentAndNoneIsLost()
    {
        var sticks = new RemoteSticks();
        // One pass's worth of messages: an aim, a release, a new aim, a cancel and the sticks after it.
        sticks.Receive(Aim(1, 0.1f));
        sticks.Receive(Release(2, 0.9f));
        sticks.Receive(Aim(3, 0.2f));
        sticks.Receive(new PlayerInput { sequence = 4, action = InputAction.Cancel });
        sticks.Receive(Aim(5, 0.3f));

        // Applied stops at 2 here although input 5 has arrived, because the cancel in 4 is still
        // queued.
        PlayerInput first = sticks.TakeForPass();
        Assert.Equal((InputAction.Release, 0.9f, 2u), (first.action, first.aimForce, sticks.Applied));
        PlayerInput second = sticks.TakeForPass();
        Assert.Equal(InputAction.Cancel, second.action);
        // With the actions through, the newest state is what shows, and what is echoed.
        Assert.Equal(5u, sticks.Applied);
        PlayerInput third = sticks.TakeForPass();
        Assert.Equal((InputAction.None, true, 5u), (third.action, third.aiming, sticks.Applied));
        Assert.Equal(0.3f, sticks.Latest.move.X);
    }

    [Fact]
    public void AnInputOlderThanTheNewestChangesNothing()
    {
        var sticks = new RemoteSticks();
        sticks.Receive(Aim(7, 0.4f));
        // Sequence 6 is behind 7, so this release is dropped and not queued.
        sticks.Receive(Release(6, 1f));
        // An equal number counts as old too, so the lean stays at 0.4.
        sticks.Receive(Aim(7, -0.4f));

        PlayerInput taken = sticks.TakeForPass();
        Assert.Equal((InputAction.None, 0.4f, 7u), (taken.action, sticks.Latest.move.X, sticks.Applied));
    }

    [Fact]
    public void APausedPassEchoesTheLeanAndDropsAReleaseThatCouldNotThrow()
    {
        var sticks = new RemoteSticks();
        sticks.Receive(Aim(1, 0.5f));
        sticks.Receive(Release(2, 0.7f));
        sticks.Receive(Aim(3, 0.6f));
        // Marks the newest input as applied and empties the queue of actions, so release 2 cannot
        // fire once play resumes.
        sticks.ApplyLatestOnly();
        Assert.Equal(3u, sticks.Applied);

        PlayerInput taken = sticks.TakeForPass();
        Assert.Equal((InputAction.None, true, 0.6f), (taken.action, taken.aiming, taken.move.X));
    }

    [Fact]
    public void ANewMatchStartsFromSticksAtRest()
    {
        var sticks = new RemoteSticks();
        sticks.Receive(Aim(1, 0.5f));
        sticks.Receive(Release(2, 0.7f));
        // Clears the queued release and the held sticks but keeps the newest sequence number seen.
        sticks.Reset();

        PlayerInput taken = sticks.TakeForPass();
        Assert.Equal((InputAction.None, false, Vector2.Zero), (taken.action, taken.aiming, taken.move));
        // Its numbering goes on: an input the last match already had is still old.
        sticks.Receive(Aim(2, 0.9f));
        // Input 2 is not newer than the release numbered 2 from before the reset, so its lean of
        // 0.9 is ignored.
        Assert.Equal(Vector2.Zero, sticks.Latest.move);
    }
}

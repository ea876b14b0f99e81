/*
 * Checks that queued input takes effect at the next Host.Step and lasts for that one frame. The
 * tests enqueue between steps and then read the state that the step left.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class InputQueueTests
{
    [Fact]
    public void AKeyPressIsTakenByItsFirstCallerOnlyAndOnlyInItsFrame()
    {
        var f = new HeadlessRun();
        InputQueue input = f.Runtime.Input;
        input.Enqueue(new KeyEvent(Key.Escape, true));
        f.Host.Step();
        Assert.False(input.ConsumeKeyPress(Key.Enter));
        Assert.True(input.ConsumeKeyPress(Key.Escape));
        Assert.False(input.ConsumeKeyPress(Key.Escape));
        // Whoever reads the press without taking it still sees it.
        Assert.True(input.WasKeyPressed(Key.Escape));

        f.Host.Step();
        // The key has not been released, but holding it is not a new press.
        Assert.False(input.ConsumeKeyPress(Key.Escape));
        // Release and press arrive in the same frame and still count as a fresh press.
        input.Enqueue(new KeyEvent(Key.Escape, false));
        input.Enqueue(new KeyEvent(Key.Escape, true));
        f.Host.Step();
        Assert.True(input.ConsumeKeyPress(Key.Escape));
    }

    [Fact]
    public void ARequestedPauseIsSeenInTheNextFrameOnly()
    {
        var f = new HeadlessRun();
        InputQueue input = f.Runtime.Input;
        input.RequestPause();
        // Two requests before one step make one paused frame, not two.
        input.RequestPause();
        Assert.False(input.PauseRequested);
        f.Host.Step();
        Assert.True(input.PauseRequested);
        f.Host.Step();
        Assert.False(input.PauseRequested);
    }
}

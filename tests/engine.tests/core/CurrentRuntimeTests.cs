/*
 * Checks how Runtime.Current is resolved: a thread's own runtime comes first, then the process
 * owner's, and with neither it throws. The tests set up runtimes on the test thread and look at
 * them from new threads through OnFreshThread.
 */
using Engine.Core;

namespace Engine.Tests;

/// <summary>Which runtime the ambient entry point gives each thread. One test sets the process owner, so the class runs alone.</summary>
[Collection(WholeProcessCollection.Name)]
public sealed class CurrentRuntimeTests : IDisposable
{
    private static readonly TimeSpan s_threadLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The owner is state of the whole process and xUnit disposes the class after each test; an
    /// owner left behind would give a runtime to the thread that must have none.
    /// </summary>
    public void Dispose() => Runtime.ResetProcessOwnerForTests();

    [Fact]
    public void AThreadWithoutARuntimeGetsAClearErrorAlthoughAnotherThreadHasOne()
    {
        new Runtime().MakeCurrent();

        (bool has, Exception? error) = OnFreshThread(() =>
        {
            bool has = Runtime.HasCurrent;
            Exception? error = Record.Exception(() => Runtime.Current);
            return (has, error);
        });

        Assert.False(has);
        InvalidOperationException exception = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("No engine runtime is current on thread", exception.Message);
    }

    [Fact]
    public void EachThreadKeepsTheRuntimeItMadeCurrent()
    {
        var mine = new Runtime();
        mine.MakeCurrent();
        // Constructing a runtime does not make it current, so this thread still has the first one
        // at the end.
        var other = new Runtime();

        Runtime seenThere = OnFreshThread(() =>
        {
            other.MakeCurrent();
            return Runtime.Current;
        });

        Assert.Same(other, seenThere);
        Assert.Same(mine, Runtime.Current);
    }

    [Fact]
    public void SteppingARuntimeMakesItCurrentOnTheSteppingThreadOnly()
    {
        var stepped = new Runtime();

        (Runtime during, bool afterwardsElsewhere) = OnFreshThread(() =>
        {
            stepped.Step(1f / 60f);
            // The inner thread asks while the stepping thread still has its runtime, so the answer
            // does not depend on that thread having ended.
            return (Runtime.Current, OnFreshThread(() => Runtime.HasCurrent));
        });

        Assert.Same(stepped, during);
        Assert.False(afterwardsElsewhere);
    }

    [Fact]
    public void TheProcessOwnersRuntimeServesEveryThreadWithoutOneOfItsOwn()
    {
        var owner = new Runtime();
        owner.OwnProcess();
        var own = new Runtime();

        (Runtime plain, Runtime madeCurrent) = OnFreshThread(() =>
        {
            // Read before MakeCurrent, this falls back to the owner; the read after it finds the
            // thread's own runtime, which takes precedence.
            Runtime plain = Runtime.Current;
            own.MakeCurrent();
            return (plain, Runtime.Current);
        });

        Assert.Same(owner, plain);
        Assert.Same(own, madeCurrent);
        Assert.Same(owner, Runtime.Current);
    }

    /// <summary>
    /// Uses a new thread rather than a pool thread, which could still carry a runtime from earlier
    /// work. An exception is caught there, as an unhandled one would end the process, and is thrown
    /// again here as the inner exception. The results are read only after Join.
    /// </summary>
    private static T OnFreshThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(s_threadLimit), "the thread did not finish");
        if (failure != null) throw new InvalidOperationException("The thread failed.", failure);
        return result;
    }
}

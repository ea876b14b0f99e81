namespace TestKit;

/// <summary>
/// Bounded waits for a condition. The bound only keeps a broken run from hanging: it is long, so a loaded machine
/// never fails a sound test, and a miss says what was awaited.
/// </summary>
public static class Wait
{
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(10);

    /// <summary>Waits until <paramref name="condition"/> holds; throws naming <paramref name="what"/> (and the detail) past the bound.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? within = null, Func<string>? detail = null, TimeSpan? poll = null)
    {
        if (!Try(condition, within ?? Patience, poll)) throw Timeout(what, within ?? Patience, detail);
    }

    /// <summary>Waits until <paramref name="condition"/> holds and says whether it did within the bound.</summary>
    public static bool Try(Func<bool> condition, TimeSpan within, TimeSpan? poll = null)
    {
        var deadline = DateTime.UtcNow + within;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(poll ?? s_poll);
        }
        return true;
    }

    /// <summary>Reads a value until it satisfies <paramref name="done"/> and returns it; throws naming <paramref name="what"/> and the last value.</summary>
    public static async Task<T> UntilAsync<T>(Func<Task<T>> read, Func<T, bool> done, string what, TimeSpan? within = null, Func<T, string>? describe = null)
    {
        TimeSpan bound = within ?? Patience;
        var deadline = DateTime.UtcNow + bound;
        while (true)
        {
            T value = await read();
            if (done(value)) return value;
            if (DateTime.UtcNow > deadline) throw Timeout(what, bound, () => "last: " + (describe?.Invoke(value) ?? value?.ToString() ?? "null"));
            await Task.Delay(s_poll);
        }
    }

    /// <summary>Tries <paramref name="attempt"/> until it no longer throws, and returns what it gave; past the bound its last error stands.</summary>
    public static async Task<T> UntilSucceedsAsync<T>(Func<Task<T>> attempt, TimeSpan? within = null)
    {
        var deadline = DateTime.UtcNow + (within ?? Patience);
        while (true)
        {
            try
            {
                return await attempt();
            }
            catch (Exception) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(s_poll);
            }
        }
    }

    private static TimeoutException Timeout(string what, TimeSpan within, Func<string>? detail) =>
        new($"Waited {within.TotalSeconds:0.#} s for {what}, in vain.{(detail == null ? "" : "\n" + detail())}");
}

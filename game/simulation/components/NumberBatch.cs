namespace Game;

/// <summary>Summing of floating numbers into batches, as the damage and heal numbers do it.</summary>
internal static class NumberBatch
{
    /// <summary>Adds <paramref name="amount"/>; the first positive amount of an empty batch starts its timer.</summary>
    public static void Add(ref int value, ref float timerLeft, float interval, int amount)
    {
        if (amount > 0 && value == 0) timerLeft = interval;
        value += amount;
    }
}

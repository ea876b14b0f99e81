namespace Game;

/// <summary>Healing summed into one floating number over a short batch.</summary>
public struct CHealNumbersUi
{
    public float batchTimerInterval;
    public float batchTimerLeft;
    public int healValue;

    public void Reset(float batchInterval)
    {
        batchTimerInterval = batchInterval;
        batchTimerLeft = 0f;
        healValue = 0;
    }

    public void OnHeal(int newHeal) => NumberBatch.Add(ref healValue, ref batchTimerLeft, batchTimerInterval, newHeal);
}

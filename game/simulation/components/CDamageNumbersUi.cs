namespace Game;

/// <summary>Damage summed into one floating number over a short batch.</summary>
public struct CDamageNumbersUi
{
    public float batchTimerInterval;
    public float batchTimerLeft;
    public int damageValue;

    public void Reset(float batchInterval)
    {
        batchTimerInterval = batchInterval;
        batchTimerLeft = 0f;
        damageValue = 0;
    }

    public void OnDamage(int damage) => NumberBatch.Add(ref damageValue, ref batchTimerLeft, batchTimerInterval, damage);
}

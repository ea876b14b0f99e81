using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>What damage and heal numbers share: when a batch is due and how its number is made.</summary>
internal static class FloatingNumbers
{
    private const float BatchEndTolerance = 0.0001f;
    // The number's own object goes when its animation ends; its component is removed in any case.
    private const float NumberComponentLifetime = 10f;

    /// <summary>Counts the batch down by the game frame time; true when it has ended with something to show.</summary>
    public static bool CountDown(ref float batchTimerLeft, int value, float deltaTime)
    {
        batchTimerLeft -= deltaTime;
        return batchTimerLeft <= BatchEndTolerance && value > 0;
    }

    public static HealthDamageText Spawn(HealthDamageText template, RectTransform container)
    {
        HealthDamageText number = SceneObject.Instantiate(template, container);
        number.Destroy(NumberComponentLifetime);
        return number;
    }
}

using Engine.Animation;

namespace Game;

public static class AnimationCurveExtensions
{
    /// <summary>The curve stretched so that its last key falls at <paramref name="maxTime"/>; the curve needs a key.</summary>
    public static float EvaluateCustom(this AnimationCurve curve, float currentTime, float maxTime)
    {
        // The indexer reads the key in place; Keys hands out a copy of them all.
        Keyframe last = curve[curve.Length - 1];
        if (maxTime <= 0.000001f) return last.value;
        return curve.Evaluate(currentTime / maxTime * last.time);
    }

    /// <summary>With a remaining time counting down from <paramref name="maxTime"/> to 0, reads the curve from its start to its last key.</summary>
    public static float EvaluateCustomReverse(this AnimationCurve curve, float reversedCurrentTime, float maxTime) =>
        curve.EvaluateCustom(maxTime - reversedCurrentTime, maxTime);
}

/*
 * Pins down how AnimationCurve evaluates, orders and edits its keys, and how it is written to and
 * read from JSON. Between two keys the value follows a cubic Hermite segment; outside them the
 * nearest end value holds. Keys stay sorted by time with no two at the same time, and the tests
 * for adding, moving, building and reading keys all lean on that rule.
 */
using System.Text.Json;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    // Each row: two keys (time, value, in, out) and an expected value worked out by hand from the Hermite basis.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 0.25f, 0.15625f)]      // flat ends: h01(0.25)
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 0.75f, 0.84375f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 1f, 1f, 1f, 0.25f, 0.25f)]         // tangents equal to the chord: a straight line
    [InlineData(1f, 3f, 0f, -2f, 2f, 1f, -2f, 0f, 1.5f, 2f)]           // falling straight line
    [InlineData(0f, 0f, 0f, 2f, 2f, 1f, 0f, 0f, 1f, 1f)]               // span 2 scales the tangent: 0.125·4 + 0.5
    [InlineData(0f, 0f, 0f, 2f, 2f, 1f, 0f, 0f, 0.5f, 0.71875f)]       // 0.140625·4 + 0.15625
    [InlineData(0f, 1f, 0f, float.PositiveInfinity, 1f, 5f, 0f, 0f, 0.9f, 1f)] // stepped: holds until the next key
    public void EvaluatesTheHermiteSegmentBetweenTwoKeys(float t0, float v0, float in0, float out0, float t1, float v1, float in1, float out1, float time, float expected)
    {
        // The time is first scaled to u = (time - t0) / (t1 - t0), and tangents are multiplied by
        // the span. In the seventh row u = 0.5 / 2 = 0.25, the out tangent adds 0.140625 · 2 · 2 =
        // 0.5625 and the end value 0.15625, together 0.71875.
        var curve = new AnimationCurve(new Keyframe(t0, v0, in0, out0), new Keyframe(t1, v1, in1, out1));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.5f, 1f)]   // first segment, middle
    [InlineData(1f, 2f)]     // exactly on the middle key
    [InlineData(2f, 1f)]     // second segment, middle
    public void PicksTheSegmentThatHoldsTheTime(float time, float expected)
    {
        // Keys given without tangents are flat, so each segment passes the mean of its two values
        // at its middle. The second segment runs from 1 to 3, which puts its middle at 2.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f), new Keyframe(3f, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(-1000f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 4f)]
    [InlineData(10f, 4f)]
    public void HoldsTheFirstAndLastValuesBeyondTheEnds(float time, float expected)
    {
        // The steep end tangents would show any extrapolation: continuing at slope 5 from the last
        // key would give 39 at time 10, not 4.
        var curve = new AnimationCurve(new Keyframe(1f, 2f, 5f, 5f), new Keyframe(3f, 4f, 5f, 5f));
        Assert.Equal(expected, curve.Evaluate(time));
    }

    [Fact]
    public void SingleKeyIsConstantAndNoKeyReadsZero()
    {
        // The tangents of 3 must have no effect, as there is no second key to form a segment with.
        var single = new AnimationCurve(new Keyframe(5f, 7f, 3f, 3f));
        Assert.Equal(7f, single.Evaluate(-100f));
        Assert.Equal(7f, single.Evaluate(5f));
        Assert.Equal(7f, single.Evaluate(100f));

        var empty = new AnimationCurve();
        Assert.Equal(0f, empty.Evaluate(1f));
        Assert.Equal(0f, empty.StartTime);
        Assert.Equal(0f, empty.EndTime);
    }

    [Fact]
    public void KeysAddedOutOfOrderAreKeptSortedByTime()
    {
        var added = new AnimationCurve();
        // AddKey returns the index where the key lands: the key at 0 goes in front of the one at
        // 2, and the key at 1 between them.
        Assert.Equal(0, added.AddKey(2f, 0f));
        Assert.Equal(0, added.AddKey(0f, 0f));
        Assert.Equal(1, added.AddKey(1f, 2f));
        var given = new AnimationCurve(new Keyframe(1f, 2f), new Keyframe(2f, 0f), new Keyframe(0f, 0f));

        foreach (AnimationCurve curve in new[] { added, given })
        {
            Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.time));
            Assert.Equal(0f, curve.StartTime);
            Assert.Equal(2f, curve.EndTime);
            Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        }
    }

    [Fact]
    public void AddingAKeyAtATakenTimeIsRefused()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // Refusal is reported as -1 and leaves the existing key with its value of 1, rather than
        // replacing it.
        Assert.Equal(-1, curve.AddKey(1f, 5f));
        Assert.Equal(2, curve.Length);
        Assert.Equal(1f, curve[1].value);
    }

    [Fact]
    public void MovedKeyTakesItsPlaceInTimeOrderUnlessItsNewTimeIsTaken()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        // Moving the first key to time 5 carries it past the other two, and its new index is
        // returned.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(5f, 9f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, curve.Keys.Select(k => k.time));

        // Time 2 belongs to another key, so the moved key stays at time 1 but still takes the new
        // value 4.
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2f, 4f)));
        Assert.Equal(new Keyframe(1f, 4f), curve[0]);

        curve.RemoveKey(1);
        Assert.Equal(new[] { 1f, 5f }, curve.Keys.Select(k => k.time));
    }

    [Fact]
    public void KeyWithoutAFiniteTimeIsRejected()
    {
        var curve = new AnimationCurve();
        // NaN compares as neither before nor after another time, so such a key could not be
        // sorted. An infinite tangent is allowed, as it marks a stepped segment, but an infinite
        // time is not.
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.PositiveInfinity, 1f)));
    }

    [Fact]
    public void HelpersBuildLineEaseAndConstant()
    {
        AnimationCurve line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);

        AnimationCurve ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);

        AnimationCurve constant = AnimationCurve.Constant(0f, 1f, 3f);
        Assert.Equal(3f, constant.Evaluate(0.5f));
        Assert.Equal(1f, constant.EndTime);

        // Start and end fall on the same time, which can hold one key only; the start value 5 is
        // kept and 9 is dropped.
        AnimationCurve point = AnimationCurve.Linear(1f, 5f, 1f, 9f);
        Assert.Equal(1, point.Length);
        Assert.Equal(5f, point.Evaluate(3f));
    }

    [Fact]
    public void ReadsAndWritesTheAuthoredJsonShape()
    {
        // Both tangents are the slope of the line, (0 - 1) / 2 = -0.5.
        string json = JsonSerializer.Serialize(AnimationCurve.Linear(0f, 1f, 2f, 0f));
        Assert.Equal("""{"keys":[{"time":0,"value":1,"inTangent":-0.5,"outTangent":-0.5},{"time":2,"value":0,"inTangent":-0.5,"outTangent":-0.5}]}""", json);

        // The keys are out of order and lack some tangents: reading sorts them and takes a missing
        // tangent as 0.
        var read = JsonSerializer.Deserialize<AnimationCurve>("""{"keys":[{"time":1,"value":0},{"time":0,"value":1,"outTangent":-1}]}""")!;
        Assert.Equal(new[] { new Keyframe(0f, 1f, 0f, -1f), new Keyframe(1f, 0f) }, read.Keys);
        Assert.Equal(0.375f, read.Evaluate(0.5f), 5); // 0.5·1 + 0.125·(−1)
    }
}

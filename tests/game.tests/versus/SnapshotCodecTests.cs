/*
 * Checks that a MatchSnapshot put through Encode and TryDecode comes back equal, or within a
 * quantization step where a field is rounded, and that bytes breaking a rule are refused with an
 * error. Sample builds the snapshot shared by the comparison, truncation, corruption and host
 * tests, while RoundTrip carries a single body for the range tests. The corruption table holds
 * fixed offsets into Sample's encoding, so changing the sample or the byte layout means changing
 * the table too. Encode reports an invalid snapshot by throwing, TryDecode by returning false.
 */
namespace Game.Tests;

public sealed class SnapshotCodecTests
{
    /// <summary>Two fighters of three and two bodies, a weapon in flight, one stuck in the second fighter's head, and events.</summary>
    private static MatchSnapshot Sample()
    {
        // These numbers do not fit narrower fields: 70,000 cut to 16 bits would come back as
        // 4,464, and 513 cut to one byte as 1.
        var snapshot = new MatchSnapshot { sequence = 70_000, timeMs = 123_456, match = 513 };
        snapshot.Fighters.Add(new FighterState { actor = 3, health = 87.25f, inputSequence = 0, armReady = true, bodyCount = 3 });
        snapshot.Fighters.Add(new FighterState { actor = 65535, health = 0f, inputSequence = 4_000_000_000, bodyCount = 2 });
        // Bodies lie in one flat list in fighter order: 0 to 2 are the first fighter's, 3 and 4
        // the second's.
        for (int i = 0; i < 5; i++)
        {
            snapshot.Bodies.Add(new BodyState
            {
                x = -6.5f + i * 3.217f, y = 0.5f + i * 0.3331f, angle = -3f + i * 1.4f,
                velocityX = i * -2.5f, velocityY = 9.81f - i, angularVelocity = 12.34f * (i - 2),
            });
        }
        // The free weapon must stay first: it takes 11 bytes and the stuck one 13, and the
        // corruption offsets count on that order.
        snapshot.Weapons.Add(new WeaponState { id = 7, type = WeaponType.Axe, x = 1.234f, y = 2.5f, angle = 2.9f, fighter = -1, body = -1, fade = 0.6f });
        snapshot.Weapons.Add(new WeaponState { id = 65535, type = WeaponType.Knife, stuck = true, fighter = 1, body = 1, x = -0.05f, y = 0.125f, angle = -1.2f });
        snapshot.Events.Add(new MatchEvent { sequence = 41, kind = MatchEventKind.Hit, fighter = 1, body = 1, thrower = 0, value = 22.5f, distance = 6.25f, x = -0.031f, y = 0.2f, normalAngle = 2.5f });
        snapshot.Events.Add(new MatchEvent { sequence = 42, kind = MatchEventKind.Bounce, fighter = -1 });
        snapshot.Events.Add(new MatchEvent { sequence = 43, kind = MatchEventKind.Result, fighter = 0 });
        return snapshot;
    }

    [Fact]
    public void SnapshotComesBackWithinItsQuantizationSteps()
    {
        MatchSnapshot sent = Sample();
        var received = new MatchSnapshot();

        Assert.True(SnapshotCodec.TryDecode(SnapshotCodec.Encode(sent), received, out string error), error);

        Assert.Equal((sent.sequence, sent.timeMs, sent.match), (received.sequence, received.timeMs, received.match));
        Assert.Equal(sent.Fighters.Select(f => (f.actor, f.inputSequence, f.armReady, f.bodyCount)), received.Fighters.Select(f => (f.actor, f.inputSequence, f.armReady, f.bodyCount)));
        Assert.All(sent.Fighters.Zip(received.Fighters), pair => Near(pair.First.health, pair.Second.health, SnapshotCodec.ValueStep));
        Assert.Equal(sent.Bodies.Count, received.Bodies.Count);
        foreach ((BodyState a, BodyState b) in sent.Bodies.Zip(received.Bodies))
        {
            Near(a.x, b.x, SnapshotCodec.PositionStep);
            Near(a.y, b.y, SnapshotCodec.PositionStep);
            NearAngle(a.angle, b.angle);
            Near(a.velocityX, b.velocityX, SnapshotCodec.VelocityStep);
            Near(a.velocityY, b.velocityY, SnapshotCodec.VelocityStep);
            Near(a.angularVelocity, b.angularVelocity, SnapshotCodec.VelocityStep);
        }
        Assert.Equal(sent.Weapons.Select(w => (w.id, w.type, w.stuck, w.fighter, w.body)), received.Weapons.Select(w => (w.id, w.type, w.stuck, w.fighter, w.body)));
        foreach ((WeaponState a, WeaponState b) in sent.Weapons.Zip(received.Weapons))
        {
            Near(a.x, b.x, SnapshotCodec.PositionStep);
            Near(a.y, b.y, SnapshotCodec.PositionStep);
            NearAngle(a.angle, b.angle);
            Near(a.fade, b.fade, 1f / 255f);
        }
        Assert.Equal(sent.Events.Select(e => (e.sequence, e.kind, e.fighter)), received.Events.Select(e => (e.sequence, e.kind, e.fighter)));
        // The sample sets body and thrower only on the hit; for the bounce and the result both
        // come back as -1.
        Assert.Equal([1, -1, -1], received.Events.Select(e => e.body));
        Assert.Equal([0, -1, -1], received.Events.Select(e => e.thrower));
        MatchEvent hit = received.Events[0];
        Near(22.5f, hit.value, SnapshotCodec.ValueStep);
        Near(6.25f, hit.distance, SnapshotCodec.ValueStep);
        Near(-0.031f, hit.x, SnapshotCodec.PositionStep);
        Near(0.2f, hit.y, SnapshotCodec.PositionStep);
        NearAngle(2.5f, hit.normalAngle);
    }

    /// <summary>
    /// The limits are those of a signed 16-bit count of millimetres, so 40 m, or 40,000, stops at
    /// 32.767. Infinity clamps like any number too large, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.0004f, 0f)]
    [InlineData(0.0006f, 0.001f)]
    [InlineData(-12.3456f, -12.346f)]
    [InlineData(40f, 32.767f)]
    [InlineData(-40f, -32.768f)]
    [InlineData(float.PositiveInfinity, 32.767f)]
    [InlineData(float.NaN, 0f)]
    public void PositionsRoundToMillimetresAndClampAtTheirRange(float x, float expected)
    {
        BodyState body = RoundTrip(new BodyState { x = x }).Bodies[0];
        Assert.Equal(expected, body.x, 0.00001f);
    }

    /// <summary>
    /// The range runs from -π up to but not including π, so π itself comes back as -π. -5π/2 gains
    /// one turn and gives -π/2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(MathF.PI / 2f, MathF.PI / 2f)]
    [InlineData(MathF.PI, -MathF.PI)]
    [InlineData(-MathF.PI, -MathF.PI)]
    [InlineData(3f * MathF.PI / 2f, -MathF.PI / 2f)]
    [InlineData(-5f * MathF.PI / 2f, -MathF.PI / 2f)]
    [InlineData(20f * MathF.PI + 0.5f, 0.5f)]
    public void AnglesWrapIntoOneTurn(float angle, float expected)
    {
        BodyState body = RoundTrip(new BodyState { angle = angle }).Bodies[0];
        // Compared directly, because NearAngle takes π and -π for the same angle and would miss a
        // result at the wrong end of the range.
        Assert.Equal(expected, body.angle, SnapshotCodec.AngleStep * 4f);
    }

    [Fact]
    public void EveryCutShortSnapshotIsRefused()
    {
        byte[] whole = SnapshotCodec.Encode(Sample());
        var into = new MatchSnapshot();
        // Tries each proper prefix, the empty one included. The longer ones already hold complete
        // bodies, which must not stay in the target after the refusal.
        for (int length = 0; length < whole.Length; length++)
        {
            Assert.False(SnapshotCodec.TryDecode(whole.AsSpan(0, length), into, out string error), $"{length} of {whole.Length} bytes");
            Assert.NotEmpty(error);
            Assert.Empty(into.Bodies);
        }
    }

    /// <summary>Byte offsets within <see cref="Sample"/>'s encoding: header 14, fighters 10 + 3×12 and 10 + 2×12, weapons 11 and 13, events 18 each.</summary>
    public static TheoryData<string, int, byte> Corruptions => new()
    {
        { "another version", 0, 1 },
        { "too many fighters", 11, SnapshotCodec.MaxFighters + 1 },
        { "too many weapons", 12, SnapshotCodec.MaxWeapons + 1 },
        { "too many events", 13, SnapshotCodec.MaxEvents + 1 },
        { "unknown fighter flags", 14 + 8, 2 },
        { "a fighter with too many bodies", 14 + 9, SnapshotCodec.MaxBodiesPerFighter + 1 },
        { "an unknown weapon type", 94 + 2, 9 },
        { "the random weapon type", 94 + 2, (byte)WeaponType.Random },
        { "unknown weapon flags", 94 + 3, 2 },
        { "a weapon stuck in a missing fighter", 94 + 11 + 4, 2 },
        { "a weapon stuck in a missing body", 94 + 11 + 5, 2 },
        { "an unknown event kind", 118 + 4, 0 },
        { "an event for a missing fighter", 118 + 5, 2 },
        { "a hit on a missing body", 118 + 6, 2 },
        { "a hit on no body", 118 + 6, 0xFF },
        { "a bounce that names a body", 118 + 18 + 6, 0 },
        { "a hit thrown by a missing fighter", 118 + 17, 2 },
        { "a bounce with a thrower", 118 + 18 + 17, 0 },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void MalformedSnapshotIsRefusedWhole(string what, int offset, byte value)
    {
        byte[] bytes = SnapshotCodec.Encode(Sample());
        var into = new MatchSnapshot();
        // This decode fills the target, so the empty lists below show that a refusal also clears
        // what an earlier snapshot left there.
        Assert.True(SnapshotCodec.TryDecode(bytes, into, out _), "the sample itself decodes");
        // The table's bases follow from the sizes: weapons start at 14 + 46 + 34 = 94, events at
        // 94 + 11 + 13 = 118. Index 2 is the first one past the end, both for the two fighters and
        // for the second fighter's two bodies.
        bytes[offset] = value;

        Assert.False(SnapshotCodec.TryDecode(bytes, into, out string error), what);
        Assert.NotEmpty(error);
        Assert.Empty(into.Fighters);
        Assert.Empty(into.Weapons);
    }

    [Fact]
    public void TrailingBytesAreRefused()
    {
        byte[] bytes = [.. SnapshotCodec.Encode(Sample()), 0];
        Assert.False(SnapshotCodec.TryDecode(bytes, new MatchSnapshot(), out string error));
        Assert.Contains("after the snapshot's end", error);
    }

    [Fact]
    public void TheFullestSnapshotFitsOneMatchChannelMessage()
    {
        var snapshot = new MatchSnapshot();
        for (int f = 0; f < SnapshotCodec.MaxFighters; f++)
        {
            snapshot.Fighters.Add(new FighterState { bodyCount = SnapshotCodec.MaxBodiesPerFighter });
            for (int b = 0; b < SnapshotCodec.MaxBodiesPerFighter; b++) snapshot.Bodies.Add(default);
        }
        // Stuck weapons encode longer than free ones, so the largest snapshot needs them. The
        // remainder keeps the fighter index valid.
        for (int w = 0; w < SnapshotCodec.MaxWeapons; w++) snapshot.Weapons.Add(new WeaponState { id = (ushort)w, stuck = true, fighter = w % SnapshotCodec.MaxFighters });
        for (int e = 0; e < SnapshotCodec.MaxEvents; e++) snapshot.Events.Add(new MatchEvent { sequence = (uint)e, kind = MatchEventKind.Hit, fighter = e % SnapshotCodec.MaxFighters });

        byte[] bytes = SnapshotCodec.Encode(snapshot);

        // Equality, not an upper bound: MaxBytes has to be the exact size of the fullest snapshot.
        Assert.Equal(SnapshotCodec.MaxBytes, bytes.Length);
        Assert.True(bytes.Length <= RoomProtocol.MatchChannelLimits.MaxPayloadBytes);
        Assert.True(SnapshotCodec.TryDecode(bytes, new MatchSnapshot(), out string error), error);
    }

    [Fact]
    public void HostRefusesToEncodeASnapshotWhoseWeaponIsStuckInNoBody()
    {
        MatchSnapshot snapshot = Sample();
        // Fighter 1 has bodies 0 and 1, so 2 is the first invalid index. The changed copy has to
        // be stored back in the list.
        snapshot.Weapons[1] = snapshot.Weapons[1] with { body = 2 };
        Assert.Throws<ArgumentException>(() => SnapshotCodec.Encode(snapshot));
    }

    [Fact]
    public void HostRefusesToEncodeAHitOnABodyTheFighterDoesNotHave()
    {
        MatchSnapshot snapshot = Sample();
        snapshot.Events[0] = snapshot.Events[0] with { body = 2 };
        Assert.Throws<ArgumentException>(() => SnapshotCodec.Encode(snapshot));
    }

    /// <summary>
    /// A body needs an owner, hence the one fighter with bodyCount 1; callers read the result as
    /// Bodies[0].
    /// </summary>
    private static MatchSnapshot RoundTrip(BodyState body)
    {
        var snapshot = new MatchSnapshot();
        snapshot.Fighters.Add(new FighterState { health = 1f, bodyCount = 1 });
        snapshot.Bodies.Add(body);
        var received = new MatchSnapshot();
        Assert.True(SnapshotCodec.TryDecode(SnapshotCodec.Encode(snapshot), received, out string error), error);
        return received;
    }

    /// <summary>
    /// Rounding to the nearest step is off by at most half a step; the extra 0.0001 of a step
    /// leaves room for float error.
    /// </summary>
    private static void Near(float expected, float actual, float step) => Assert.InRange(actual, expected - step * 0.5001f, expected + step * 0.5001f);

    private static void NearAngle(float expected, float actual)
    {
        // The remainder lies between -π and π, so 3.1415 and -3.1415, 6.283 apart as numbers,
        // count as about 0.0002 apart.
        float difference = MathF.IEEERemainder(actual - expected, MathF.Tau);
        Assert.InRange(difference, -SnapshotCodec.AngleStep, SnapshotCodec.AngleStep);
    }
}

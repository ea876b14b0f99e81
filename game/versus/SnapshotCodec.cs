/*
 * Turns a match snapshot into one flat byte message and back. The host's session passes each
 * snapshot through Encode before sending; a client's session passes received bytes to TryDecode
 * with a snapshot rented from its buffer. Both directions walk the same order: header, fighters
 * with their bodies directly behind them, weapons, events. Fighters come first because weapons and
 * events refer to them by index and are checked against those already read. The class keeps no
 * state, so the byte counts and offsets in the writing and the reading code must be changed
 * together.
 */
using System.Buffers.Binary;

namespace Game;

/// <summary>
/// The wire form of a <see cref="MatchSnapshot"/>: little-endian, positions in millimetres and velocities in
/// hundredths as 16-bit integers (clamped to their range), angles as 1/65536 of a turn, health and event values in
/// hundredths, a weapon's fade in 255ths. The first byte is the version, which also tells a snapshot from the match channel's other messages.
/// Decoding trusts nothing: any message that is short, long, of another version, or names what is not there is
/// refused whole with a reason.
/// </summary>
public static class SnapshotCodec
{
    /// <summary>
    /// The session casts this same first byte to MatchMessageKind to route a message before it is
    /// decoded, so a new number must still match the Snapshot kind there and no other.
    /// </summary>
    public const byte Version = 3;
    /// <summary>
    /// Events carry fighter and thrower as signed bytes with -1 for none, so indices above 127
    /// would not survive the trip.
    /// </summary>
    public const int MaxFighters = 6;
    /// <summary>
    /// The count travels in one byte, and keeping it at 255 or below also keeps a real body index
    /// from ever equalling NoBody.
    /// </summary>
    public const int MaxBodiesPerFighter = 32;
    public const int MaxWeapons = 64;
    public const int MaxEvents = 32;

    /// <summary>
    /// A signed 16-bit count of these steps reaches from -32.768 to 32.767; a coordinate outside
    /// that is held at the edge.
    /// </summary>
    public const float PositionStep = 0.001f;
    public const float VelocityStep = 0.01f;
    /// <summary>
    /// Health is written unsigned and so reaches 655.35, while an event's value and distance are
    /// signed and stop at 327.67.
    /// </summary>
    public const float ValueStep = 0.01f;
    /// <summary>
    /// 65536 steps make exactly one turn, so overflow of the 16-bit number is the angle's own
    /// wrap-around.
    /// </summary>
    public const float AngleStep = MathF.Tau / 65536f;

    /// <summary>
    /// Version 1, sequence 4, time 4, match 2, then one count byte each for fighters, weapons and
    /// events.
    /// </summary>
    private const int HeaderBytes = 14;
    /// <summary>
    /// Health 2, actor 2, input sequence 4, flags 1, body count 1; the bodies follow and are not
    /// counted here.
    /// </summary>
    private const int FighterBytes = 10;
    private const int BodyBytes = 12;
    /// <summary>
    /// Id 2, type 1, flags 1, x 2, y 2, angle 2, fade 1. A stuck weapon has two more bytes, fighter
    /// and body, between the flags and the pose.
    /// </summary>
    private const int FlyingWeaponBytes = 11;
    private const int StuckWeaponBytes = 13;
    /// <summary>
    /// Sequence 4, kind, fighter and body 1 each, value, distance, x, y and normal angle 2 each,
    /// thrower 1.
    /// </summary>
    private const int EventBytes = 18;
    private const byte StuckFlag = 1;
    private const byte ArmReadyFlag = 1;
    private const byte NoBody = 0xFF;

    /// <summary>The largest encoded snapshot; it fits one match channel message.</summary>
    public const int MaxBytes = HeaderBytes + MaxFighters * (FighterBytes + MaxBodiesPerFighter * BodyBytes) + MaxWeapons * StuckWeaponBytes + MaxEvents * EventBytes;

    /// <summary>
    /// Throws ArgumentException, before anything is written, when the snapshot breaks a limit or
    /// refers to a fighter or body it lacks. The array is sized exactly, since the decoder refuses
    /// leftover bytes.
    /// </summary>
    public static byte[] Encode(MatchSnapshot snapshot)
    {
        CheckCounts(snapshot);
        var bytes = new byte[EncodedLength(snapshot)];
        Span<byte> span = bytes;
        span[0] = Version;
        BinaryPrimitives.WriteUInt32LittleEndian(span[1..], snapshot.sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(span[5..], snapshot.timeMs);
        BinaryPrimitives.WriteUInt16LittleEndian(span[9..], snapshot.match);
        span[11] = (byte)snapshot.Fighters.Count;
        span[12] = (byte)snapshot.Weapons.Count;
        span[13] = (byte)snapshot.Events.Count;
        int at = HeaderBytes;
        // Runs on across fighters, because Bodies is one flat list in fighter order: after a first
        // fighter of 10 bodies, the second one's start at index 10.
        int body = 0;
        foreach (FighterState fighter in snapshot.Fighters)
        {
            // Negative health becomes 0 here, as the field is unsigned.
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)Math.Clamp(Steps(fighter.health, ValueStep), 0, ushort.MaxValue));
            BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 2)..], (ushort)fighter.actor);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], fighter.inputSequence);
            span[at + 8] = fighter.armReady ? ArmReadyFlag : (byte)0;
            span[at + 9] = (byte)fighter.bodyCount;
            at += FighterBytes;
            for (int i = 0; i < fighter.bodyCount; i++, body++, at += BodyBytes) WriteBody(span[at..], snapshot.Bodies[body]);
        }
        foreach (WeaponState weapon in snapshot.Weapons)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], weapon.id);
            span[at + 2] = (byte)weapon.type;
            span[at + 3] = weapon.stuck ? StuckFlag : (byte)0;
            at += 4;
            if (weapon.stuck)
            {
                span[at] = (byte)weapon.fighter;
                span[at + 1] = (byte)weapon.body;
                at += 2;
            }
            WriteShort(span[at..], weapon.x, PositionStep);
            WriteShort(span[(at + 2)..], weapon.y, PositionStep);
            BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 4)..], QuantizeAngle(weapon.angle));
            // Rounding to the nearest 255th keeps the ends exact: 0 stays 0 and 1 becomes 255,
            // which decodes to 1 again. A fade of 0.5 gives 128 and comes back as about 0.502.
            span[at + 6] = (byte)MathF.Round(Math.Clamp(weapon.fade, 0f, 1f) * byte.MaxValue);
            at += 7;
        }
        foreach (MatchEvent e in snapshot.Events)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], e.sequence);
            span[at + 4] = (byte)e.kind;
            // -1 for no fighter goes out as 0xFF and returns as -1 through the sbyte cast in
            // Decode.
            span[at + 5] = (byte)(sbyte)e.fighter;
            // Other kinds get the marker whatever their body field holds, because the decoder
            // refuses a body on anything but a hit. The thrower below follows the same rule with
            // -1.
            span[at + 6] = e.kind == MatchEventKind.Hit ? (byte)e.body : NoBody;
            WriteShort(span[(at + 7)..], e.value, ValueStep);
            WriteShort(span[(at + 9)..], e.distance, ValueStep);
            WriteShort(span[(at + 11)..], e.x, PositionStep);
            WriteShort(span[(at + 13)..], e.y, PositionStep);
            BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 15)..], QuantizeAngle(e.normalAngle));
            span[at + 17] = (byte)(sbyte)(e.kind == MatchEventKind.Hit ? e.thrower : -1);
            at += EventBytes;
        }
        return bytes;
    }

    /// <summary>Fills <paramref name="into"/> from <paramref name="bytes"/>; false (with <paramref name="error"/>) for anything malformed.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, MatchSnapshot into, out string error)
    {
        // Emptied first because decoding appends to the lists, and again after a failure because
        // Decode fills them as it goes and may stop halfway.
        into.Clear();
        error = Decode(bytes, into);
        if (error.Length == 0) return true;
        into.Clear();
        return false;
    }

    /// <summary>
    /// Returns the reason for a refusal, or a text of zero length when the whole message was taken.
    /// Each length check comes before the reads it covers, so a cut-off message ends in a reason
    /// and not an exception.
    /// </summary>
    private static string Decode(ReadOnlySpan<byte> bytes, MatchSnapshot into)
    {
        if (bytes.Length < HeaderBytes) return $"a snapshot is at least {HeaderBytes} bytes, not {bytes.Length}";
        if (bytes[0] != Version) return $"snapshot version {bytes[0]}, not {Version}";
        into.sequence = BinaryPrimitives.ReadUInt32LittleEndian(bytes[1..]);
        into.timeMs = BinaryPrimitives.ReadUInt32LittleEndian(bytes[5..]);
        into.match = BinaryPrimitives.ReadUInt16LittleEndian(bytes[9..]);
        int fighters = bytes[11], weapons = bytes[12], events = bytes[13];
        if (fighters > MaxFighters || weapons > MaxWeapons || events > MaxEvents)
        {
            return $"{fighters} fighters, {weapons} weapons and {events} events are more than a snapshot holds";
        }
        int at = HeaderBytes;
        for (int f = 0; f < fighters; f++)
        {
            if (bytes.Length < at + FighterBytes) return "the snapshot ends inside a fighter";
            int bodies = bytes[at + 9];
            if (bodies > MaxBodiesPerFighter) return $"a fighter of {bodies} bodies";
            byte fighterFlags = bytes[at + 8];
            // Unknown bits are refused, which leaves 0 and 1 as the only values and lets armReady
            // be a plain test for non-zero.
            if ((fighterFlags & ~ArmReadyFlag) != 0) return $"a fighter with flags {fighterFlags}";
            into.Fighters.Add(new FighterState
            {
                health = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]) * ValueStep,
                actor = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 2)..]),
                inputSequence = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]),
                armReady = fighterFlags != 0,
                bodyCount = bodies,
            });
            at += FighterBytes;
            // The record's own size is already added to the position, so this measures the bodies
            // alone: 3 bodies need 36 more bytes.
            if (bytes.Length < at + bodies * BodyBytes) return "the snapshot ends inside a fighter's bodies";
            for (int i = 0; i < bodies; i++, at += BodyBytes) into.Bodies.Add(ReadBody(bytes[at..]));
        }
        for (int w = 0; w < weapons; w++)
        {
            // Checks for the shorter form first, since the flag that tells the two forms apart
            // lies inside it.
            if (bytes.Length < at + FlyingWeaponBytes) return "the snapshot ends inside a weapon";
            var weapon = new WeaponState { id = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]), type = (WeaponType)bytes[at + 2], fighter = -1, body = -1 };
            byte flags = bytes[at + 3];
            if (!Enum.IsDefined(weapon.type) || weapon.type == WeaponType.Random) return $"a weapon of type {bytes[at + 2]}";
            if ((flags & ~StuckFlag) != 0) return $"a weapon with flags {flags}";
            at += 4;
            if ((flags & StuckFlag) != 0)
            {
                // The position has moved 4 bytes into the record, so it is taken back to the start
                // before the full stuck length is measured.
                if (bytes.Length < at - 4 + StuckWeaponBytes) return "the snapshot ends inside a weapon";
                weapon.stuck = true;
                weapon.fighter = bytes[at];
                weapon.body = bytes[at + 1];
                // The fighter index is tested first; the body count lookup after it would
                // otherwise run outside the list.
                if (weapon.fighter >= into.Fighters.Count || weapon.body >= into.Fighters[weapon.fighter].bodyCount)
                {
                    return $"a weapon stuck in body {weapon.body} of fighter {weapon.fighter}, which the snapshot does not have";
                }
                at += 2;
            }
            weapon.x = ReadShort(bytes[at..], PositionStep);
            weapon.y = ReadShort(bytes[(at + 2)..], PositionStep);
            weapon.angle = ReadAngle(bytes[(at + 4)..]);
            weapon.fade = bytes[at + 6] / (float)byte.MaxValue;
            at += 7;
            into.Weapons.Add(weapon);
        }
        for (int e = 0; e < events; e++, at += EventBytes)
        {
            if (bytes.Length < at + EventBytes) return "the snapshot ends inside an event";
            var kind = (MatchEventKind)bytes[at + 4];
            if (!Enum.IsDefined(kind)) return $"an event of kind {bytes[at + 4]}";
            int fighter = (sbyte)bytes[at + 5];
            if (fighter < -1 || fighter >= fighters) return $"an event for fighter {fighter}, which the snapshot does not have";
            int body = bytes[at + 6] == NoBody ? -1 : bytes[at + 6];
            // True when exactly one side holds: a hit without a body, or another kind with one.
            if ((kind == MatchEventKind.Hit) != (body >= 0)) return body < 0 ? "a hit on no body" : $"a {kind} event names a body";
            if (body >= 0 && (fighter < 0 || body >= into.Fighters[fighter].bodyCount)) return $"a hit on body {body} of fighter {fighter}, which the snapshot does not have";
            int thrower = (sbyte)bytes[at + 17];
            // A hit may have -1 for no thrower; other kinds must have it.
            if (thrower < -1 || thrower >= fighters || (kind != MatchEventKind.Hit && thrower != -1)) return $"a {kind} event thrown by fighter {thrower}";
            into.Events.Add(new MatchEvent
            {
                sequence = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]),
                kind = kind,
                fighter = fighter,
                body = body,
                value = ReadShort(bytes[(at + 7)..], ValueStep),
                distance = ReadShort(bytes[(at + 9)..], ValueStep),
                x = ReadShort(bytes[(at + 11)..], PositionStep),
                y = ReadShort(bytes[(at + 13)..], PositionStep),
                normalAngle = ReadAngle(bytes[(at + 15)..]),
                thrower = thrower,
            });
        }
        // The counts in the header must account for the message to its last byte.
        return at == bytes.Length ? "" : $"{bytes.Length - at} bytes after the snapshot's end";
    }

    /// <summary>
    /// Counts are checked before the events and weapons, whose tests index into the fighters.
    /// </summary>
    private static void CheckCounts(MatchSnapshot snapshot)
    {
        int bodies = 0;
        foreach (FighterState fighter in snapshot.Fighters)
        {
            if (fighter.bodyCount is < 0 or > MaxBodiesPerFighter) throw new ArgumentException($"A fighter has {fighter.bodyCount} bodies; at most {MaxBodiesPerFighter} fit.");
            bodies += fighter.bodyCount;
        }
        if (snapshot.Fighters.Count > MaxFighters || snapshot.Weapons.Count > MaxWeapons || snapshot.Events.Count > MaxEvents)
        {
            throw new ArgumentException($"A snapshot holds at most {MaxFighters} fighters, {MaxWeapons} weapons and {MaxEvents} events.");
        }
        // Encode takes bodies by the fighters' counts while EncodedLength uses the list's size.
        // Too few would run off the list; too many would leave unused bytes at the end, which the
        // decoder refuses.
        if (bodies != snapshot.Bodies.Count) throw new ArgumentException($"The fighters have {bodies} bodies, the snapshot {snapshot.Bodies.Count}.");
        foreach (FighterState fighter in snapshot.Fighters)
        {
            if (fighter.actor is < 0 or > ushort.MaxValue) throw new ArgumentException($"Actor {fighter.actor} does not fit a snapshot.");
        }
        foreach (MatchEvent e in snapshot.Events)
        {
            // Body and thrower are tested for hits only, as Encode replaces them on other kinds.
            // Only a hit needs a real fighter; others may have -1.
            if (e.fighter < -1 || e.fighter >= snapshot.Fighters.Count || (e.kind == MatchEventKind.Hit && (e.fighter < 0 || e.body < 0 || e.body >= snapshot.Fighters[e.fighter].bodyCount || e.thrower < -1 || e.thrower >= snapshot.Fighters.Count)))
            {
                throw new ArgumentException($"Event {e.sequence} names a fighter or body the snapshot does not have.");
            }
        }
        foreach (WeaponState weapon in snapshot.Weapons)
        {
            if (weapon.stuck && (weapon.fighter < 0 || weapon.fighter >= snapshot.Fighters.Count || weapon.body < 0 || weapon.body >= snapshot.Fighters[weapon.fighter].bodyCount))
            {
                throw new ArgumentException($"Weapon {weapon.id} is stuck in a body the snapshot does not have.");
            }
        }
    }

    /// <summary>
    /// Must agree with what Encode writes, to the byte. Weapons are summed one by one because their
    /// length depends on being stuck.
    /// </summary>
    private static int EncodedLength(MatchSnapshot snapshot)
    {
        int length = HeaderBytes + snapshot.Fighters.Count * FighterBytes + snapshot.Bodies.Count * BodyBytes + snapshot.Events.Count * EventBytes;
        foreach (WeaponState weapon in snapshot.Weapons) length += weapon.stuck ? StuckWeaponBytes : FlyingWeaponBytes;
        return length;
    }

    private static void WriteBody(Span<byte> span, BodyState body)
    {
        WriteShort(span, body.x, PositionStep);
        WriteShort(span[2..], body.y, PositionStep);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], QuantizeAngle(body.angle));
        WriteShort(span[6..], body.velocityX, VelocityStep);
        WriteShort(span[8..], body.velocityY, VelocityStep);
        WriteShort(span[10..], body.angularVelocity, VelocityStep);
    }

    /// <summary>
    /// Mirrors WriteBody offset for offset: six 16-bit fields, with the angle third.
    /// </summary>
    private static BodyState ReadBody(ReadOnlySpan<byte> span) => new()
    {
        x = ReadShort(span, PositionStep),
        y = ReadShort(span[2..], PositionStep),
        angle = ReadAngle(span[4..]),
        velocityX = ReadShort(span[6..], VelocityStep),
        velocityY = ReadShort(span[8..], VelocityStep),
        angularVelocity = ReadShort(span[10..], VelocityStep),
    };

    /// <summary>Whole steps of <paramref name="value"/>; a value that is not a number is 0.</summary>
    private static long Steps(float value, float step) => float.IsNaN(value) ? 0 : (long)Math.Clamp(MathF.Round(value / step), long.MinValue / 2, long.MaxValue / 2);

    /// <summary>
    /// Clamps while the number is still a long: 40 at the position step is 40000 steps and is held
    /// at 32767, where a bare cast to short would wrap to -25536.
    /// </summary>
    private static void WriteShort(Span<byte> span, float value, float step) =>
        BinaryPrimitives.WriteInt16LittleEndian(span, (short)Math.Clamp(Steps(value, step), short.MinValue, short.MaxValue));

    private static float ReadShort(ReadOnlySpan<byte> span, float step) => BinaryPrimitives.ReadInt16LittleEndian(span) * step;

    /// <summary>Any angle, as a turn's 1/65536 parts: wraps, so −π and π are the same.</summary>
    private static ushort QuantizeAngle(float radians) =>
        float.IsFinite(radians) ? (ushort)((long)MathF.Round(radians / AngleStep % 65536f) & 0xFFFF) : (ushort)0;

    /// <summary>In [−π, π).</summary>
    private static float ReadAngle(ReadOnlySpan<byte> span) => (short)BinaryPrimitives.ReadUInt16LittleEndian(span) * AngleStep;
}

/*
 * Holds one value of a fixed set of kinds in a struct: the kind tag says which of three slots
 * carries the content. Values are built through the Of overloads or the implicit conversions that
 * call them, which refuse non-finite numbers and null array entries and copy arrays. Readers
 * either use the As method of the exact kind, which throws on a mismatch, or a TryGet method,
 * which reports it. Size, equality, hash and text all switch on the same tag, so a new kind must
 * be added to each of those switches and to the JSON converter.
 */
using System.Text;
using System.Text.Json.Serialization;
using Orleans;

namespace RoomProtocol;

/// <summary>
/// A property value or remote-call argument: a small tagged value instead of an arbitrary object graph,
/// so both ends agree on its type and the server can bound its size.
/// </summary>
[JsonConverter(typeof(RoomValueJsonConverter))]
[GenerateSerializer, Immutable]
public readonly struct RoomValue : IEquatable<RoomValue>
{
    /// <summary>
    /// An all-default struct must read as null, so RoomValueKind.Null has to stay the enum's zero
    /// member.
    /// </summary>
    public static readonly RoomValue Null = default;

    /// <summary>
    /// The Id numbers identify the fields in Orleans' serialized form; renumbering them breaks
    /// exchange with data written under the old numbers.
    /// </summary>
    [Id(0)] private readonly RoomValueKind m_kind;
    // Int, Long and Bool (0/1) share the integer slot; Float and Double share the real slot.
    [Id(1)] private readonly long m_integer;
    /// <summary>
    /// A float is widened without loss: 0.1f is held as 0.10000000149011612, and the cast in
    /// AsFloat gives exactly 0.1f back.
    /// </summary>
    [Id(2)] private readonly double m_real;
    // string, int[] or string[]; never handed out mutable.
    [Id(3)] private readonly object? m_reference;

    /// <summary>
    /// Private, so the kind and the filled slot are paired only in the Of methods; the casts
    /// elsewhere rely on that pairing.
    /// </summary>
    private RoomValue(RoomValueKind kind, long integer, double real, object? reference)
    {
        m_kind = kind;
        m_integer = integer;
        m_real = real;
        m_reference = reference;
    }

    public RoomValueKind Kind => m_kind;
    public bool IsNull => m_kind == RoomValueKind.Null;

    public static RoomValue Of(int value) => new(RoomValueKind.Int, value, 0, null);
    public static RoomValue Of(long value) => new(RoomValueKind.Long, value, 0, null);
    public static RoomValue Of(float value) => new(RoomValueKind.Float, 0, Finite(value), null);
    public static RoomValue Of(double value) => new(RoomValueKind.Double, 0, Finite(value), null);
    public static RoomValue Of(bool value) => new(RoomValueKind.Bool, value ? 1 : 0, 0, null);
    public static RoomValue Of(string? value) => value is null ? Null : new(RoomValueKind.String, 0, 0, value);
    /// <summary>
    /// ToArray takes a copy, so later changes to the caller's collection do not reach this value.
    /// Null becomes the Null kind, but an empty collection stays an IntArray of length 0.
    /// </summary>
    public static RoomValue Of(IReadOnlyCollection<int>? values) => values is null ? Null : new(RoomValueKind.IntArray, 0, 0, values.ToArray());

    public static RoomValue Of(IReadOnlyCollection<string>? values)
    {
        if (values is null) return Null;
        string[] copy = values.ToArray();
        // Tested on the copy, which the caller can no longer change. Code that measures or scans
        // the entries relies on none being null.
        if (Array.IndexOf(copy, null) >= 0) throw new ArgumentException("A string array value cannot hold null entries.", nameof(values));
        return new(RoomValueKind.StringArray, 0, 0, copy);
    }

    /// <summary>
    /// The static type of the expression picks the kind: 5 becomes Int, 5L Long, 5f Float and 5.0
    /// Double, and the reader has to ask for that same kind.
    /// </summary>
    public static implicit operator RoomValue(int value) => Of(value);
    public static implicit operator RoomValue(long value) => Of(value);
    public static implicit operator RoomValue(float value) => Of(value);
    public static implicit operator RoomValue(double value) => Of(value);
    public static implicit operator RoomValue(bool value) => Of(value);
    public static implicit operator RoomValue(string? value) => Of(value);
    public static implicit operator RoomValue(int[]? values) => Of(values);
    public static implicit operator RoomValue(string[]? values) => Of(values);

    /// <summary>
    /// The As methods do not convert between kinds: an Int 5 read with AsLong throws
    /// InvalidCastException. The narrowing cast loses nothing, because an Int was stored from an
    /// int.
    /// </summary>
    public int AsInt() => m_kind == RoomValueKind.Int ? (int)m_integer : throw WrongKind(RoomValueKind.Int);
    public long AsLong() => m_kind == RoomValueKind.Long ? m_integer : throw WrongKind(RoomValueKind.Long);
    public float AsFloat() => m_kind == RoomValueKind.Float ? (float)m_real : throw WrongKind(RoomValueKind.Float);
    public double AsDouble() => m_kind == RoomValueKind.Double ? m_real : throw WrongKind(RoomValueKind.Double);
    public bool AsBool() => m_kind == RoomValueKind.Bool ? m_integer != 0 : throw WrongKind(RoomValueKind.Bool);
    public string AsString() => m_kind == RoomValueKind.String ? (string)m_reference! : throw WrongKind(RoomValueKind.String);
    public IReadOnlyList<int> AsIntArray() => m_kind == RoomValueKind.IntArray ? (int[])m_reference! : throw WrongKind(RoomValueKind.IntArray);
    public IReadOnlyList<string> AsStringArray() => m_kind == RoomValueKind.StringArray ? (string[])m_reference! : throw WrongKind(RoomValueKind.StringArray);

    /// <summary>
    /// On a mismatch the out value is 0, which is also a legal content, so only the returned flag
    /// tells the two apart.
    /// </summary>
    public bool TryGetInt(out int value)
    {
        value = m_kind == RoomValueKind.Int ? (int)m_integer : 0;
        return m_kind == RoomValueKind.Int;
    }

    public bool TryGetString(out string value)
    {
        // Gives an empty string rather than null on a mismatch, so callers need no null check.
        value = m_kind == RoomValueKind.String ? (string)m_reference! : "";
        return m_kind == RoomValueKind.String;
    }

    /// <summary>The numeric value of Int, Long, Float, Double and Bool (as 0/1) values, as SQL-like filters compare them.</summary>
    public bool TryGetNumber(out double value)
    {
        switch (m_kind)
        {
            case RoomValueKind.Int:
            case RoomValueKind.Long:
            case RoomValueKind.Bool:
                // Converting to double rounds a long beyond 2^53: 9007199254740993 comes out as
                // 9007199254740992.
                value = m_integer;
                return true;
            case RoomValueKind.Float:
            case RoomValueKind.Double:
                value = m_real;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>Approximate encoded size in bytes, the measure every size limit uses.</summary>
    public int EncodedSize
    {
        get
        {
            switch (m_kind)
            {
                case RoomValueKind.Null:
                case RoomValueKind.Bool:
                    return 1;
                case RoomValueKind.Int:
                case RoomValueKind.Float:
                    return 4;
                case RoomValueKind.Long:
                case RoomValueKind.Double:
                    return 8;
                case RoomValueKind.String:
                    // Counts UTF-8 bytes, not characters: "é" counts 2, and an empty string 0.
                    return Encoding.UTF8.GetByteCount((string)m_reference!);
                case RoomValueKind.IntArray:
                    return 4 * ((int[])m_reference!).Length;
                // Only StringArray is left here. Each entry costs 4 bytes on top of its text, so
                // ["ab","c"] counts 6 + 5 = 11, and empty entries are not free: 64 of them already
                // make 256.
                default:
                    int size = 0;
                    foreach (string text in (string[])m_reference!) size += 4 + Encoding.UTF8.GetByteCount(text);
                    return size;
            }
        }
    }

    public bool Equals(RoomValue other)
    {
        // Values of different kinds are never equal, so Of(1) differs from Of(1L). It also makes
        // the casts of the other value below valid.
        if (m_kind != other.m_kind) return false;
        switch (m_kind)
        {
            case RoomValueKind.Null:
                return true;
            case RoomValueKind.Float:
            case RoomValueKind.Double:
                return m_real.Equals(other.m_real);
            case RoomValueKind.String:
                return string.Equals((string)m_reference!, (string)other.m_reference!, StringComparison.Ordinal);
            case RoomValueKind.IntArray:
                // Compares content in order, not the array reference, so two separately copied
                // arrays can be equal.
                return ((int[])m_reference!).AsSpan().SequenceEqual((int[])other.m_reference!);
            case RoomValueKind.StringArray:
                return ((string[])m_reference!).AsSpan().SequenceEqual((string[])other.m_reference!);
            // Int, Long and Bool, which all live in the integer slot.
            default:
                return m_integer == other.m_integer;
        }
    }

    public override bool Equals(object? obj) => obj is RoomValue other && Equals(other);

    public override int GetHashCode()
    {
        switch (m_kind)
        {
            case RoomValueKind.Float:
            case RoomValueKind.Double:
                return HashCode.Combine(m_kind, m_real);
            case RoomValueKind.String:
                return HashCode.Combine(m_kind, m_reference);
            case RoomValueKind.IntArray:
            case RoomValueKind.StringArray:
                // Equal arrays have equal lengths, so the hash contract holds without reading the
                // entries. [1,2] and [3,4] collide, and Equals then separates them.
                return HashCode.Combine(m_kind, ((Array)m_reference!).Length);
            default:
                return HashCode.Combine(m_kind, m_integer);
        }
    }

    public static bool operator ==(RoomValue left, RoomValue right) => left.Equals(right);
    public static bool operator !=(RoomValue left, RoomValue right) => !left.Equals(right);

    /// <summary>
    /// Meant for display and not reversible: the string "null" looks like the Null value, and
    /// ["a,b"] prints the same as ["a","b"]. Numbers use the invariant culture, so the decimal
    /// point does not follow the machine's settings.
    /// </summary>
    public override string ToString()
    {
        switch (m_kind)
        {
            case RoomValueKind.Null:
                return "null";
            case RoomValueKind.Bool:
                return m_integer != 0 ? "true" : "false";
            case RoomValueKind.Float:
            case RoomValueKind.Double:
                return m_real.ToString(System.Globalization.CultureInfo.InvariantCulture);
            case RoomValueKind.String:
                return (string)m_reference!;
            case RoomValueKind.IntArray:
                return "[" + string.Join(",", (int[])m_reference!) + "]";
            case RoomValueKind.StringArray:
                return "[" + string.Join(",", (string[])m_reference!) + "]";
            default:
                return m_integer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    // JSON has no NaN or infinity, so such a value could not travel.
    private static double Finite(double value) =>
        double.IsFinite(value) ? value : throw new ArgumentException("A room value must be a finite number.", nameof(value));

    /// <summary>
    /// Returns the exception instead of throwing it, so the As methods can use it in a throw
    /// expression.
    /// </summary>
    private InvalidCastException WrongKind(RoomValueKind wanted) => new($"The value is {m_kind}, not {wanted}.");
}

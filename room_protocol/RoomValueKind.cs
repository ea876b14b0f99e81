namespace RoomProtocol;

/// <summary>The type tag of a <see cref="RoomValue"/>; the numbers travel on the wire.</summary>
[Orleans.GenerateSerializer]
public enum RoomValueKind
{
    Null = 0,
    Int = 1,
    Long = 2,
    Float = 3,
    Double = 4,
    Bool = 5,
    String = 6,
    IntArray = 7,
    StringArray = 8,
}

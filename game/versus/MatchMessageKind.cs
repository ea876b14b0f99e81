namespace Game;

/// <summary>The first byte of every match channel message of a VERSUS match, naming what follows.</summary>
public enum MatchMessageKind : byte
{
    /// <summary>A host's snapshot; the byte is the snapshot codec's version.</summary>
    Snapshot = SnapshotCodec.Version,
    /// <summary>A client's sticks.</summary>
    Input = 0x10,
    /// <summary>A client saying which winner its result panel showed.</summary>
    ResultSeen = 0x11,
}

using System.Buffers.Binary;

namespace Game;

/// <summary>The wire form of a client's word on a decided match: the match's number and the winner's actor (-1: a draw, 0: a bot).</summary>
public static class ResultSeenCodec
{
    public const int Bytes = 7;

    public static byte[] Encode(ushort match, int winnerActor)
    {
        var bytes = new byte[Bytes];
        bytes[0] = (byte)MatchMessageKind.ResultSeen;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(1), match);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(3), winnerActor);
        return bytes;
    }

    public static bool TryDecode(ReadOnlySpan<byte> bytes, out ushort match, out int winnerActor)
    {
        match = 0;
        winnerActor = 0;
        if (bytes.Length != Bytes || bytes[0] != (byte)MatchMessageKind.ResultSeen) return false;
        match = BinaryPrimitives.ReadUInt16LittleEndian(bytes[1..]);
        winnerActor = BinaryPrimitives.ReadInt32LittleEndian(bytes[3..]);
        return winnerActor >= -1;
    }
}

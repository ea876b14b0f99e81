using System.Buffers;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.SignalR;
using RoomProtocol;

namespace RoomService.Connections;

/// <summary>
/// The receiving side of one connection, looked at as it arrives and before the hub parses it: it counts every
/// message (the hub protocol ends each with a record separator) against the connection's budget, cuts a message
/// that grows past the size limit while it is still arriving, and notes when the client last sent anything.
/// A connection that broke a limit is closed with the reason as the close message's text.
/// </summary>
internal sealed class GuardedInput : PipeReader
{
    private const byte RecordSeparator = 0x1e;

    private readonly PipeReader m_inner;
    private readonly int m_maxMessageBytes;
    private readonly TokenBucket m_budget;
    private ReadOnlySequence<byte> m_buffer;
    // Bytes of m_buffer looked at already, and bytes of the message still arriving.
    private long m_scanned;
    private long m_messageBytes;
    private bool m_handshakeSeen;
    private volatile bool m_handshakeRead;
    private long m_lastReceived = Stopwatch.GetTimestamp();
    private RoomResult? m_closeReason;

    public GuardedInput(PipeReader inner, int maxMessageBytes, TokenBucket budget)
    {
        m_inner = inner;
        m_maxMessageBytes = maxMessageBytes;
        m_budget = budget;
    }

    /// <summary>Why the connection is being closed; null while it is in good standing.</summary>
    public RoomResult? CloseReason => Volatile.Read(ref m_closeReason);

    /// <summary>How long the client has sent nothing.</summary>
    public TimeSpan SilentFor => Stopwatch.GetElapsedTime(Volatile.Read(ref m_lastReceived));

    /// <summary>
    /// Closes the connection with <paramref name="reason"/> (the first reason given stays): at the hub's next read,
    /// or at once if it waits for one. During the handshake the reason waits for its end, so the client can read it.
    /// </summary>
    public void Close(RoomResult reason)
    {
        Interlocked.CompareExchange(ref m_closeReason, reason, null);
        if (m_handshakeRead) m_inner.CancelPendingRead();
    }

    // Most reads wait for the client: pooled, such a read costs no allocation of its own.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        ThrowIfClosing();
        return Inspect(await m_inner.ReadAsync(cancellationToken).ConfigureAwait(false));
    }

    public override bool TryRead(out ReadResult result)
    {
        ThrowIfClosing();
        if (!m_inner.TryRead(out result)) return false;
        result = Inspect(result);
        return true;
    }

    public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        m_scanned -= m_buffer.Slice(0, consumed).Length;
        m_buffer = default;
        m_inner.AdvanceTo(consumed, examined);
    }

    public override void CancelPendingRead() => m_inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => m_inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => m_inner.CompleteAsync(exception);

    private ReadResult Inspect(ReadResult result)
    {
        ReadOnlySequence<byte> buffer = result.Buffer;
        if (buffer.Length > m_scanned)
        {
            Volatile.Write(ref m_lastReceived, Stopwatch.GetTimestamp());
            Scan(buffer.Slice(m_scanned));
        }
        m_buffer = buffer;
        m_scanned = buffer.Length;
        if (m_closeReason is not null && m_handshakeRead)
        {
            m_inner.AdvanceTo(buffer.End);
            m_buffer = default;
            m_scanned = 0;
            throw Closing(m_closeReason);
        }
        // The hub reads the handshake first; a reason to close is told from the read after it, where it reaches the client.
        m_handshakeRead = m_handshakeSeen;
        return result;
    }

    private void Scan(ReadOnlySequence<byte> arrived)
    {
        foreach (ReadOnlyMemory<byte> segment in arrived)
        {
            ReadOnlySpan<byte> span = segment.Span;
            int end;
            while ((end = span.IndexOf(RecordSeparator)) >= 0)
            {
                // Once a reason stands nothing more needs counting, but the handshake's end must still be seen.
                if (m_handshakeSeen && Volatile.Read(ref m_closeReason) is not null) return;
                EndMessage(m_messageBytes + end);
                m_messageBytes = 0;
                span = span[(end + 1)..];
            }
            m_messageBytes += span.Length;
            if (m_messageBytes > m_maxMessageBytes) Close(RoomResult.Fail(RoomErrorCode.MessageTooLarge, $"A message is at most {m_maxMessageBytes} bytes."));
        }
    }

    private void EndMessage(long length)
    {
        if (length > m_maxMessageBytes) Close(RoomResult.Fail(RoomErrorCode.MessageTooLarge, $"A message is at most {m_maxMessageBytes} bytes."));
        else if (!m_budget.TryTake()) Close(RoomResult.Fail(RoomErrorCode.TooManyMessages, "This connection sent more messages than its budget allows."));
        m_handshakeSeen = true;
    }

    private void ThrowIfClosing()
    {
        if (Volatile.Read(ref m_closeReason) is { } reason && m_handshakeRead) throw Closing(reason);
    }

    // The hub sends a hub exception's message to the client in the close message.
    private static HubException Closing(RoomResult reason) => new(reason.ToString());
}

using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests;

/// <summary>
/// A loopback relay between games and the room service that can hold back what the service sends: from the first
/// WebSocket frame a rule picks on, every frame waits until the test lets it through, in order. What the games send
/// passes at once. Latency made exact: a test decides which of the service's messages have arrived.
/// </summary>
internal sealed class HeldLink : IAsyncDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly Uri m_service;
    private readonly CancellationTokenSource m_stop = new();
    private readonly object m_gate = new();
    private readonly List<(Stream To, byte[] Frame, string Text)> m_held = new();
    private readonly List<TcpClient> m_sockets = new();
    private Func<string, bool>? m_holdFrom;
    private bool m_holding;

    public HeldLink(string serviceUrl)
    {
        m_service = new Uri(serviceUrl);
        m_listener.Start();
        _ = AcceptAll();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/";

    /// <summary>From the next service frame whose text passes <paramref name="rule"/> on, frames are held.</summary>
    public void HoldFrom(Func<string, bool> rule)
    {
        lock (m_gate)
            m_holdFrom = rule;
    }

    /// <summary>How many held frames pass <paramref name="rule"/>.</summary>
    public int Held(Func<string, bool> rule)
    {
        lock (m_gate)
            return m_held.Count(held => rule(held.Text));
    }

    /// <summary>Lets the held frames through up to and including the <paramref name="count"/>-th that passes <paramref name="rule"/>; the rest stay held.</summary>
    public void ReleaseThrough(int count, Func<string, bool> rule)
    {
        lock (m_gate)
        {
            int passed = 0;
            int through = m_held.FindIndex(held => rule(held.Text) && ++passed == count);
            if (through < 0) throw new InvalidOperationException($"Only {passed} held frames pass the rule, not {count}.");
            Send(through + 1);
        }
    }

    /// <summary>Lets every held frame through and holds nothing from here on.</summary>
    public void ReleaseAll()
    {
        lock (m_gate)
        {
            Send(m_held.Count);
            m_holding = false;
            m_holdFrom = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_stop.CancelAsync();
        m_listener.Stop();
        lock (m_gate)
        {
            foreach (TcpClient socket in m_sockets) socket.Dispose();
        }
        m_stop.Dispose();
    }

    private void Send(int frames)
    {
        foreach ((Stream to, byte[] frame, _) in m_held.Take(frames)) Write(to, frame);
        m_held.RemoveRange(0, frames);
    }

    private async Task AcceptAll()
    {
        try
        {
            while (true)
            {
                TcpClient game = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                var service = new TcpClient();
                lock (m_gate)
                {
                    m_sockets.Add(game);
                    m_sockets.Add(service);
                }
                await service.ConnectAsync(m_service.Host, m_service.Port, m_stop.Token);
                _ = Pump(game.GetStream(), service.GetStream());
                _ = PumpFrames(service.GetStream(), game.GetStream());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Pump(Stream from, Stream to)
    {
        try
        {
            await from.CopyToAsync(to, m_stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The service's side: its handshake answer passes as it is, then each WebSocket frame is sent or held whole.</summary>
    private async Task PumpFrames(Stream from, Stream to)
    {
        try
        {
            byte[] answer = await ReadHandshakeAnswer(from);
            lock (m_gate)
                Write(to, answer);
            while (true)
            {
                (byte[] frame, string text) = await ReadFrame(from);
                lock (m_gate)
                {
                    if (!m_holding && m_holdFrom is { } rule && rule(text)) m_holding = true;
                    if (m_holding) m_held.Add((to, frame, text));
                    else Write(to, frame);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or EndOfStreamException)
        {
        }
    }

    private async Task<byte[]> ReadHandshakeAnswer(Stream from)
    {
        var answer = new List<byte>();
        byte[] one = new byte[1];
        while (answer.Count < 4 || answer[^4] != '\r' || answer[^3] != '\n' || answer[^2] != '\r' || answer[^1] != '\n')
        {
            await from.ReadExactlyAsync(one, m_stop.Token);
            answer.Add(one[0]);
        }
        return answer.ToArray();
    }

    /// <summary>One frame as it came, and its payload as text (frames from a server are not masked).</summary>
    private async Task<(byte[] Frame, string Text)> ReadFrame(Stream from)
    {
        byte[] start = new byte[2];
        await from.ReadExactlyAsync(start, m_stop.Token);
        bool masked = (start[1] & 0x80) != 0;
        int lengthBytes = (start[1] & 0x7F) switch { 126 => 2, 127 => 8, _ => 0 };
        byte[] rest = new byte[lengthBytes + (masked ? 4 : 0)];
        await from.ReadExactlyAsync(rest, m_stop.Token);
        long length = lengthBytes switch
        {
            2 => BinaryPrimitives.ReadUInt16BigEndian(rest),
            8 => (long)BinaryPrimitives.ReadUInt64BigEndian(rest),
            _ => start[1] & 0x7F,
        };
        byte[] payload = new byte[length];
        await from.ReadExactlyAsync(payload, m_stop.Token);
        string text = masked ? "" : Encoding.UTF8.GetString(payload);
        return ([.. start, .. rest, .. payload], text);
    }

    private static void Write(Stream to, byte[] bytes)
    {
        try
        {
            to.Write(bytes);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}

using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using RoomProtocol;

namespace RoomService.Tests;

/// <summary>
/// A WebSocket to the hub that speaks the JSON hub protocol by hand, frame by frame, as a broken or hostile client
/// would: it can send anything and reads what the server answers, down to the reason it closed with.
/// </summary>
internal sealed class RawSocket : IAsyncDisposable
{
    private const char RecordSeparator = '\u001e';
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket m_socket = new();
    private readonly StringBuilder m_received = new();
    private int m_nextInvocation;

    private RawSocket()
    {
    }

    /// <summary>
    /// Opens a socket and completes the handshake; with a game version, says hello too. With <paramref name="forwardedFor"/>,
    /// the request claims to come through a proxy for that client address.
    /// </summary>
    public static async Task<RawSocket> Open(string url, string? gameVersion = null, string? forwardedFor = null)
    {
        var socket = new RawSocket();
        if (forwardedFor is not null) socket.m_socket.Options.SetRequestHeader("X-Forwarded-For", forwardedFor);
        var address = new Uri(new Uri(url.Replace("http://", "ws://")), IRoomHub.Path);
        await socket.m_socket.ConnectAsync(address, Guard());
        await socket.SendFrame("""{"protocol":"json","version":1}""");
        using JsonDocument handshake = await socket.NextMessage();
        Assert.False(handshake.RootElement.TryGetProperty("error", out _), handshake.RootElement.ToString());
        if (gameVersion is not null)
        {
            JsonElement reply = await socket.Invoke(nameof(IRoomHub.Hello), $"\"{gameVersion}\", \"raw\"");
            Assert.Equal(0, reply.GetProperty("result").GetProperty("code").GetInt32());
        }
        return socket;
    }

    public Task SendFrame(string json) => Send(json + RecordSeparator);

    public Task Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    public async Task Send(byte[] bytes)
    {
        await m_socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, Guard());
    }

    /// <summary>Calls <paramref name="target"/> with the raw JSON <paramref name="arguments"/> and returns its result.</summary>
    public async Task<JsonElement> Invoke(string target, string arguments)
    {
        string id = (++m_nextInvocation).ToString();
        await SendFrame($$"""{"type":1,"invocationId":"{{id}}","target":{{JsonSerializer.Serialize(target)}},"arguments":[{{arguments}}]}""");
        while (true)
        {
            using JsonDocument message = await NextMessage();
            JsonElement root = message.RootElement;
            if (root.GetProperty("type").GetInt32() == 7) throw new InvalidOperationException("The server closed the connection: " + root);
            if (root.GetProperty("type").GetInt32() != 3 || root.GetProperty("invocationId").GetString() != id) continue;
            if (root.TryGetProperty("error", out JsonElement error)) return error.Clone();
            return root.GetProperty("result").Clone();
        }
    }

    /// <summary>Calls and reads the answer as a room result (a hello reply's result for Hello); an untyped error fails the test.</summary>
    public async Task<RoomResult> Call(string target, string arguments)
    {
        JsonElement answer = await Invoke(target, arguments);
        Assert.True(answer.ValueKind == JsonValueKind.Object, $"{target}({arguments}) was answered with no room result: {answer}");
        if (answer.TryGetProperty("result", out JsonElement inner)) answer = inner;
        return new RoomResult((RoomErrorCode)answer.GetProperty("code").GetInt32(), answer.GetProperty("message").GetString()!);
    }

    /// <summary>Reads until the server closes; returns the error of its close message ("" when it gave none).</summary>
    public async Task<string> ClosedWith()
    {
        while (true)
        {
            JsonDocument? message = await NextMessageOrEnd();
            if (message is null) return "";
            using (message)
            {
                JsonElement root = message.RootElement;
                if (root.GetProperty("type").GetInt32() == 7) return root.TryGetProperty("error", out JsonElement error) ? error.GetString() ?? "" : "";
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_socket.State == WebSocketState.Open)
        {
            try
            {
                await m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, Guard());
            }
            catch (WebSocketException)
            {
            }
        }
        m_socket.Dispose();
    }

    private async Task<JsonDocument> NextMessage() =>
        await NextMessageOrEnd() ?? throw new InvalidOperationException("The server closed the socket.");

    private async Task<JsonDocument?> NextMessageOrEnd()
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            string text = m_received.ToString();
            int end = text.IndexOf(RecordSeparator);
            if (end >= 0)
            {
                m_received.Remove(0, end + 1);
                return JsonDocument.Parse(text[..end]);
            }
            WebSocketReceiveResult result;
            try
            {
                result = await m_socket.ReceiveAsync(buffer, Guard());
            }
            catch (WebSocketException)
            {
                return null;
            }
            if (result.MessageType == WebSocketMessageType.Close) return null;
            m_received.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
        }
    }

    private static CancellationToken Guard() => new CancellationTokenSource(s_hangGuard).Token;
}

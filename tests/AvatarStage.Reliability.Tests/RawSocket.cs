using System.Net;
using System.Net.Sockets;
using System.Text;

namespace AvatarStage.Reliability.Tests;

/// <summary>A WebSocket client written by hand, for the frames a proper client library never sends.</summary>
internal static class RawSocket
{
    /// <summary>
    /// Frames the bridge must answer with a close of the given status, leaving the app as it was. A client frame
    /// without its mask (RFC 6455 §5.1) is a protocol error wherever it comes: alone, as a control frame, after valid
    /// masked frames (one with a 16-bit length among them), or as a message's continuation.
    /// </summary>
    public static readonly (string Name, byte[] Frame, int Close)[] BadFrames =
    [
        ("a binary frame", Masked(0x82, [1, 2, 3]), 1003),
        ("an unmasked text frame", [0x81, 0x02, (byte)'{', (byte)'}'], 1002),
        ("an unmasked ping", [0x89, 0x00], 1002),
        ("an unmasked frame after masked ones", [.. Masked(0x89, []), .. Masked(0x81, [.. "{}"u8]), .. Masked(0x81, [.. Enumerable.Repeat((byte)'x', 300)]),
            0x81, 0x02, (byte)'{', (byte)'}'], 1002),
        ("an unmasked continuation", [.. Masked(0x01, [.. "{\"obj"u8]), 0x80, 0x03, (byte)'e', (byte)'c', (byte)'t'], 1002),
        ("a text frame of invalid UTF-8", Masked(0x81, [(byte)'{', 0xC3, 0x28, (byte)'}']), 1007),
        ("a frame of 1.1 MB", [0x81, 0xFF, 0, 0, 0, 0, 0, 0x10, 0xC8, 0xE0, 0, 0, 0, 0, .. Enumerable.Repeat((byte)'x', 1_100_000)], 1009),
    ];

    /// <summary>
    /// A client that completes the handshake and never reads, with the smallest receive buffer the system allows,
    /// so what the bridge sends piles up in the bridge rather than in this side's buffer.
    /// </summary>
    public static async Task<TcpClient> DeafAsync(Uri url, string extraQuery = "") => (await OpenAsync(url, extraQuery, receiveBuffer: 4096)).Tcp;

    /// <summary>
    /// Whether the far end has ended this connection (a close or a reset), told by the kernel's connection table so
    /// that nothing waiting in this side's buffer is read. Linux only.
    /// </summary>
    public static bool EndedByPeer(TcpClient tcp)
    {
        if (tcp.Client.LocalEndPoint is not IPEndPoint local || tcp.Client.RemoteEndPoint is not IPEndPoint remote) return false;
        // Both ends, not the local port alone: an earlier connection from the same port, to another server, may
        // still stand in the table in TIME_WAIT and would read as this one ended.
        string ours = $"0100007F:{local.Port:X4}", theirs = $"0100007F:{remote.Port:X4}";
        foreach (string table in new[] { "/proc/net/tcp", "/proc/net/tcp6" }.Where(File.Exists))
        {
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Addresses on loopback (IPv4, or IPv4 mapped into IPv6), then the state; 01 is established.
                if (fields.Length > 3 && fields[1].EndsWith(ours, StringComparison.Ordinal) && fields[2].EndsWith(theirs, StringComparison.Ordinal))
                    return fields[3] != "01";
            }
        }
        return true; // gone from the tables: reset and closed
    }

    /// <summary>The opening handshake with the app's token.</summary>
    public static string Upgrade(Uri url, string extraQuery = "") =>
        $"GET /{url.Query}{extraQuery} HTTP/1.1\r\nHost: 127.0.0.1:{url.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
        "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";

    /// <summary>Opens a connection and completes the handshake; the stream is the caller's to send frames on.</summary>
    public static async Task<(TcpClient Tcp, NetworkStream Stream)> OpenAsync(Uri url, string extraQuery = "", int? receiveBuffer = null)
    {
        var tcp = new TcpClient();
        if (receiveBuffer is { } size) tcp.ReceiveBufferSize = size;
        await tcp.ConnectAsync(IPAddress.Loopback, url.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Upgrade(url, extraQuery)));
        string head = await ReadHeadAsync(stream);
        if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) throw new InvalidOperationException("no upgrade: " + head);
        return (tcp, stream);
    }

    /// <summary>Opens a connection, sends the frame, and returns the close status the bridge sent (null: none, the connection just ended).</summary>
    public static async Task<int?> SendAsync(Uri url, byte[] frame, TimeSpan within)
    {
        var (tcp, stream) = await OpenAsync(url);
        using (tcp)
        {
            await stream.WriteAsync(frame);
            return await ReadCloseAsync(stream, within);
        }
    }

    /// <summary>
    /// Reads frames until the bridge's close and returns its status (null: none within the time, or the connection
    /// just ended); the text frames before it go to <paramref name="texts"/> when one is given.
    /// </summary>
    public static async Task<int?> ReadCloseAsync(NetworkStream stream, TimeSpan within, List<string>? texts = null)
    {
        using var limit = new CancellationTokenSource(within);
        var header = new byte[4];
        try
        {
            while (true)
            {
                if (!await ReadExactlyAsync(stream, header.AsMemory(0, 2), limit.Token)) return null;
                int length = header[1] & 0x7F;
                if (length == 126)
                {
                    if (!await ReadExactlyAsync(stream, header.AsMemory(2, 2), limit.Token)) return null;
                    length = (header[2] << 8) | header[3];
                }
                var payload = new byte[length];
                if (!await ReadExactlyAsync(stream, payload, limit.Token)) return null;
                if ((header[0] & 0x0F) == 0x8) return length >= 2 ? (payload[0] << 8) | payload[1] : 1005;
                if ((header[0] & 0x0F) == 0x1) texts?.Add(Encoding.UTF8.GetString(payload));
            }
        }
        catch (IOException) { return null; }
        catch (OperationCanceledException) { return null; }
    }

    // A masking key of zeros leaves the payload as it is, which is all a hand-written frame needs.
    private static byte[] Masked(byte first, byte[] payload) => payload.Length < 126
        ? [first, (byte)(0x80 | payload.Length), 0, 0, 0, 0, .. payload]
        : [first, 0x80 | 126, (byte)(payload.Length >> 8), (byte)payload.Length, 0, 0, 0, 0, .. payload];

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 8192 && await stream.ReadAsync(one) == 1)
        {
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
        }
        return Encoding.ASCII.GetString([.. head]);
    }

    private static async Task<bool> ReadExactlyAsync(NetworkStream stream, Memory<byte> into, CancellationToken cancel)
    {
        try
        {
            await stream.ReadExactlyAsync(into, cancel);
            return true;
        }
        catch (EndOfStreamException) { return false; }
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace AvatarStage.Desktop.Bridge;

/// <summary>
/// The inbound side of an upgraded connection, watched frame by frame beneath the platform's server socket for the
/// one fault that socket misses: a client frame without its mask, which RFC 6455 §5.1 makes the server close the
/// connection for. The socket reads every client frame as masked, so it would wait for a masking key that never
/// comes, and the connection would stall until its pings failed. In place of such a frame the socket is handed a
/// header with reserved bits set, which it refuses itself as it refuses any malformed header: a close of 1002
/// (protocol error), then the connection ends. It also holds each message to a deadline from its first byte: a
/// client that trickles a message a byte at a time would otherwise keep its place for as long as it liked; one past
/// the deadline reads as the end of the stream, and the connection ends. Reads on one pool thread at a time, as
/// the socket makes them; writes pass straight through.
/// </summary>
internal sealed class MaskedFrameGuard(System.IO.Stream inner, TimeSpan messageDeadline) : System.IO.Stream
{
    // FIN, RSV2 and RSV3 (never valid without an extension that defines them), text; masked, empty; a zero key.
    private static readonly byte[] Refusal = [0xB1, 0x80, 0, 0, 0, 0];

    private readonly byte[] _in = new byte[16 * 1024];
    private int _start; // next byte to hand out
    private int _ready; // bytes before it are passed; at most one after it, a header's first, waits for its second
    private int _end;
    private int _refusalAt = -1; // past the passed bytes, the refusal's next byte; -1 while the frames are sound
    private long _payloadLeft;
    private int _headerLeft; // extended length and masking key bytes still to come; 0 between frames
    private long _length;
    private int _lengthLeft;
    private long _messageSince = -1; // tick count at the first byte of the message under way; -1 between messages
    private bool _endsMessage;       // the frame under way ends its message
    private bool _fragmented;        // a data message's later fragments are still to come

    /// <summary>A guard with the bridge's own message deadline.</summary>
    public MaskedFrameGuard(System.IO.Stream inner) : this(inner, HostBridgeServer.MessageDeadline) { }

    /// <summary>Whether the connection was ended for a message not finished within the deadline.</summary>
    public bool MissedDeadline { get; private set; }

    /// <summary>
    /// Puts the guard beneath the WebSocket of every upgrade this app accepts, each message held to
    /// <paramref name="messageDeadline"/>; call before <c>UseWebSockets</c>. The guard of a connection is in its
    /// context's items under its type.
    /// </summary>
    public static void Install(IApplicationBuilder app, TimeSpan messageDeadline) => app.Use(next => context =>
    {
        if (context.Features.Get<IHttpUpgradeFeature>() is { } upgrade) context.Features.Set<IHttpUpgradeFeature>(new GuardedUpgrade(upgrade, context, messageDeadline));
        return next(context);
    });

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.IsEmpty) return 0;
        while (true)
        {
            if (_ready > _start)
            {
                int n = Math.Min(buffer.Length, _ready - _start);
                _in.AsSpan(_start, n).CopyTo(buffer.Span);
                _start += n;
                return n;
            }
            if (_refusalAt >= 0)
            {
                int n = Math.Min(buffer.Length, Refusal.Length - _refusalAt);
                Refusal.AsSpan(_refusalAt, n).CopyTo(buffer.Span);
                _refusalAt += n;
                return n; // 0 once it is all out: the socket has closed by then and reads no more
            }
            // Only a held first byte of a header is left: keep it at the front and read behind it.
            int held = _end - _start;
            if (held > 0) _in[0] = _in[_start];
            _start = _ready = 0;
            _end = held;
            int got = await ReadInnerAsync(cancellationToken).ConfigureAwait(false);
            if (got < 0)
            {
                MissedDeadline = true;
                return 0;
            }
            if (got == 0)
            {
                if (_end == 0) return 0;
                _ready = _end; // the end of the stream mid-header: the socket says so in its own words
                continue;
            }
            _end += got;
            Scan();
        }
    }

    // −1 once the message under way has had its time; a client between messages may stay silent as long as it likes.
    private async ValueTask<int> ReadInnerAsync(CancellationToken cancellationToken)
    {
        if (_messageSince < 0) return await inner.ReadAsync(_in.AsMemory(_end), cancellationToken).ConfigureAwait(false);
        long left = _messageSince + (long)messageDeadline.TotalMilliseconds - Environment.TickCount64;
        if (left <= 0) return -1;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timer.CancelAfter(TimeSpan.FromMilliseconds(left));
        try
        {
            return await inner.ReadAsync(_in.AsMemory(_end), timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return -1;
        }
    }

    // Walks the bytes not yet passed, frame header by header; a payload is passed over whole.
    private void Scan()
    {
        int i = _ready;
        while (i < _end)
        {
            if (_payloadLeft > 0)
            {
                int skip = (int)Math.Min(_payloadLeft, _end - i);
                i += skip;
                _payloadLeft -= skip;
                if (_payloadLeft == 0) FrameDone();
                continue;
            }
            if (_headerLeft == 0)
            {
                if (_messageSince < 0) _messageSince = Environment.TickCount64;
                if (i + 1 == _end) break; // a header's first byte: the mask bit is in the next
                byte first = _in[i], second = _in[i + 1];
                bool fin = (first & 0x80) != 0;
                if ((first & 0x08) == 0) (_endsMessage, _fragmented) = (fin, !fin); // text, binary or continuation
                else _endsMessage = !_fragmented; // a control frame between fragments leaves the message under way
                if ((second & 0x80) == 0)
                {
                    _end = i; // what the client sent from here on is never read
                    _refusalAt = 0;
                    break;
                }
                int length = second & 0x7F;
                _lengthLeft = length switch { 126 => 2, 127 => 8, _ => 0 };
                _length = _lengthLeft == 0 ? length : 0;
                _headerLeft = _lengthLeft + 4;
                i += 2;
                continue;
            }
            if (_lengthLeft > 0)
            {
                _length = (_length << 8) | _in[i];
                _lengthLeft--;
            }
            i++;
            // A 64-bit length with its top bit set is the socket's to refuse; until then all that follows is payload.
            if (--_headerLeft == 0)
            {
                _payloadLeft = _length < 0 ? long.MaxValue : _length;
                if (_payloadLeft == 0) FrameDone();
            }
        }
        _ready = i;
    }

    private void FrameDone()
    {
        if (_endsMessage) _messageSince = -1;
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    private sealed class GuardedUpgrade(IHttpUpgradeFeature upgrade, HttpContext context, TimeSpan messageDeadline) : IHttpUpgradeFeature
    {
        public bool IsUpgradableRequest => upgrade.IsUpgradableRequest;

        public async Task<System.IO.Stream> UpgradeAsync()
        {
            var guard = new MaskedFrameGuard(await upgrade.UpgradeAsync().ConfigureAwait(false), messageDeadline);
            context.Items[typeof(MaskedFrameGuard)] = guard;
            return guard;
        }
    }
}

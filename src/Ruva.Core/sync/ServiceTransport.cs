using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Ruva.Core.Sync;

/// <summary>
/// What the transport reports of one exchange: success or the error text, and the reply either way; for a
/// successful exchange with a reader, what the reader made of the reply or the reason it could not.
/// </summary>
public sealed record TransportReply(bool Ok, string ErrorText, bool TimedOut, string? MediaType = null)
{
    private string? _text;

    public TransportReply(bool ok, string errorText, string replyText, bool timedOut, string? mediaType = null)
        : this(ok, errorText, timedOut, mediaType) => _text = replyText;

    /// <summary>
    /// The reply's bytes as they came; of a reply read as a stream into its record, only its first
    /// <see cref="ReplyStream.KeptBytes"/> (the rest went into the record or was passed over).
    /// </summary>
    public byte[] Body { get; init; } = [];

    /// <summary>How many bytes the whole reply had (at least <see cref="Body"/>'s length).</summary>
    public long Length { get; init; } = -1;

    /// <summary>Whether the reply was longer than what <see cref="Body"/> holds.</summary>
    public bool IsCut => Length > Body.Length;

    /// <summary>The rest of the reply, for a reader that reads it as a stream; null when it was read whole.</summary>
    public Stream? Content { get; init; }

    /// <summary>The character set the reply names; null when it names none (UTF-8, the service's, is meant).</summary>
    public string? CharSet { get; init; }

    /// <summary>The reply as text (decoded when first asked for).</summary>
    public string ReplyText => _text ??= Decode();

    /// <summary>Whether the reply is empty.</summary>
    public bool IsEmpty => _text is { } text ? text.Length == 0 : Body.Length == 0 && Content is null;

    /// <summary>The reply as UTF-8 without a byte-order mark; null when it names another character set.</summary>
    public ReadOnlySpan<byte> Utf8 => IsUtf8 ? WithoutMark(Body) : ReadOnlySpan<byte>.Empty;

    /// <summary>
    /// The start of the reply as text for a failure report or a log: at most <paramref name="maxChars"/> characters,
    /// and, when the reply was longer, how long it was in all.
    /// </summary>
    public string Excerpt(int maxChars = RouteText.MaxExcerptChars)
    {
        var text = ReplyText;
        var cut = text.Length > maxChars ? text[..maxChars] : text;
        if (cut.Length > 0 && char.IsHighSurrogate(cut[^1])) cut = cut[..^1];
        if (cut.Length == text.Length && !IsCut) return text;
        return cut + " ... (the whole reply was " + (Length >= 0 ? Length : Body.Length) + " bytes)";
    }

    /// <summary>Whether <see cref="Utf8"/> holds the reply.</summary>
    public bool IsUtf8 => _text is null && (CharSet is null || IsUtf8Name(CharSet));

    /// <summary>The reader's result.</summary>
    public object? Value { get; init; }

    /// <summary>Why the reader could not read the reply; null when it could, or when there was no reader.</summary>
    public Exception? ReadError { get; init; }

    private string Decode()
    {
        if (Body.Length == 0) return "";
        if (CharSet is null || IsUtf8Name(CharSet)) return Encoding.UTF8.GetString(WithoutMark(Body));
        try
        {
            return Encoding.GetEncoding(CharSet.Trim('"')).GetString(Body);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8.GetString(WithoutMark(Body));
        }
    }

    internal static bool IsUtf8Name(string name) =>
        name.Trim('"').Equals("utf-8", StringComparison.OrdinalIgnoreCase) || name.Trim('"').Equals("utf8", StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<byte> WithoutMark(ReadOnlySpan<byte> bytes) => bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
}

/// <summary>
/// The HTTPS client under the request layer: one handler that keeps one connection alive to each
/// service, validates server certificates with <see cref="ServerCertificateValidator"/>, and posts
/// raw bodies with a per-request time-out. Thread-free of application state: it hands back a
/// <see cref="TransportReply"/> and touches nothing else, so it may complete off the main loop.
/// </summary>
public sealed class ServiceTransport : IDisposable
{
    private static readonly MediaTypeHeaderValue JsonType = new("application/json");
    private readonly HttpClient _client;

    public ServiceTransport(ConnectionSettings settings)
    {
        var handler = NewHandler(settings);
        handler.MaxConnectionsPerServer = 1;
        handler.PooledConnectionIdleTimeout = settings.IdleConnectionTimeout;
        handler.PooledConnectionLifetime = Timeout.InfiniteTimeSpan;
        // Each request carries its own time-out (JSON calls and file bodies differ).
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// A handler that checks the service's certificate by the settings and never follows redirects (one
    /// would carry the token header to wherever it points), sends no cookies and uses no proxy.
    /// </summary>
    internal static SocketsHttpHandler NewHandler(ConnectionSettings settings)
    {
        var validator = new ServerCertificateValidator(settings.TrustedRootFile, settings.PinnedPublicKey);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = settings.ConnectTimeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            UseProxy = false,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = validator.Validate;
        return handler;
    }

    /// <summary>
    /// POSTs <paramref name="body"/> to <paramref name="url"/> and reads the whole reply. A successful reply is
    /// handed to <paramref name="read"/> where it arrives, off the main loop, so that turning a large reply into
    /// records costs the loop nothing: the reader must touch nothing but the reply. What it raises of
    /// <paramref name="readErrors"/> comes back as <see cref="TransportReply.ReadError"/>. With <paramref name="answered"/>,
    /// a reply that declares at most <see cref="MaxReadBesideBytes"/> is taken in whole first and handed to it (where it
    /// arrives) before it is read, so that what the caller does next overlaps the reading; a longer one is read as it arrives.
    /// </summary>
    public async Task<TransportReply> PostAsync(Uri url, IReadOnlyDictionary<string, string> headers, byte[] body, TimeSpan timeout,
        Func<TransportReply, object?>? read = null, Func<Exception, bool>? readErrors = null, long maxReplyBytes = long.MaxValue,
        Action<TransportReply>? answered = null)
    {
        using var cts = new CancellationTokenSource(timeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        var content = new ByteArrayContent(body);
        request.Content = content;
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                content.Headers.ContentType = value == "application/json" ? JsonType : MediaTypeHeaderValue.Parse(value);
            else
                request.Headers.TryAddWithoutValidation(name, value);
        }

        try
        {
            // The reply is read as it arrives, never held whole beyond its limit.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var type = response.Content.Headers.ContentType;
            if (response.Content.Headers.ContentLength is long declared && declared > maxReplyBytes)
                return TooLarge(declared, maxReplyBytes, [], declared: true);
            // A stream read by a record reader does not see the time-out: ending the response ends its reads.
            using var ends = cts.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var reply = new ReplyStream(stream, maxReplyBytes);
            try
            {
                // Redirects are not followed (see the handler), so a 3xx is no reply of the service either.
                if (status >= 300)
                {
                    await reply.PassOverAsync(cts.Token).ConfigureAwait(false);
                    return new TransportReply(false, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", false)
                        { Body = reply.Kept, Length = reply.Count, CharSet = type?.CharSet };
                }
                var readsBeside = answered is not null && response.Content.Headers.ContentLength is <= MaxReadBesideBytes;
                if (read is null || readsBeside || type?.CharSet is { } named && !TransportReply.IsUtf8Name(named))
                {
                    var whole = await reply.ReadWholeAsync(cts.Token, readsBeside ? response.Content.Headers.ContentLength!.Value : -1).ConfigureAwait(false);
                    var plain = new TransportReply(true, "", false, type?.MediaType) { Body = whole, Length = whole.Length, CharSet = type?.CharSet };
                    if (read is null) return plain;
                    answered?.Invoke(plain);
                    var readWhole = Read(plain, read, readErrors);
                    // Of a reply read into its record only the start is kept (for failure reports and logs), as when
                    // it is read as it arrives, so that a reply waiting for the loop holds no more than its record.
                    return readsBeside && whole.Length > ReplyStream.KeptBytes ? readWhole with { Body = whole[..ReplyStream.KeptBytes] } : readWhole;
                }
                var first = await reply.PeekAsync(cts.Token).ConfigureAwait(false);
                var ok = new TransportReply(true, "", false, type?.MediaType) { CharSet = type?.CharSet, Content = first > 0 ? reply : null };
                // The reader works where the reply arrives, off the main loop, and may block on the stream: on the
                // worker thread the reply came on, else (the first read done before any wait) on one of its own.
                var done = Thread.CurrentThread.IsThreadPoolThread && SynchronizationContext.Current is null
                    ? Read(ok, read, readErrors)
                    : await Task.Run(() => Read(ok, read, readErrors), cts.Token).ConfigureAwait(false);
                await reply.PassOverAsync(cts.Token).ConfigureAwait(false);
                return done with { Content = null, Body = reply.Kept, Length = reply.Count };
            }
            catch (ReplyTooLargeException)
            {
                return TooLarge(reply.Count, maxReplyBytes, reply.Kept);
            }
        }
        catch (ReplyTooLargeException e)
        {
            return TooLarge(e.Count, maxReplyBytes, []);
        }
        catch (Exception e) when (cts.IsCancellationRequested && e is ObjectDisposedException or IOException or HttpRequestException)
        {
            return new TransportReply(false, $"Request timed out after {timeout.TotalSeconds:0.#} s", "", true);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new TransportReply(false, $"Request timed out after {timeout.TotalSeconds:0.#} s", "", true);
        }
        catch (OperationCanceledException e)
        {
            // The handler's own connect time-out.
            return new TransportReply(false, "Connection timed out: " + Describe(e), "", true);
        }
        catch (HttpRequestException e)
        {
            return new TransportReply(false, Describe(e), "", false);
        }
        catch (IOException e)
        {
            return new TransportReply(false, Describe(e), "", false);
        }
    }

    /// <summary>The longest reply taken in whole before it is read, when the caller asks for it (a job with its logs fits).</summary>
    public const long MaxReadBesideBytes = 4L * 1024 * 1024;

    private static TransportReply Read(TransportReply reply, Func<TransportReply, object?> read, Func<Exception, bool>? readErrors)
    {
        try
        {
            return reply with { Value = read(reply) };
        }
        catch (Exception e) when (e is not ReplyTooLargeException and not ObjectDisposedException && readErrors?.Invoke(e) == true)
        {
            return reply with { ReadError = e };
        }
    }

    // A length the reply declared is said as it is; one found while reading, as passing the limit.
    private static TransportReply TooLarge(long count, long limit, byte[] kept, bool declared = false) =>
        new(false, "the reply is larger than the " + limit + " bytes a reply may have (" + (declared ? count : "more than " + limit) + " bytes)", false)
        {
            Body = kept, Length = count,
        };

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
                text += " (" + inner.Message + ")";
        return text;
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>A reply that went over its limit while it was read.</summary>
public sealed class ReplyTooLargeException(long count) : IOException("the reply is over its limit")
{
    public long Count { get; } = count;
}

/// <summary>
/// A reply's body as it arrives: counts its bytes, keeps the first <see cref="KeptBytes"/> of them for failure reports
/// and logs, and raises <see cref="ReplyTooLargeException"/> once it passes its limit. Read-only, forward only.
/// </summary>
public sealed class ReplyStream(Stream inner, long limit) : Stream
{
    /// <summary>Enough for the excerpt of a report even where every character takes four bytes.</summary>
    public const int KeptBytes = 4 * RouteText.MaxExcerptChars;

    private readonly byte[] _kept = new byte[KeptBytes];
    private int _keptCount;
    private int _served;

    /// <summary>The bytes read so far.</summary>
    public long Count { get; private set; }

    /// <summary>The first bytes of the reply.</summary>
    public byte[] Kept => _kept.AsSpan(0, _keptCount).ToArray();

    /// <summary>Reads the first bytes (kept, and served again by the next reads); 0 when the reply is empty.</summary>
    public async Task<int> PeekAsync(CancellationToken cancel)
    {
        while (_keptCount < KeptBytes)
        {
            var n = await inner.ReadAsync(_kept.AsMemory(_keptCount), cancel).ConfigureAwait(false);
            if (n == 0) break;
            _keptCount += n;
            Counted(n);
        }
        return _keptCount;
    }

    /// <summary>The whole reply (within its limit); <paramref name="declared"/>, when known, is the length it said it has.</summary>
    public async Task<byte[]> ReadWholeAsync(CancellationToken cancel, long declared = -1)
    {
        var start = Array.Empty<byte>();
        if (declared is > 0 and <= int.MaxValue)
        {
            // Read straight into a buffer of its size; one that ends early is what came.
            var read = 0;
            start = new byte[declared];
            while (read < start.Length && await ReadAsync(start.AsMemory(read), cancel).ConfigureAwait(false) is var n and > 0) read += n;
            if (read < start.Length) return start[..read];
        }
        using var whole = new MemoryStream();
        await CopyToAsync(whole, 81920, cancel).ConfigureAwait(false);
        if (start.Length == 0) return whole.ToArray();
        return whole.Length == 0 ? start : [.. start, .. whole.ToArray()];
    }

    /// <summary>Reads what is left without keeping it, so that the reply's length is known.</summary>
    public async Task PassOverAsync(CancellationToken cancel)
    {
        var buffer = new byte[81920];
        while (await ReadAsync(buffer, cancel).ConfigureAwait(false) > 0) { }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (Served(buffer) is var n and > 0) return n;
        n = inner.Read(buffer);
        Keep(buffer[..n]);
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (Served(buffer.Span) is var n and > 0) return n;
        n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Keep(buffer.Span[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    // What the peek read comes first.
    private int Served(Span<byte> buffer)
    {
        var left = _keptCount - _served;
        if (left <= 0 || buffer.Length == 0) return 0;
        var n = Math.Min(left, buffer.Length);
        _kept.AsSpan(_served, n).CopyTo(buffer);
        _served += n;
        return n;
    }

    private void Keep(ReadOnlySpan<byte> read)
    {
        if (read.Length == 0) return;
        var room = KeptBytes - _keptCount;
        if (room > 0)
        {
            var n = Math.Min(room, read.Length);
            read[..n].CopyTo(_kept.AsSpan(_keptCount));
            _keptCount += n;
            _served = _keptCount;
        }
        Counted(read.Length);
    }

    private void Counted(int n)
    {
        Count += n;
        if (Count > limit) throw new ReplyTooLargeException(Count);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => Count; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

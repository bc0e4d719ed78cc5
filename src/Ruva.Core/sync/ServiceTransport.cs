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

    /// <summary>The reply's bytes as they came.</summary>
    public byte[] Body { get; init; } = [];

    /// <summary>The character set the reply names; null when it names none (UTF-8, the service's, is meant).</summary>
    public string? CharSet { get; init; }

    /// <summary>The reply as text (decoded when first asked for).</summary>
    public string ReplyText => _text ??= Decode();

    /// <summary>Whether the reply is empty.</summary>
    public bool IsEmpty => _text is { } text ? text.Length == 0 : Body.Length == 0;

    /// <summary>The reply as UTF-8 without a byte-order mark; null when it names another character set.</summary>
    public ReadOnlySpan<byte> Utf8 => IsUtf8 ? WithoutMark(Body) : ReadOnlySpan<byte>.Empty;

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

    private static bool IsUtf8Name(string name) =>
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
    /// <paramref name="readErrors"/> comes back as <see cref="TransportReply.ReadError"/>.
    /// </summary>
    public async Task<TransportReply> PostAsync(Uri url, IReadOnlyDictionary<string, string> headers, byte[] body, TimeSpan timeout,
        Func<TransportReply, object?>? read = null, Func<Exception, bool>? readErrors = null)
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
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var type = response.Content.Headers.ContentType;
            // Redirects are not followed (see the handler), so a 3xx is no reply of the service either.
            if (status >= 300)
                return new TransportReply(false, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", false) { Body = bytes, CharSet = type?.CharSet };
            var ok = new TransportReply(true, "", false, type?.MediaType) { Body = bytes, CharSet = type?.CharSet };
            return read is null ? ok : Read(ok, read, readErrors);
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

    private static TransportReply Read(TransportReply reply, Func<TransportReply, object?> read, Func<Exception, bool>? readErrors)
    {
        try
        {
            return reply with { Value = read(reply) };
        }
        catch (Exception e) when (readErrors?.Invoke(e) == true)
        {
            return reply with { ReadError = e };
        }
    }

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

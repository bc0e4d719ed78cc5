using System.Net;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// The subscription to the service's notification stream ("GET api/Notifications/Stream"): an HTTPS request
/// held open with the operator's "AuthToken" header and this installation's tag, whose server-sent events each
/// carry one notification. The certificate is checked as for every other request. Each payload is handed to
/// the main loop. A dropped stream is opened again after a pause that grows up to a minute; a refused token
/// (401/403) ends the subscription.
/// </summary>
public sealed class NotificationStream : IDisposable
{
    public const string Route = "Notifications/Stream";

    private readonly HttpClient _client;
    private readonly MainLoop _loop;
    private CancellationTokenSource? _run;

    public NotificationStream(ConnectionSettings settings, MainLoop loop)
    {
        _loop = loop;
        var handler = ServiceTransport.NewHandler(settings);
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Raised on the main loop with each payload's JSON text.</summary>
    public event Action<string>? Received;

    /// <summary>Raised on the main loop when the stream is (again) open.</summary>
    public event Action? Connected;

    /// <summary>Raised on the main loop when the service refused the token; the subscription has ended.</summary>
    public event Action? Refused;

    public bool IsRunning => _run is { IsCancellationRequested: false };

    /// <summary>The tag the current subscription was opened with.</summary>
    public string? Tag { get; private set; }

    /// <summary>Opens the subscription (closing any earlier one) for the address, headers and tag.</summary>
    public void Start(Uri url, IReadOnlyDictionary<string, string> headers, string tag)
    {
        Stop();
        Tag = tag;
        var run = new CancellationTokenSource();
        _run = run;
        var address = new Uri(url, "?" + PushInstallationQuery + "=" + Uri.EscapeDataString(tag));
        var copy = new Dictionary<string, string>(headers);
        // Its awaits leave the loop (ConfigureAwait(false)); only the events come back to it.
        _ = RunAsync(address, copy, run.Token);
    }

    public const string PushInstallationQuery = "iduser";

    public void Stop()
    {
        _run?.Cancel();
        _run?.Dispose();
        _run = null;
    }

    private async Task RunAsync(Uri url, Dictionary<string, string> headers, CancellationToken stop)
    {
        var pause = 1.0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                foreach (var (name, value) in headers)
                    if (!string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                        request.Headers.TryAddWithoutValidation(name, value);
                request.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
                if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                {
                    _loop.Post(() => Refused?.Invoke());
                    return;
                }
                if (!response.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + (int)response.StatusCode);
                await using var body = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
                using var reader = new StreamReader(body);
                _loop.Post(() => Connected?.Invoke());
                pause = 1.0;
                var data = new System.Text.StringBuilder();
                while (await reader.ReadLineAsync(stop).ConfigureAwait(false) is { } line)
                {
                    if (line.Length == 0)
                    {
                        if (data.Length > 0)
                        {
                            var text = data.ToString();
                            data.Clear();
                            _loop.Post(() => { if (!stop.IsCancellationRequested) Received?.Invoke(text); });
                        }
                        continue;
                    }
                    if (line.StartsWith("data:", StringComparison.Ordinal))
                    {
                        if (data.Length > 0) data.Append('\n');
                        data.Append(line.AsSpan(line.StartsWith("data: ", StringComparison.Ordinal) ? 6 : 5));
                        // One event is one notification; an endless event is not buffered without bound.
                        if (data.Length > 256 * 1024) data.Clear();
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                var kind = e.GetType().Name;
                _loop.Post(() => AppLogger.Log("Notification stream dropped (" + kind + "); opening it again."));
            }
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(pause), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            pause = Math.Min(60, pause * 2);
        }
    }

    public void Dispose()
    {
        Stop();
        _client.Dispose();
    }
}

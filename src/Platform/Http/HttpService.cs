namespace FieldRun.Platform;

/// <summary>How a GET request ended.</summary>
public sealed record HttpResult(string Url, int StatusCode, string? Error)
{
    public bool Ok => Error == null && StatusCode is >= 200 and < 300;
}

/// <summary>
/// GET requests that never block a frame: a short timeout, a bounded number in flight (more are dropped
/// and counted), and completion reported back on the main loop.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient _client;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Action<HttpResult>? done, HttpResult result)> _finished = new();
    private int _inFlight;

    public int MaxInFlight { get; set; } = 4;
    public int InFlight => Volatile.Read(ref _inFlight);
    public int Dropped { get; private set; }
    /// <summary>Requests started so far.</summary>
    public int Started { get; private set; }

    public HttpService(TimeSpan? timeout = null)
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(4);
        // Each request carries its own deadline (Timeout), so the client's own stays out of the way.
        _client = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>How long one request may take before it is given up; applies to requests started afterwards.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>Starts a GET; returns false when too many are in flight (the request is dropped).</summary>
    public bool Get(string url, Action<HttpResult>? done = null)
    {
        if (Interlocked.Increment(ref _inFlight) > MaxInFlight)
        {
            Interlocked.Decrement(ref _inFlight);
            Dropped++; // dropped without a trace: a hit is worth less than a log full of them
            return false;
        }
        Started++;
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                using var cts = new CancellationTokenSource(timeout);
                // Sent exactly as given: analytics hits carry their own escapes.
                var uri = new Uri(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
                using var req = new HttpRequestMessage(HttpMethod.Get, uri);
                using var resp = await _client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                result = new HttpResult(url, (int)resp.StatusCode, null);
            }
            catch (OperationCanceledException)
            {
                result = new HttpResult(url, 0, $"timed out after {timeout.TotalSeconds:0.#} s");
            }
            catch (Exception e)
            {
                result = new HttpResult(url, 0, e.GetType().Name + ": " + e.Message);
            }
            finally { Interlocked.Decrement(ref _inFlight); }
            _finished.Enqueue((done, result));
        });
        return true;
    }

    /// <summary>Reports finished requests; called on the main loop once a frame.</summary>
    public void DeliverFinished()
    {
        while (_finished.TryDequeue(out var f)) f.done?.Invoke(f.result);
    }

    public void Dispose() => _client.Dispose();
}

namespace FieldRun.Platform;

/// <summary>How a GET request ended.</summary>
public sealed record HttpResult(string Url, int StatusCode, string? Error)
{
    /// <summary>True for a 2xx answer without an error.</summary>
    public bool Ok => Error == null && StatusCode is >= 200 and < 300;
}

/// <summary>
/// GET requests that never block a frame: a short timeout each, a bounded number in flight with the rest
/// waiting their turn in a bounded queue, and completion reported back on the main loop. Only past the
/// queue's cap is anything dropped (the oldest waiting request, with one log line per overflow).
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly Task<HttpClient> _client;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Action<HttpResult>? done, HttpResult result)> _finished = new();
    private readonly object _gate = new();
    private readonly LinkedList<(string url, Action<HttpResult>? done)> _waiting = new();
    private readonly Action<string>? _log;
    private readonly SemaphoreSlim _settled = new(0);
    private int _inFlight;
    private bool _overflowing;
    private bool _disposed;

    /// <summary>Requests sent at once at most; the rest wait in the queue. Default 4.</summary>
    public int MaxInFlight { get; set; } = 4;
    /// <summary>How many requests may wait for a free slot before the oldest is given up.</summary>
    public int MaxQueued { get; set; } = 500;
    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlight { get { lock (_gate) return _inFlight; } }
    /// <summary>Requests waiting for a free slot.</summary>
    public int Queued { get { lock (_gate) return _waiting.Count; } }
    /// <summary>Requests given up because the queue was full.</summary>
    public int Dropped { get; private set; }
    /// <summary>Requests started so far.</summary>
    public int Started { get { lock (_gate) return _started; } }
    private int _started;

    /// <summary>A service with nothing in flight.</summary>
    /// <param name="timeout">How long one request may take; default 4 seconds.</param>
    /// <param name="log">Where the one line of a queue overflow goes.</param>
    public HttpService(TimeSpan? timeout = null, Action<string>? log = null)
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(4);
        _log = log;
        // Each request carries its own deadline (Timeout), so the client's own stays out of the way.
        // A redirect is answered as it is, never followed: a hit goes to the endpoint it names and nowhere else.
        // Made on a worker: the first client of a run costs a frame's worth of loading, and the launch need not wait.
        _client = Task.Run(() => new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan });
    }

    /// <summary>How long one request may take before it is given up; applies to requests started afterwards. Default 4
    /// seconds.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>Starts a GET, or queues it while the slots are full. Returns false only after the service was closed.</summary>
    public bool Get(string url, Action<HttpResult>? done = null)
    {
        (string url, Action<HttpResult>? done)? dropped = null;
        lock (_gate)
        {
            if (_disposed) return false;
            if (_inFlight < MaxInFlight)
            {
                _inFlight++;
                _started++;
                Send(url, done);
                return true;
            }
            _waiting.AddLast((url, done));
            if (_waiting.Count > MaxQueued)
            {
                dropped = _waiting.First!.Value;
                _waiting.RemoveFirst();
                Dropped++;
            }
            else _overflowing = false;
        }
        if (dropped is { } d)
        {
            if (!_overflowing) _log?.Invoke($"Analytics: more than {MaxQueued} requests waiting; the oldest are dropped");
            _overflowing = true;
            _finished.Enqueue((d.done, new HttpResult(d.url, 0, "dropped: too many requests waiting")));
        }
        return true;
    }

    private void Send(string url, Action<HttpResult>? done)
    {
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
                var client = await _client.ConfigureAwait(false);
                using var resp = await client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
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
            _finished.Enqueue((done, result));
            TakeNext();
        });
    }

    /// <summary>A slot came free: the longest-waiting request goes out in it.</summary>
    private void TakeNext()
    {
        lock (_gate)
        {
            if (_waiting.Count > 0 && !_disposed)
            {
                var next = _waiting.First!.Value;
                _waiting.RemoveFirst();
                _started++;
                Send(next.url, next.done);
            }
            else _inFlight--;
        }
        _settled.Release();
    }

    /// <summary>Reports finished requests; called on the main loop once a frame.</summary>
    public void DeliverFinished()
    {
        while (_finished.TryDequeue(out var f)) f.done?.Invoke(f.result);
    }

    /// <summary>Waits until nothing is in flight or waiting, but no longer than <paramref name="limit"/>. False if time ran out.</summary>
    public bool Drain(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            lock (_gate) if (_inFlight == 0 && _waiting.Count == 0) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            _settled.Wait(left);
        }
    }

    /// <summary>Closes the service: waiting requests are forgotten, the client is closed under those in flight (they
    /// end with an error), and <see cref="Get"/> returns false from now on.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _waiting.Clear();
        }
        _client.GetAwaiter().GetResult().Dispose();
    }
}

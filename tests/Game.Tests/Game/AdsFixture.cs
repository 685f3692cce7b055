using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using FieldRun.Game.Ads;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>A collection endpoint on 127.0.0.1 that records the raw request lines it receives.</summary>
public sealed class LocalCollector : IDisposable
{
    private readonly HttpListener _listener;
    private readonly bool _answer;
    private readonly string? _redirectTo;
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly object _holdGate = new();
    private List<HttpListenerContext>? _held;
    public readonly ConcurrentQueue<string> Requests = new();
    public string Endpoint { get; }

    /// <param name="answer">false: take requests and never answer them.</param>
    /// <param name="redirectTo">answer every request with a redirect to this address.</param>
    /// <param name="hold">keep the answers back until <see cref="Release"/>, so requests stay in flight as long as a test needs.</param>
    public LocalCollector(bool answer = true, string? redirectTo = null, bool hold = false)
    {
        _answer = answer;
        _redirectTo = redirectTo;
        if (hold) _held = new List<HttpListenerContext>();
        // The free port can be taken by another process of a busy test run before the listener has it:
        // take another one then.
        for (int attempt = 1; ; attempt++)
        {
            var endpoint = $"http://127.0.0.1:{FreePort()}";
            var listener = new HttpListener();
            listener.Prefixes.Add(endpoint + "/");
            try { listener.Start(); }
            catch (HttpListenerException) when (attempt < 20) { listener.Close(); continue; }
            _listener = listener;
            Endpoint = endpoint;
            break;
        }
        _ = Task.Run(Loop);
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) when (!_listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            Requests.Enqueue(ctx.Request.HttpMethod + " " + ctx.Request.RawUrl);
            _arrived.Release();
            if (!_answer) continue;
            lock (_holdGate)
                if (_held != null) { _held.Add(ctx); continue; }
            Answer(ctx);
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        // A client that gave up before the answer must not stop the collector taking the next request.
        try
        {
            if (_redirectTo != null) ctx.Response.Redirect(_redirectTo + ctx.Request.RawUrl);
            else ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    /// <summary>Answers every held request and answers the later ones at once.</summary>
    public void Release()
    {
        List<HttpListenerContext> held;
        lock (_holdGate) { held = _held ?? new(); _held = null; }
        foreach (var ctx in held) Answer(ctx);
    }

    /// <summary>Waits (a few seconds at most) until <paramref name="count"/> requests have arrived in all.</summary>
    public List<string> WaitFor(int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Requests.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_arrived.Wait(left)) break;
        }
        return Requests.ToList();
    }

    public void Dispose()
    {
        // Closing can find the port taken by another process of a busy test run; the listener is gone either way.
        try { _listener.Stop(); _listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}

public static class AdsFixture
{
    /// <summary>
    /// Steps the host until no request is in flight, for up to 30 s of real time: a request ends on the
    /// network's time, not the game's, and a busy machine runs many frames before a local answer is read.
    /// </summary>
    public static bool StepUntilNoneInFlight(HeadlessHost h)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (h.Engine.Http.InFlight != 0)
        {
            if (DateTime.UtcNow > deadline) return false;
            h.Step();
        }
        return true;
    }

    /// <summary>A host over tiny scenes, configured as the game is, with analytics going to <paramref name="endpoint"/>.</summary>
    public static HeadlessHost Host(string? endpoint, params (string name, Action<Scene> build)[] scenes) =>
        Host(new GameSettings { AnalyticsEndpoint = endpoint }, scenes);

    public static HeadlessHost Host(GameSettings settings, params (string name, Action<Scene> build)[] scenes) =>
        Host(settings, null, scenes);

    public static HeadlessHost Host(GameSettings settings, HostOptions? options, params (string name, Action<Scene> build)[] scenes)
    {
        var b = new BuildList();
        foreach (var (name, build) in scenes) b.Add(name, build);
        return new HeadlessHost(b, options, e => GameBuild.Configure(e, settings));
    }
}

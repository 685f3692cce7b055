using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using FieldRun.Game;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>A collection endpoint on 127.0.0.1 that records the raw request lines it receives.</summary>
public sealed class LocalCollector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly bool _answer;
    private readonly SemaphoreSlim _arrived = new(0);
    public readonly ConcurrentQueue<string> Requests = new();
    public string Endpoint { get; }

    /// <param name="answer">false: take requests and never answer them.</param>
    public LocalCollector(bool answer = true)
    {
        _answer = answer;
        int port = FreePort();
        Endpoint = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Endpoint + "/");
        _listener.Start();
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
            catch (Exception) { return; }
            Requests.Enqueue(ctx.Request.HttpMethod + " " + ctx.Request.RawUrl);
            _arrived.Release();
            if (_answer) { ctx.Response.StatusCode = 200; ctx.Response.Close(); }
        }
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

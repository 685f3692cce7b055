using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using FieldRun.Game.Ads;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>
/// Analytics hits must cost the game no frame time: sixty frames of the sandbox with no hit in flight, and with
/// the full number of hits hanging on an endpoint that never answers. Also the cost of one screen-view call.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    [Params("none", "hanging")] public string Hits = "none";

    private HeadlessHost _host = null!;
    private HttpListener _listener = null!;
    private GoogleAnalytics _tracker = null!;

    [GlobalSetup]
    public void Setup()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        string endpoint = $"http://127.0.0.1:{port}";
        _listener = new HttpListener();
        _listener.Prefixes.Add(endpoint + "/");
        _listener.Start();
        _ = Task.Run(async () => { var held = new List<HttpListenerContext>(); while (_listener.IsListening) { try { held.Add(await _listener.GetContextAsync()); } catch { return; } } });

        var build = new BuildList().Add("Sandbox", s => { SandboxScene.Build(s); s.Create("Tracker").AddComponent<GoogleAnalytics>(); });
        _host = new HeadlessHost(build, null, e => GameBuild.Configure(e, new GameSettings { AnalyticsEndpoint = endpoint }));
        _host.Engine.Http.Timeout = TimeSpan.FromHours(1);
        _host.Start("Sandbox");
        _host.Step(10);
        _tracker = GoogleAnalytics.instance!;
        if (Hits == "hanging")
            for (int i = 0; i < _host.Engine.Http.MaxInFlight; i++) _tracker.LogScreen("LevelComplete = " + i);
    }

    [Benchmark]
    public void SixtyFrames() => _host.Step(60);

    [Benchmark]
    public string ScreenViewUrl() => _tracker.ScreenViewUrl("LevelComplete = 7");

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _listener.Close();
    }
}

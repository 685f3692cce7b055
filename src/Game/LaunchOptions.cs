using System.Globalization;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Game;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool Headless;
    public string? DataDir;
    public string? Scene;
    public readonly List<(string key, string value)> Prefs = new();
    public int? Frames;
    public string? ScreenshotPath;
    public bool PrintPrefs;
    public bool Quiet;
    public bool FullScreen;
    public string? AnalyticsEndpoint;
    public string? ShowAd;
    public bool Autoplay;
    public readonly List<Key> Hold = new();
    public bool NoAds;

    public const string Usage = """
        Usage: FieldRun [options]
          --headless            run without a window
          --data-dir DIR        where preferences, the log and screenshots go
          --scene NAME          start in this scene instead of the first one
          --pref KEY=VALUE      set a preference before the first scene (repeatable);
                                a whole number is an int, a number with a "." a float, anything else text
          --frames N            quit after N frames
          --screenshot PATH     (windowed) save the last frame as a PNG
          --print-prefs         at exit print every stored key: key<TAB>int|float|text<TAB>value
          --quiet               no log lines on stderr
          --fullscreen          (windowed) play in borderless full screen; F11 leaves it
          --analytics-endpoint URL
                                send analytics hits to this http(s) scheme and host, or "off" for none
                                (default: $FIELDRUN_ANALYTICS_ENDPOINT, else the game's own endpoint)
          --show-ad KIND        show an ad at start: interstitial, video, rewarded or banner
          --autoplay            the autopilot plays every level that loads; the game quits once the run
                                has an outcome (unless --frames) and prints "outcome: <GameOver> time-left: <Time>";
                                out of fuel or stuck for a whole time limit it gives up: one line why, exit status 1
          --hold KEY            (windowed) keep a key held down all run, e.g. Up for the race pedal (repeatable)
          --no-ads              no ad is loaded, so none shows (screenshots, quiet play)
        """;

    /// <summary>Parses the arguments; an error message instead when they are wrong.</summary>
    public static (LaunchOptions? options, string? error) Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--no-ads": o.NoAds = true; break;
                case "--print-prefs": o.PrintPrefs = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--data-dir": o.DataDir = Next() ?? (string?)null; if (o.DataDir == null) return (null, "--data-dir needs a folder"); break;
                case "--scene": o.Scene = Next(); if (o.Scene == null) return (null, "--scene needs a scene name"); break;
                case "--hold":
                {
                    var k = Next();
                    if (k == null || !Enum.TryParse<Key>(k, true, out var key) || key == Key.None) return (null, "--hold needs a key name such as Up, W or Space");
                    o.Hold.Add(key);
                    break;
                }
                case "--screenshot": o.ScreenshotPath = Next(); if (o.ScreenshotPath == null) return (null, "--screenshot needs a path"); break;
                case "--analytics-endpoint":
                {
                    var v = Next();
                    if (v == null) return (null, "--analytics-endpoint needs a URL or \"off\"");
                    GameSettings.ParseEndpoint(v, out var bad);
                    if (bad != null) return (null, "--analytics-endpoint: " + bad);
                    o.AnalyticsEndpoint = v;
                    break;
                }
                case "--show-ad":
                    o.ShowAd = Next();
                    if (o.ShowAd == null || !FieldRun.Game.Ads.AdObjects.StartKinds.Contains(o.ShowAd))
                        return (null, "--show-ad needs one of: " + string.Join(", ", FieldRun.Game.Ads.AdObjects.StartKinds));
                    break;
                case "--frames":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) return (null, "--frames needs a positive whole number");
                    o.Frames = n;
                    break;
                }
                case "--pref":
                {
                    var v = Next();
                    int eq = v?.IndexOf('=') ?? -1;
                    if (v == null || eq <= 0) return (null, "--pref needs KEY=VALUE");
                    o.Prefs.Add((v[..eq], v[(eq + 1)..]));
                    break;
                }
                default: return (null, $"unknown option \"{a}\"");
            }
        }
        return (o, null);
    }

    /// <summary>Stores a --pref value: a whole number as an int, a number with a "." as a float, else text.</summary>
    public static void ApplyPref(PrefStore prefs, string key, string value)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) prefs.SetInt(key, i);
        else if (value.Contains('.') && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) prefs.SetFloat(key, f);
        else prefs.SetString(key, value);
    }
}

using System.Collections;
using System.Text;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>
/// The one live analytics tracker: screen views and events as Measurement Protocol hits, one GET each,
/// sent without waiting and never retried.
/// </summary>
public sealed class GoogleAnalytics : Component
{
    private static readonly EngineLocal<GoogleAnalytics> Live = new();
    public static GoogleAnalytics? instance { get => Live.Value; set => Live.Value = value; }

    /// <summary>The fixed `a` field of every hit.</summary>
    public const string HitNumber = "448166238";

    public string propertyID = "";
    public string bundleID = "";
    public string appName = "";
    public string appVersion = "";
    public string screenRes = "";
    public string clientID = "";
    /// <summary>Scheme and host the hits go to; null sends nothing.</summary>
    public string? endpoint;
    private bool _filled;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false })
        {
            GameObject.Destroy();
            return;
        }
        Scenes.KeepAcrossLoads(GameObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => Fill();

    private void Fill()
    {
        if (_filled) return;
        _filled = true;
        propertyID = AdsIDScript.googleAnalyticsPropetyID;
        bundleID = AdsIDScript.googleAnalyticsBundleID;
        appName = AdsIDScript.googleAnalyticsAppName;
        appVersion = AdsIDScript.googleAnalyticsAppVersion;
        screenRes = Engine.Screen.width + "x" + Engine.Screen.height;
        clientID = Engine.Device.deviceUniqueIdentifier;
        endpoint = GameSettings.Of(Engine).AnalyticsEndpoint;
    }

    public void LogScreen(string title) => Send(ScreenViewUrl(title));

    public void LogEvent(string titleCat, string titleAction) => Send(EventUrl(titleCat, titleAction));

    /// <summary>The request of a screen view, as it is sent.</summary>
    public string ScreenViewUrl(string title)
    {
        Fill();
        return endpoint + "/collect?" + Common("appview") + "&cd=" + Escape(title) + "&qt=2500&z=185";
    }

    /// <summary>The request of an event, as it is sent.</summary>
    public string EventUrl(string titleCat, string titleAction)
    {
        Fill();
        return endpoint + "/collect?" + Common("event") + "&ec=" + Escape(titleCat) + "&ea=" + Escape(titleAction) + "&qt=2500&z=185";
    }

    private string Common(string type)
    {
        return "v=1&ul=en-us&t=" + type + "&sr=" + screenRes + "&an=" + Escape(appName) + "&a=" + HitNumber
            + "&tid=" + propertyID + "&aid=" + bundleID + "&cid=" + Escape(clientID) + "&_u=.sB&av=" + appVersion + "&_v=ma1b3";
    }

    /// <summary>Whether the player lets the statistics go out (the settings' switch; on until switched off).</summary>
    public static bool Sharing(PrefStore prefs) => !prefs.HasKey(Keys.ShareStatistics) || prefs.GetInt(Keys.ShareStatistics) != 0;

    private void Send(string url)
    {
        // Asked at every hit, so switching it off in the settings holds from that moment on.
        if (endpoint == null || !Sharing(Prefs)) return;
        var request = new Hit();
        if (Engine.Http.Get(url, _ => request.Done = true))
            StartCoroutine("Process", Process(request));
    }

    /// <summary>One hit in flight; the answer is not read.</summary>
    public sealed class Hit { public bool Done; }

    private IEnumerator Process(Hit request)
    {
        while (!request.Done) yield return null;
    }

    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>UTF-8 bytes; a space becomes "+", control bytes, bytes above 126 and the reserved characters "%xx" (lowercase).</summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || Reserved.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("x2"));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }
}

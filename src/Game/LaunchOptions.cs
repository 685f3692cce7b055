/*
 * Turns the command line into one typed set of choices and supplies the small conversions the
 * start and end of a run need. Parse walks the arguments once, fills the fields and gives up at
 * the first bad one, handing back an error text instead of options. A --pref value goes through
 * TryParsePref, which picks its type, then waits in Prefs. StartPrefs puts a level implied by
 * --scene ahead of that list, and ApplyPref stores one entry with the setter for its type. In the
 * other direction, PrefLine formats a stored key for --print-prefs, relying on Escape to keep each
 * entry on one line.
 */
using System.Globalization;
using FieldRun.Game.Ads;
using FieldRun.Game.Autoplay;
using FieldRun.Platform;

namespace FieldRun.Game;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool Headless;
    public string? DataDir;
    public string? Scene;
    /// <summary>
    /// Kept in command-line order, with repeated keys left in. Even one entry makes HeadlessAlone
    /// false, so a headless run with a --pref does not count as one that plays itself.
    /// </summary>
    public readonly List<(string key, PrefValue value)> Prefs = new();
    /// <summary>
    /// Null means no frame budget was given. Parse stores only values above zero, so 0 never stands
    /// for "no limit".
    /// </summary>
    public int? Frames;
    public string? ScreenshotPath;
    public bool PrintPrefs;
    public bool Quiet;
    public bool Verbose;
    public bool Help;
    public bool Version;
    public bool FullScreen;
    /// <summary>
    /// The text as typed, kept only after GameSettings.ParseEndpoint has accepted it; null when the
    /// option was not given.
    /// </summary>
    public string? AnalyticsEndpoint;
    public string? ShowAd;
    public bool Autoplay;
    /// <summary>
    /// Set by Parse only when the word "keys" directly follows --autoplay; otherwise it keeps the
    /// enum's default value.
    /// </summary>
    public AutoplayMode AutoplayMode;
    public readonly List<Key> Hold = new();
    public bool NoAds;
    public bool Report;
    /// <summary>The level file --check-level checks, or null.</summary>
    public string? CheckLevel;
    public string? WriteIcons;

    /// <summary>
    /// In a raw string the backslashes print as they stand, and the indent of the closing quotes is
    /// stripped from each line. The 40 % and 25 % are typed out here but come from
    /// LevelFileCheck.SpareShare and KeysSpareShare, so a change there needs one here too. A new
    /// option likewise needs both a case in Parse and an entry in this text.
    /// </summary>
    public const string Usage = """
        Usage: FieldRun [options]
          --help                print this and exit
          --version             print the game's version and exit
          --headless            run without a window; alone (no --scene, --frames, --pref, --print-prefs,
                                --show-ad) the game plays itself from the menus, as --autoplay
          --data-dir DIR        where preferences, the log and screenshots go
          --scene NAME          start in this scene instead of the first one
          --pref KEY=VALUE      set a preference before the first scene (repeatable);
                                a whole number is an int (out of int range is refused), a number with a "."
                                a float, anything else text
          --frames N            quit after N frames
          --screenshot PATH     save the last frame as a PNG (needs a window: not with --headless)
          --print-prefs         at exit print every stored key: key<TAB>int|float|text<TAB>value, with
                                tab, newline, carriage return and backslash in keys and values as \t \n \r \\
          --quiet               nothing on the terminal but what an option asked to print
          --verbose             the components' log lines on stderr too (they always go to the log file)
          --fullscreen          (windowed) play in borderless full screen; F11 leaves it
          --analytics-endpoint URL
                                send analytics hits to this http(s) scheme, host and optional port (nothing
                                else: no path, query, fragment or user name), or "off" for none
                                (default: $FIELDRUN_ANALYTICS_ENDPOINT, else the game's own endpoint)
          --show-ad KIND        show an ad at start: interstitial, video, rewarded or banner; a full-screen
                                one stays until closed from its own button, the game paused under it
          --autoplay [keys]     the autopilot plays every level that loads; the game quits once the run
                                has an outcome (unless --frames) and prints "outcome: <GameOver> time-left: <Time>";
                                out of fuel or stuck for a whole time limit it gives up: one line why, exit status 1.
                                "keys": a keyboard player instead, pressing the bound keys a quarter second late
                                on what the screen shows
                                On the splash (the default) or a menu it plays the whole game through the screens:
                                "level N: OUTCOME, T s left, MEDAL" per level, then "total: ..."; a screen that does
                                not lead on within 10 s stops it ("autoplay stopped: <why>", exit status 1)
          --hold KEY            (windowed) keep a key held down all run, by name, e.g. Up for the race pedal
                                (repeatable)
          --no-ads              no ad is loaded, so none shows (screenshots, quiet play)
          --check-level FILE    check a level file and play it headless with the autopilot and the keyboard
                                player with each vehicle: per run whether it completes, the time left and
                                the medal; exit status 0 only when every run keeps the fuel the game's own
                                levels keep (the autopilot 40 %, the keyboard player 25 %), else 1
          --report              print "scene: NAME time=T" as each scene loads and, in a level, twice a second
                                "vehicle: x=X z=Z heading=H target=N work=W button=WORK|STOP|none" (W the
                                WORK bar's fill); "drawn: NAME" once a scene is on
                                screen, "key down: K" / "mouse down: x=X y=Y" as input is taken, and the main
                                menu's "settings: ..." and "keys: ..." (for watching a run from outside)
          --write-icons DIR     write the game's icon as PNGs, a .ico and a .icns into DIR and exit (packaging)

        Level files: the player's own go in "levels" in the data folder, named level16.json, level17.json and on;
        they appear after the game's own. A file that cannot be played is refused with one line saying why.

        Exit status: 0 done, 1 the autopilot gave up, the whole-game run stopped or --check-level found a fault, 2 bad option or unusable data folder, 3 another copy of the
        game holds the data folder.
        Signals INT, TERM and HUP save and quit (status 128 + signal number).
        """;

    /// <summary>
    /// "--headless" with nothing that says what to run (no scene, frame budget, preference, ad, prefs print or
    /// autoplay): with no display to play on, the game plays itself through the menus.
    /// </summary>
    public bool HeadlessAlone => Headless && !Autoplay && Scene == null && Frames == null && Prefs.Count == 0 && !PrintPrefs && ShowAd == null;

    /// <summary>
    /// This value and the next are also spelled out under "Exit status" in Usage, so the numbers
    /// and the text have to change together.
    /// </summary>
    public const int ExitUsage = 2;
    public const int ExitFolderInUse = 3;

    /// <summary>Parses the arguments; an error message instead when they are wrong.</summary>
    public static (LaunchOptions? options, string? error) Parse(string[] args)
    {
        var o = new LaunchOptions();
        // The body moves i on as well: an option that takes a value consumes it, so each turn of
        // the loop starts on an option and not on the value before it.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument as it stands, even if it begins with dashes. At the end
            // of the line it returns null and leaves i alone, which the cases below turn into
            // their "needs ..." messages.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--no-ads": o.NoAds = true; break;
                case "--report": o.Report = true; break;
                case "--print-prefs": o.PrintPrefs = true; break;
                case "--autoplay":
                    // The next word is looked at before it is taken, unlike with Next: in
                    // "--autoplay --quiet" the second word must stay for the next turn of the
                    // loop, and only "keys" is skipped over.
                    o.Autoplay = true;
                    // An optional word after it says who plays: "keys" for the keyboard player.
                    if (i + 1 < args.Length && args[i + 1] == "keys") { o.AutoplayMode = AutoplayMode.Keys; i++; }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    // Covers a missing value as well as an empty or blank one, since Next gives
                    // null at the end of the arguments.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) return (null, "--data-dir needs a folder name");
                    break;
                // Only the presence of a name is tested here. Whether the file exists is found out
                // by LevelFileCheck.Run, which reports it and returns 1, not the usage status.
                case "--check-level": o.CheckLevel = Next(); if (string.IsNullOrEmpty(o.CheckLevel)) return (null, "--check-level needs a level file"); break;
                case "--scene": o.Scene = Next(); if (o.Scene == null) return (null, "--scene needs a scene name"); break;
                case "--hold":
                {
                    var k = Next();
                    // KeyByName gives null for a missing name as well as an unknown one, so both
                    // end in this message; past this line key holds a real key.
                    if (KeyByName(k) is not { } key) return (null, $"--hold needs a key name such as Up, W or Space (not \"{k}\")");
                    o.Hold.Add(key);
                    break;
                }
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (o.ScreenshotPath == null) return (null, "--screenshot needs a path");
                    // A picture cannot be written over a folder, and the save comes only after the
                    // last frame, so this is caught before the run. For a folder "pics" the
                    // message suggests shot.png inside it.
                    if (Directory.Exists(o.ScreenshotPath)) return (null, $"--screenshot {o.ScreenshotPath} is a folder; give the picture's file name, e.g. {Path.Combine(o.ScreenshotPath, "shot.png")}");
                    break;
                case "--analytics-endpoint":
                {
                    var v = Next();
                    if (v == null) return (null, "--analytics-endpoint needs a URL or \"off\"");
                    // Called only for its verdict: the parsed result is dropped and the text
                    // itself is stored, so whoever uses AnalyticsEndpoint has to parse it again.
                    GameSettings.ParseEndpoint(v, out var bad);
                    if (bad != null) return (null, "--analytics-endpoint: " + bad);
                    o.AnalyticsEndpoint = v;
                    break;
                }
                case "--show-ad":
                    o.ShowAd = Next();
                    // The same StartKinds list does the test and fills the message, so a kind
                    // added there is accepted and named without a change here.
                    if (o.ShowAd == null || !FieldRun.Game.Ads.AdObjects.StartKinds.Contains(o.ShowAd))
                        return (null, "--show-ad needs one of: " + string.Join(", ", FieldRun.Game.Ads.AdObjects.StartKinds));
                    break;
                case "--frames":
                {
                    var v = Next();
                    // NumberStyles.None admits digits alone, so "+5", "-5" and "1,000" fail. A
                    // missing value and one beyond the int range, such as 3000000000, fail in
                    // TryParse too, and 0 is stopped by the last test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) return (null, "--frames needs a positive whole number");
                    o.Frames = n;
                    break;
                }
                case "--pref":
                {
                    var v = Next();
                    // Splits at the first "=", so a value may contain more of them: "a=b=c" gives
                    // key "a" and value "b=c". A position of 0 would be an empty key and -1 means
                    // there is no "="; both are refused. "a=" is accepted, with empty text as its
                    // value.
                    int eq = v?.IndexOf('=') ?? -1;
                    if (v == null || eq <= 0) return (null, "--pref needs KEY=VALUE");
                    if (!TryParsePref(v[(eq + 1)..], out var value, out var why)) return (null, $"--pref {v}: {why}");
                    o.Prefs.Add((v[..eq], value));
                    break;
                }
                case "--write-icons":
                    o.WriteIcons = Next();
                    if (string.IsNullOrWhiteSpace(o.WriteIcons)) return (null, "--write-icons needs a folder name");
                    break;
                // Options match exactly, case included, and a value must be its own argument:
                // "--frames=5" ends up here.
                default: return (null, $"unknown option \"{a}\"");
            }
        }
        // Headless nothing is drawn, so there would be no picture to save.
        if (o.Headless && o.ScreenshotPath != null) return (null, "--screenshot needs a window; it cannot be used with --headless");
        // Exactly one half of the pair is non-null: options here, the error at each earlier
        // return. An argument after --help is still checked, so a bad one there yields an error
        // rather than the help.
        return (o, null);
    }

    /// <summary>
    /// A --pref value: a whole number is an int, a number with a "." a float, anything else text. A whole number
    /// that does not fit an int, or a float too large for one, is refused rather than kept as text.
    /// </summary>
    public static bool TryParsePref(string text, out PrefValue value, out string? error)
    {
        error = null;
        value = default;
        // The shape is tested before the conversion, so that "3000000000" is seen as a number that
        // does not fit and refused, instead of falling through to text. "-3" becomes an int, "1.5"
        // a float, and "1e5", having no ".", stays text.
        if (IsWholeNumber(text))
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            {
                error = $"{text} is out of the int range ({int.MinValue} to {int.MaxValue})";
                return false;
            }
            value = new PrefValue(i);
        }
        else if (text.Contains('.') && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            // Float parsing reports success with infinity when the number is too large, as for
            // "1.0e39", so the result needs this test of its own.
            if (!float.IsFinite(f)) { error = $"{text} is out of the float range"; return false; }
            value = new PrefValue(f);
        }
        else value = new PrefValue(text);
        return true;
    }

    /// <summary>
    /// An optional sign, then at least one ASCII digit and nothing else. A lone "-" fails because
    /// its length does not exceed start, and the empty string fails the same way with start at 0.
    /// </summary>
    private static bool IsWholeNumber(string s)
    {
        int start = s.Length > 0 && (s[0] == '-' || s[0] == '+') ? 1 : 0;
        return s.Length > start && s.AsSpan(start).IndexOfAnyExceptInRange('0', '9') < 0;
    }

    /// <summary>
    /// The preferences set before the first scene: a level scene named with --scene plays that level ("Level" := its
    /// number, so its fuel and vehicle are that level's), unless a --pref Level says otherwise; then every --pref.
    /// </summary>
    public List<(string key, PrefValue value)> StartPrefs()
    {
        var prefs = new List<(string key, PrefValue value)>();
        // LevelOfScene gives null for no scene, for "Level" alone and for a leading zero such as
        // "Level03", and then nothing is added. With "--scene Level3" the value 3 goes in, unless
        // the user's own list already has that key.
        if (LevelOfScene(Scene) is int level && !Prefs.Any(p => p.key == FieldRun.Game.Levels.Keys.Level))
            prefs.Add((FieldRun.Game.Levels.Keys.Level, new PrefValue(level)));
        // The order typed is kept, so when entries are applied in turn the last of a repeated key
        // wins.
        prefs.AddRange(Prefs);
        return prefs;
    }

    /// <summary>The level number of a level scene's name ("Level3" is 3); null for any other scene.</summary>
    public static int? LevelOfScene(string? scene) =>
        scene != null && scene.StartsWith("Level", StringComparison.Ordinal) && scene.Length > 5
        && scene.AsSpan(5).IndexOfAnyExceptInRange('0', '9') < 0 && scene[5] != '0'
        && int.TryParse(scene.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    public static void ApplyPref(PrefStore prefs, string key, PrefValue value)
    {
        // The value's kind picks the setter, so a number is stored as a number and not as its
        // text. The default branch counts on S being set, as it is for values made from a string.
        switch (value.Kind)
        {
            case PrefKind.Int: prefs.SetInt(key, value.I); break;
            case PrefKind.Float: prefs.SetFloat(key, value.F); break;
            default: prefs.SetString(key, value.S!); break;
        }
    }

    /// <summary>A key by its name only (a number such as "5" is not a key name).</summary>
    public static Key? KeyByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Compares names one by one because Enum.TryParse would also accept numbers. Case is
        // ignored, so "up" finds Up, while "none" is passed over and ends as null.
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && string.Equals(key.ToString(), name, StringComparison.OrdinalIgnoreCase)) return key;
        return null;
    }

    /// <summary>One line of --print-prefs: tab-separated, so tabs, line breaks and backslashes inside are escaped.</summary>
    public static string PrefLine(string key, PrefKind kind, string value) => $"{Escape(key)}\t{PrefStore.KindName(kind)}\t{Escape(value)}";

    public static string Escape(string s)
    {
        // With nothing to escape, the same string is returned and no builder is made.
        if (s.AsSpan().IndexOfAny("\\\t\n\r") < 0) return s;
        var b = new System.Text.StringBuilder(s.Length + 8);
        // One pass over the source characters, so a backslash just written is not escaped again. A
        // tab becomes \t, while a backslash followed by the letter t becomes \\t, which lets a
        // reader tell the two apart.
        foreach (char c in s)
            b.Append(c switch { '\\' => "\\\\", '\t' => "\\t", '\n' => "\\n", '\r' => "\\r", _ => c.ToString() });
        return b.ToString();
    }
}

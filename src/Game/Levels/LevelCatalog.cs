using FieldRun.Platform;

namespace FieldRun.Game.Levels;

/// <summary>
/// The levels one game plays: the game's own files (next to the program, in "levels"), then the player's own in
/// "levels" of the data folder, numbered on from the last of the game's. A file that cannot be played is refused
/// with one line naming it and its fault; every other level still plays. Levels are numbered without a gap, so a
/// player's file after a refused or missing number is refused too.
/// </summary>
public sealed class LevelCatalog
{
    /// <summary>The folder name of level files, next to the program and in the data folder.</summary>
    public const string FolderName = "levels";
    /// <summary>The highest level number: the level picker reads two digits off a button's name.</summary>
    public const int MaxLevel = 99;

    private readonly LevelLayout[] _layouts;
    private readonly LevelRules[] _rules;

    public IReadOnlyList<LevelLayout> Layouts => _layouts;
    /// <summary>One line per refused file: "Level file NAME refused: FAULT".</summary>
    public IReadOnlyList<string> Refusals { get; }
    /// <summary>How many of the levels are the game's own (the rest are the player's).</summary>
    public int GameLevels { get; }

    private LevelCatalog(LevelLayout[] layouts, int gameLevels, IReadOnlyList<string> refusals)
    {
        _layouts = layouts;
        _rules = layouts.Select(l => l.Rules).ToArray();
        GameLevels = gameLevels;
        Refusals = refusals;
    }

    public LevelLayout? Find(int level) => level >= 1 && level <= _layouts.Length ? _layouts[level - 1] : null;

    public LevelRules? RulesOf(int level) => level >= 1 && level <= _rules.Length ? _rules[level - 1] : null;

    /// <summary>Where the game's own level files are: "levels" next to the program.</summary>
    public static string GameFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>No levels at all: the build list's other scenes alone.</summary>
    public static readonly LevelCatalog Empty = new(Array.Empty<LevelLayout>(), 0, Array.Empty<string>());

    /// <summary>How many levels the game's own files number from 1 on, counted by their names alone (nothing read).</summary>
    public static int GameFileCount()
    {
        int n = 0;
        while (File.Exists(Path.Combine(GameFolder, LevelFile.NameOf(n + 1)))) n++;
        return n;
    }

    /// <summary>Where a player's level files go in a data folder.</summary>
    public static string UserFolder(string dataDir) => Path.Combine(dataDir, FolderName);

    private static readonly Lazy<LevelCatalog> GameOnly = new(() => Load(GameFolder, null));

    /// <summary>The game's own levels alone (read once).</summary>
    public static LevelCatalog Game => GameOnly.Value;

    private static readonly EngineLocal<LevelCatalog> Installed = new();

    /// <summary>The levels of the engine running on this thread: the ones installed on it, else the game's own.</summary>
    public static LevelCatalog Current => Installed.Value ?? Game;

    /// <summary>Makes these the levels of the engine running on this thread.</summary>
    public void Install() => Installed.Value = this;

    /// <summary>These levels and one more after them (a level being checked).</summary>
    public LevelCatalog With(LevelLayout next) =>
        new(_layouts.Append(next with { Level = _layouts.Length + 1 }).ToArray(), GameLevels, Refusals);

    /// <summary>Reads the game's files from <paramref name="gameFolder"/> and the player's from <paramref name="userFolder"/> (when given).</summary>
    public static LevelCatalog Load(string gameFolder, string? userFolder)
    {
        var refusals = new List<string>();
        var layouts = new List<LevelLayout>();
        if (!Directory.Exists(gameFolder)) refusals.Add($"The game's level folder {gameFolder} is missing");
        else ReadNumbered(gameFolder, layouts, refusals, ownFiles: true);
        int game = layouts.Count;
        // A data folder that is the program's own folder holds no player's levels of its own.
        bool own = userFolder != null && Path.GetFullPath(userFolder).TrimEnd(Path.DirectorySeparatorChar) == Path.GetFullPath(gameFolder).TrimEnd(Path.DirectorySeparatorChar);
        if (userFolder != null && !own && Directory.Exists(userFolder)) ReadNumbered(userFolder, layouts, refusals, ownFiles: false);
        return new LevelCatalog(layouts.ToArray(), game, refusals);
    }

    /// <summary>The file's layout numbered <paramref name="level"/>, checked; or its one line of refusal.</summary>
    public static (LevelLayout? layout, string? refusal) ReadFile(string path, int level)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        // Only a small ordinary file is read: a pipe, a device or a huge file is refused without waiting on it.
        try { bytes = SafeFiles.ReadSmallFile(path, LevelFile.MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, Refusal(name, e.Message)); }
        var (layout, problem) = LevelFile.Parse(bytes, level);
        problem ??= LevelCheck.Problems(layout!).FirstOrDefault();
        return problem == null ? (layout, null) : (null, Refusal(name, problem));
    }

    public static string Refusal(string fileName, string fault) => $"Level file {fileName} refused: {fault}";

    private static void ReadNumbered(string folder, List<LevelLayout> layouts, List<string> refusals, bool ownFiles)
    {
        var numbered = new SortedDictionary<int, string>();
        string[] files;
        try { files = Directory.GetFiles(folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusals.Add($"The level folder {folder} cannot be read: {e.Message}");
            return;
        }
        foreach (var path in files.Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            if (LevelFile.NumberOf(name) is { } n) numbered[n] = path;
            else refusals.Add(Refusal(name, "a level file is named levelN.json, N its number (level16.json)"));
        }
        int first = layouts.Count + 1;
        foreach (var (n, path) in numbered)
        {
            string name = Path.GetFileName(path);
            if (n > MaxLevel)
                refusals.Add(Refusal(name, $"levels are numbered up to {MaxLevel}"));
            else if (!ownFiles && n < first)
                refusals.Add(Refusal(name, $"levels 1 to {first - 1} are the game's own; name it {LevelFile.NameOf(first)} or later"));
            else if (n != layouts.Count + 1)
                refusals.Add(Refusal(name, $"there is no level {layouts.Count + 1} before it (levels are numbered on without a gap)"));
            else
            {
                var (layout, refusal) = ReadFile(path, n);
                if (layout != null) layouts.Add(layout);
                else refusals.Add(refusal!);
            }
        }
    }
}

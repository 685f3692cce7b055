/*
 * Checks the dependencies between the game's folders by reflection over the compiled game
 * assembly, taking the namespace part after FieldRun.Game as the folder. TypeReferences.Of lists
 * what a type refers to; FolderUses reduces that to a folder-to-folder map, which the loop test
 * walks. The Levels test reads the same references directly, and the Fixture test shows that the
 * reader sees into bodies and lambdas, on which the others rest. The last test compares the
 * folders with the architecture document and the source tree, so it must run from below the
 * directory that holds FieldRun.slnx.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>What the game's folders may use of each other, read from the compiled code (signatures and bodies).</summary>
public class NamespaceTests
{
    private static readonly Assembly GameAssembly = typeof(LevelLayouts).Assembly;

    /// <summary>
    /// The only folder references that close a loop, each fixed by the game's rules (docs/architecture.md says
    /// why): the drive script holds the pedals and the level controller, which hold the drive script.
    /// </summary>
    private static readonly (string from, string to)[] NamedLoops =
    {
        ("Vehicle", "Controls"),
        ("Vehicle", "LevelPlay"),
    };

    /// <summary>"Levels" for FieldRun.Game.Levels and anything under it, "(root)" for FieldRun.Game itself.</summary>
    private static string Folder(Type t) => t.Namespace == "FieldRun.Game" ? "(root)" : t.Namespace!["FieldRun.Game.".Length..].Split('.')[0];

    // Compiler-made helpers (static array data) carry no namespace and belong to no folder.
    private static IEnumerable<Type> GameTypes => GameAssembly.GetTypes().Where(t => t.Namespace != null);

    /// <summary>
    /// Keeps one example per pair of folders, which the loop message prints. A folder that uses no
    /// other has no entry, so lookups need a default.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> FolderUses()
    {
        var uses = new Dictionary<string, Dictionary<string, string>>();
        foreach (var t in GameTypes)
            foreach (var r in TypeReferences.Of(t))
            {
                // The null check must come before Folder(r), which needs a namespace. A folder's
                // use of itself is skipped, or it would count as a loop.
                if (r.Assembly != GameAssembly || r.Namespace == null || Folder(r) == Folder(t)) continue;
                var to = uses.TryGetValue(Folder(t), out var d) ? d : uses[Folder(t)] = new();
                to.TryAdd(Folder(r), $"{t.Name} uses {r.Name}");
            }
        return uses;
    }

    [Fact]
    public void Levels_uses_nothing_of_the_game_but_itself_and_of_the_engine_only_its_core()
    {
        var core = typeof(Engine).Assembly;
        var levels = GameTypes.Where(t => Folder(t) == "Levels").ToList();
        // Without this, an empty list would leave the query below nothing to find and the test
        // would pass.
        Assert.Contains(typeof(LevelLayouts), levels);
        var wrong = from t in levels
                    from r in TypeReferences.Of(t)
                    let bcl = r.Assembly.GetName().Name!.StartsWith("System")
                    let own = r.Assembly == GameAssembly && (r.Namespace == null || Folder(r) == "Levels")
                    where !bcl && !own && r.Assembly != core
                    select $"{t.FullName} uses {r.FullName} ({r.Assembly.GetName().Name})";
        var found = wrong.Distinct().ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void The_reference_reader_sees_uses_inside_method_bodies_and_lambdas()
    {
        // A lambda's body is compiled into a nested non-public type, so those types are read along
        // with Fixture itself.
        var used = TypeReferences.Of(typeof(Fixture)).Concat(typeof(Fixture).GetNestedTypes(BindingFlags.NonPublic).SelectMany(TypeReferences.Of)).ToHashSet();
        Assert.Contains(typeof(FieldRun.Game.Art.Paint), used);          // a local's type, in a body only
        Assert.Contains(typeof(FieldRun.Game.Results.OutcomeText), used); // a static call, in a lambda only
        Assert.Contains(typeof(FieldRun.Game.Ads.AdCopy), used);        // a static field read
    }

    /// <summary>
    /// Only read by reflection, not run. Each member returns a general type, so the game type it
    /// reaches is absent from its signature.
    /// </summary>
    private static class Fixture
    {
        public static object Body() { var p = new FieldRun.Game.Art.Paint(); return p; }
        public static Func<string> Lambda() => () => FieldRun.Game.Results.OutcomeText.Crash(1);
        public static object Field() => FieldRun.Game.Ads.AdCopy.Advertisers;
    }

    [Fact]
    public void The_game_folders_use_each_other_without_a_loop_but_the_named_ones()
    {
        var uses = FolderUses();
        // An exemption whose reference has gone fails here, so the list can't outlive its reasons.
        foreach (var (from, to) in NamedLoops)
            Assert.True(uses.GetValueOrDefault(from)?.ContainsKey(to) == true, $"{from} no longer uses {to}: drop it from the named loops and the doc");

        var graph = uses.ToDictionary(kv => kv.Key, kv => kv.Value.Keys.Where(to => !NamedLoops.Contains((kv.Key, to))).ToList());
        var done = new HashSet<string>();
        var path = new List<string>();
        string? Loop(string at)
        {
            // This check must precede the one on done: a folder on the current path is already in
            // done, and would be passed over instead of reported.
            int i = path.IndexOf(at);
            // With path A, B, C and at = B, i is 1 and the text reads B -> C (why B uses C) -> B
            // (why C uses B).
            if (i >= 0) return string.Join(" -> ", path.Skip(i).Append(at).Select((f, k) => k == 0 ? f : $"{f} ({uses[path[i + k - 1]][f]})"));
            if (!done.Add(at)) return null;
            path.Add(at);
            foreach (var next in graph.GetValueOrDefault(at) ?? new()) if (Loop(next) is { } found) return found;
            // Without this step back, a sibling visited later would seem to follow from this
            // folder and give a false loop.
            path.RemoveAt(path.Count - 1);
            return null;
        }
        foreach (var f in graph.Keys)
            if (Loop(f) is { } loop) Assert.Fail("a loop of folders: " + loop);
    }

    [Fact]
    public void The_architecture_map_names_every_game_folder_and_no_other()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FieldRun.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var doc = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "architecture.md"));
        var mapped = Regex.Matches(doc, @"^\| `src/Game/(\w+)/`", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var folders = GameTypes.Select(Folder).Where(f => f != "(root)").ToHashSet();
        Assert.Equal(folders.Order(), mapped.Order());
        // A directory counts only if it holds a .cs file at some depth, so an empty leftover does
        // no harm.
        var onDisk = Directory.GetDirectories(Path.Combine(dir.FullName, "src", "Game"))
            .Where(d => Path.GetFileName(d) is not ("bin" or "obj") && Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories).Any())
            .Select(Path.GetFileName);
        Assert.Equal(folders.Order(), onDisk.Order()!);
    }
}

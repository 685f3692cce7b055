namespace FieldRun.Platform;

/// <summary>Breaks text into lines that fit a width, at spaces, keeping the writer's own line breaks.</summary>
public static class TextLayout
{
    /// <summary>The lines of <paramref name="text"/> no wider than <paramref name="maxWidth"/> by <paramref
    /// name="measure"/>, broken at spaces; a word wider than that overflows its line.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure) =>
        Wrap(text, maxWidth, (s, m) => m(s), measure);

    /// <summary>As above, with the measure's own argument passed through (no closure per call).</summary>
    public static List<string> Wrap<TArg>(string text, float maxWidth, Func<string, TArg, float> measure, TArg arg)
    {
        var lines = new List<string>(1);
        if (text.IndexOf('\n') < 0)
        {
            // One paragraph, the usual label: no splitting.
            WrapParagraph(text, maxWidth, measure, arg, lines);
            return lines;
        }
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n')) WrapParagraph(raw, maxWidth, measure, arg, lines);
        return lines;
    }

    private static void WrapParagraph<TArg>(string raw, float maxWidth, Func<string, TArg, float> measure, TArg arg, List<string> lines)
    {
        if (maxWidth <= 0 || measure(raw, arg) <= maxWidth) { lines.Add(raw); return; }
        var words = raw.Split(' ');
        string line = "";
        foreach (var w in words)
        {
            string tryLine = line.Length == 0 ? w : line + " " + w;
            if (line.Length > 0 && measure(tryLine, arg) > maxWidth)
            {
                lines.Add(line);
                line = w; // a single word wider than the box overflows rather than being cut
            }
            else line = tryLine;
        }
        lines.Add(line);
    }

    /// <summary>
    /// Wrapped lines kept per text, width and size, so a label that stays the same is not wrapped and measured
    /// again every frame. Emptied when it grows past its capacity (a clock label makes a new text each second).
    /// </summary>
    public sealed class Cache
    {
        /// <summary>One text's lines and their widths.</summary>
        public sealed class Block
        {
            /// <summary>The lines, in order.</summary>
            public readonly List<string> Lines;
            /// <summary>Each line's width, by the measure.</summary>
            public readonly float[] Widths;
            internal Block(List<string> lines, float[] widths) { Lines = lines; Widths = widths; }
        }

        private readonly Dictionary<(string text, float width, float size), Block> _map = new();
        private readonly int _capacity;
        /// <summary>A cache of at most <paramref name="capacity"/> texts (at least 1; default 1024).</summary>
        public Cache(int capacity = 1024) => _capacity = Math.Max(1, capacity);
        /// <summary>Texts kept now.</summary>
        public int Count => _map.Count;

        /// <summary>The lines of <paramref name="text"/> (wrapped to <paramref name="width"/> unless it is negative) and their widths.</summary>
        public Block Get(string text, float width, float size, Func<string, float, float> measure)
        {
            var key = (text, width, size);
            if (_map.TryGetValue(key, out var b)) return b;
            if (_map.Count >= _capacity) _map.Clear();
            var lines = width < 0 ? new List<string>(1) { text } : Wrap(text, width, measure, size);
            var widths = new float[lines.Count];
            for (int i = 0; i < lines.Count; i++) widths[i] = lines[i].Length == 0 ? 0 : measure(lines[i], size);
            _map[key] = b = new Block(lines, widths);
            return b;
        }
    }

    /// <summary>Where a block of the given size sits in a box (y downward) for an alignment.</summary>
    public static (float x, float y) Place(TextAnchor a, float boxX, float boxY, float boxW, float boxH, float w, float h)
    {
        int col = (int)a % 3, row = (int)a / 3;
        float x = col switch { 0 => boxX, 1 => boxX + (boxW - w) / 2, _ => boxX + boxW - w };
        float y = row switch { 0 => boxY, 1 => boxY + (boxH - h) / 2, _ => boxY + boxH - h };
        return (x, y);
    }
}

/// <summary>Finds a TrueType font on the system: the places the usual faces live, then fontconfig, then the usual folders.</summary>
public static class FontFinder
{
    private static readonly string[] Preferred =
    {
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf", "FreeSansBold.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "Arial Bold.ttf", "Helvetica.ttc",
    };

    /// <summary>Where the preferred faces are installed on common desktops; checked before asking fontconfig, which is a process start.</summary>
    public static IEnumerable<string> KnownPaths()
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/dejavu-sans-fonts" })
        {
            yield return Path.Combine(dir, "DejaVuSans-Bold.ttf");
            yield return Path.Combine(dir, "DejaVuSans.ttf");
        }
        yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf";
        yield return "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf";
        yield return "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf";
        yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
        yield return "/Library/Fonts/Arial Bold.ttf";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (win.Length > 0) { yield return Path.Combine(win, "arialbd.ttf"); yield return Path.Combine(win, "arial.ttf"); }
    }

    /// <summary>The first of <paramref name="paths"/> that is a file, or null.</summary>
    public static string? FirstExisting(IEnumerable<string> paths)
    {
        foreach (var p in paths)
            if (File.Exists(p)) return p;
        return null;
    }

    /// <summary>The path of a TrueType font on this system, or null when none is found.</summary>
    public static string? Find()
    {
        if (FirstExisting(KnownPaths()) is { } known) return known;
        foreach (var pattern in new[] { "DejaVu Sans:bold", "sans-serif:bold", "sans-serif" })
        {
            var f = FcMatch(pattern);
            if (f != null) return f;
        }
        return SearchFolders(DefaultFolders());
    }

    /// <summary>Folders searched last for any font file.</summary>
    public static IEnumerable<string> DefaultFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0) { yield return Path.Combine(home, ".fonts"); yield return Path.Combine(home, ".local/share/fonts"); }
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (win.Length > 0) yield return win;
    }

    /// <summary>The first preferred font file found under the folders, else any .ttf.</summary>
    public static string? SearchFolders(IEnumerable<string> folders)
    {
        var files = new List<string>();
        foreach (var dir in folders)
        {
            try
            {
                if (Directory.Exists(dir)) files.AddRange(Directory.EnumerateFiles(dir, "*.tt?", SearchOption.AllDirectories));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var name in Preferred)
        {
            var hit = files.FirstOrDefault(f => string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase));
            if (hit != null) return hit;
        }
        return files.FirstOrDefault(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase));
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%{file}"); psi.ArgumentList.Add(pattern);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig here
        }
    }
}

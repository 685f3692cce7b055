namespace FieldRun.Platform;

/// <summary>Breaks text into lines that fit a width, at spaces, keeping the writer's own line breaks.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(raw) <= maxWidth) { lines.Add(raw); continue; }
            var words = raw.Split(' ');
            string line = "";
            foreach (var w in words)
            {
                string tryLine = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && measure(tryLine) > maxWidth)
                {
                    lines.Add(line);
                    line = w; // a single word wider than the box overflows rather than being cut
                }
                else line = tryLine;
            }
            lines.Add(line);
        }
        return lines;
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

/// <summary>Finds a TrueType font on the system: fontconfig first, then the usual folders.</summary>
public static class FontFinder
{
    private static readonly string[] Preferred =
    {
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf", "FreeSansBold.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "Arial Bold.ttf", "Helvetica.ttc",
    };

    public static string? Find()
    {
        foreach (var pattern in new[] { "DejaVu Sans:bold", "sans-serif:bold", "sans-serif" })
        {
            var f = FcMatch(pattern);
            if (f != null) return f;
        }
        return SearchFolders(DefaultFolders());
    }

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

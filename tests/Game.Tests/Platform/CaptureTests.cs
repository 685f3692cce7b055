/*
 * Follows a screenshot from pixels to file, with text layout and font search alongside. Pattern
 * makes RGBA pixels with predictable values, Png writes and reads them, CaptureWriter does the
 * writing on background workers, and ScreenshotNames picks the next file name. Tests that touch
 * the disk work under _dir, which is only a path until a test creates it, and Dispose deletes it
 * with its contents. The layout tests measure text by made-up character widths, so their results
 * do not depend on a font.
 */
using FieldRun.Platform;
using FieldRun.Platform.Raylib;

namespace FieldRun.Tests.Platform;

/// <summary>Screenshot files: the PNG codec, the background writer, numbering; and text layout and font lookup.</summary>
public class CaptureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own GUID. The numbering and font
    /// tests rely on finding only the files they made themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fieldrun-capture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder. Deleting a missing one throws
        // DirectoryNotFoundException, which is an IOException and so is swallowed; a failed
        // cleanup must not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Gives the channels different formulas so that swapped axes, rows or channels show up. In a
    /// picture 5 wide, pixel (2, 1) starts at (1 * 5 + 2) * 4 = 28 and holds 80, 60, 51, 253.
    /// </summary>
    private static byte[] Pattern(int w, int h)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // At the sizes used here no product passes 255 (x = 4 gives 160, y = 3 gives 180),
                // so the casts lose nothing.
                p[i] = (byte)(x * 40); p[i + 1] = (byte)(y * 60); p[i + 2] = (byte)((x ^ y) * 17); p[i + 3] = (byte)(255 - x);
            }
        return p;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void Png_round_trips_with_scaling_and_row_order(int scale, bool bottomUp)
    {
        int w = 5, h = 4;
        var src = Pattern(w, h);
        var ms = new MemoryStream();
        Png.Write(ms, w, h, src, scale, bottomUp);
        ms.Position = 0;
        var img = Png.Read(ms);
        Assert.Equal(w * scale, img.Width);
        Assert.Equal(h * scale, img.Height);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                // Maps an output pixel back to its source: integer division undoes the scaling,
                // and bottomUp counts source rows from the lowest. With h = 4 and scale 2, output
                // y = 5 comes from row 4 - 1 - 2 = 1.
                int sy = bottomUp ? h - 1 - y / scale : y / scale;
                int i = (sy * w + x / scale) * 4;
                Assert.Equal((src[i], src[i + 1], src[i + 2], src[i + 3]), img.Pixel(x, y));
            }
    }

    [Fact]
    public void Png_reader_refuses_damaged_files()
    {
        var ms = new MemoryStream();
        Png.Write(ms, 2, 2, Pattern(2, 2));
        var bytes = ms.ToArray();
        bytes[^20] ^= 0xFF; // inside the image data: the checksum no longer matches
        Assert.Throws<InvalidDataException>(() => Png.Read(new MemoryStream(bytes)));
        // As many bytes as the PNG signature has, but with other values.
        Assert.Throws<InvalidDataException>(() => Png.Read(new MemoryStream(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })));
    }

    [Fact]
    public void The_writer_makes_missing_folders_and_reports_failures_and_overload_as_log_lines()
    {
        var writer = new CaptureWriter(workers: 2);
        string good = Path.Combine(_dir, "deep", "shots", "Screenshot2.png");
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        // The path runs through a plain file, so its folder cannot be made. The failure happens in
        // a worker, which is why Enqueue still returns true and the error turns up only in the
        // log.
        string bad = Path.Combine(blocker, "Screenshot3.png");
        Assert.True(writer.Enqueue(good, 4, 3, Pattern(4, 3), 4, false));
        Assert.True(writer.Enqueue(bad, 4, 3, Pattern(4, 3), 1, false));
        // Waits for the workers; without it the file might not be there yet when it is read back.
        Assert.True(writer.Drain(TimeSpan.FromSeconds(30)));
        var img = Png.ReadFile(good);
        Assert.Equal((16, 12), (img.Width, img.Height));
        Assert.False(File.Exists(good + ".part"));

        // A 4 by 3 picture takes 48 bytes, above this limit of 10, so Enqueue refuses it with
        // false even though nothing else is pending.
        writer.MaxPendingBytes = 10;
        Assert.False(writer.Enqueue(Path.Combine(_dir, "x.png"), 4, 3, Pattern(4, 3), 1, false));
        var log = new Log(null, quiet: true);
        // The writer holds its messages until this call moves them to the log, so the lines can be
        // checked only afterwards.
        writer.FlushMessages(log);
        Assert.Contains(log.Lines, l => l.Contains("Screenshot3.png could not be saved"));
        Assert.Contains(log.Lines, l => l.Contains("x.png skipped"));
    }

    [Fact]
    public void A_screenshot_is_written_like_every_game_file_private_through_no_planted_link_and_leaves_nothing_when_it_fails()
    {
        if (OperatingSystem.IsWindows()) throw new SkipTest("links and file modes are a Unix matter");
        Directory.CreateDirectory(_dir);
        string shot = Path.Combine(_dir, "FieldRun-0001.png"), victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "not yours");
        // Links on the old fixed temp name and on the next temp names this process will try.
        File.CreateSymbolicLink(shot + ".part", victim);
        // Temp names carry the process id and a running serial. Four are blocked from the next
        // serial on, so the write still meets a link if the serial has moved on a little.
        int next = SafeFiles.NextTempSerial;
        for (int n = next; n < next + 4; n++) File.CreateSymbolicLink($"{shot}.{Environment.ProcessId}.{n}.tmp", victim);
        Png.WriteFile(shot, 4, 3, Pattern(4, 3), 2);
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal((8, 6), (Png.ReadFile(shot).Width, Png.ReadFile(shot).Height));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(shot));

        // A folder where the picture should go, and a picture that fails half-way: refused, and no temp file stays.
        string folder = Path.Combine(_dir, "a-folder");
        Directory.CreateDirectory(folder);
        var e = Assert.Throws<SaveFailedException>(() => Png.WriteFile(folder, 4, 3, Pattern(4, 3)));
        Assert.Equal($"{folder} is a folder, not a file", e.Message);
        // Twelve pixels need 48 bytes and the array has 8, so the write throws; neither the
        // picture nor a temp file may remain.
        Assert.Throws<ArgumentException>(() => Png.WriteFile(Path.Combine(_dir, "short.png"), 4, 3, new byte[8]));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.tmp").Where(f => new FileInfo(f).LinkTarget == null)); // only the planted links
        Assert.False(File.Exists(Path.Combine(_dir, "short.png")));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "a-folder*").Where(p => p != folder));
    }

    [Fact]
    public void Screenshot_names_continue_after_the_highest_number_in_the_folder()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "FieldRun-0007.png"), "");
        File.WriteAllText(Path.Combine(_dir, "FieldRun-0002.png"), "");
        File.WriteAllText(Path.Combine(_dir, "FieldRun-notes.png"), "");
        // The highest number is 7, so 8 follows; the gap after 2 is not filled, and the name
        // without a number is ignored. The second call gives 9 although 8 was never written, so
        // the object keeps its own count.
        var names = new ScreenshotNames(_dir, "FieldRun-");
        Assert.Equal("FieldRun-0008.png", Path.GetFileName(names.Next()));
        Assert.Equal("FieldRun-0009.png", Path.GetFileName(names.Next()));
        Assert.Equal("FieldRun-0001.png", Path.GetFileName(new ScreenshotNames(Path.Combine(_dir, "none"), "FieldRun-").Next()));
    }

    /// <summary>
    /// "Drive to" is 8 characters, 80 units, and just fits a box of 80; adding " the" would make
    /// 120. A word wider than the box stays whole, and a newline breaks the line whatever the
    /// width.
    /// </summary>
    [Theory]
    [InlineData("Fuel 20", 100, new[] { "Fuel 20" })]
    [InlineData("Drive to the barn now", 80, new[] { "Drive to", "the barn", "now" })]
    [InlineData("Level\nComplete", 500, new[] { "Level", "Complete" })]
    [InlineData("Unbreakableword here", 30, new[] { "Unbreakableword", "here" })]
    public void Text_wraps_at_spaces_within_the_box(string text, float width, string[] expected)
    {
        // Ten units a character.
        Assert.Equal(expected, TextLayout.Wrap(text, width, s => s.Length * 10f));
    }

    /// <summary>
    /// A 20 by 10 block in a 100 by 40 box leaves 80 by 30 free. UpperLeft puts none of that before
    /// the block, MiddleCenter half (40, 15) and LowerRight all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 15f)]
    [InlineData(TextAnchor.LowerRight, 80f, 30f)]
    public void Text_blocks_sit_where_the_alignment_says(TextAnchor a, float x, float y) =>
        Assert.Equal((x, y), TextLayout.Place(a, 0, 0, 100, 40, 20, 10));

    [Fact]
    public void Font_search_prefers_known_faces_over_any_other()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "a", "b"));
        // Empty files will do, since the search goes by name. This one lies in the shallower
        // folder, so the known face must win even against a font higher up.
        File.WriteAllText(Path.Combine(_dir, "a", "Zzz.ttf"), "");
        File.WriteAllText(Path.Combine(_dir, "a", "b", "LiberationSans-Regular.ttf"), "");
        Assert.EndsWith("LiberationSans-Regular.ttf", FontFinder.SearchFolders(new[] { _dir, Path.Combine(_dir, "missing") }));
        Assert.Null(FontFinder.SearchFolders(new[] { Path.Combine(_dir, "missing") }));
        // A known place is taken as it stands; a missing one is passed over.
        var known = Path.Combine(_dir, "a", "b", "LiberationSans-Regular.ttf");
        Assert.Equal(known, FontFinder.FirstExisting(new[] { Path.Combine(_dir, "nope.ttf"), known }));
        Assert.Null(FontFinder.FirstExisting(new[] { Path.Combine(_dir, "nope.ttf") }));
    }

    [Fact]
    public void Wrapped_text_is_kept_per_text_width_and_size()
    {
        int measured = 0;
        float Measure(string s, float size) { measured++; return s.Length * size; }
        var cache = new TextLayout.Cache(capacity: 3);
        var a = cache.Get("Drive to the barn now", 80, 10, Measure);
        Assert.Equal(new[] { "Drive to", "the barn", "now" }, a.Lines);
        Assert.Equal(new[] { 80f, 80f, 30f }, a.Widths);
        int once = measured;
        Assert.Same(a, cache.Get("Drive to the barn now", 80, 10, Measure));
        Assert.Equal(once, measured); // nothing measured again for the same label
        // Another width, another size, or no wrapping at all: each its own lines.
        Assert.Equal(new[] { "Drive to the barn now" }, cache.Get("Drive to the barn now", 500, 10, Measure).Lines);
        // At size 20 "to the" would be 120 wide, so no two words fit together in 80; "Drive" alone
        // is 100 and still gets its line.
        Assert.Equal(new[] { "Drive", "to", "the", "barn", "now" }, cache.Get("Drive to the barn now", 80, 20, Measure).Lines);
        Assert.Equal(3, cache.Count);
        // A width of -1 means no wrapping. This is the fourth distinct key in a cache with room
        // for three.
        Assert.Equal(new[] { "Drive to the barn now" }, cache.Get("Drive to the barn now", -1, 10, Measure).Lines);
        Assert.Equal(1, cache.Count); // full: emptied before the newcomer went in
    }
}

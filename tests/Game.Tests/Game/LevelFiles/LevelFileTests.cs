/*
 * Checks the level files from text to layout and back, and the catalog that gathers them. Most
 * tests take a level of the game, write it out with LevelFile.Write, change the text or the file's
 * name, and read it again through LevelFile.Parse, LevelCatalog.ReadFile or LevelCatalog.Load.
 * Layouts are mostly compared by their written text. Tests that need files on disk make them in a
 * TempFolder, which is removed when the test ends.
 */
using System.Numerics;
using System.Text;
using FieldRun.Game.Levels;

namespace FieldRun.Tests.Game.LevelFiles;

/// <summary>The level files: the game's own hold its fifteen levels exactly, and every fault in a file is refused in one line.</summary>
public class LevelFileTests
{
    /// <summary>src/Game/Levels/Data, found from the test's folder up to the repository.</summary>
    public static string SourceFolder
    {
        get
        {
            // Climbs from the test's output folder until a parent holds src/Game/Game.csproj, so
            // the depth of the build folder does not matter. Above the root, Parent is null, which
            // ends the loop and leads to the exception.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "src", "Game", "Game.csproj"))) return Path.Combine(d.FullName, "src", "Game", "Levels", "Data");
            throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void The_game_files_read_back_to_their_own_text_and_ship_next_to_the_program()
    {
        var game = LevelCatalog.Load(SourceFolder, null);
        Assert.Empty(game.Refusals);
        Assert.Equal(15, game.Layouts.Count);
        foreach (var l in game.Layouts)
        {
            // The writer keeps every float to the bit, so a file that reads back to its own text lost nothing.
            Assert.Equal(File.ReadAllText(Path.Combine(SourceFolder, LevelFile.NameOf(l.Level))), LevelFile.Write(l));
        }
        // The second comparison sets the repository's files against the catalog the program itself
        // uses, so an outdated copy in the output fails here.
        Assert.Equal(game.Layouts.Select(LevelFile.Write), LevelCatalog.Game.Layouts.Select(LevelFile.Write));
    }

    [Fact]
    public void The_annotated_example_of_the_format_doc_is_level_4()
    {
        string doc = File.ReadAllText(Path.Combine(SourceFolder, "..", "..", "..", "..", "docs", "levels-format.md"));
        // The example is the first json block of the document. The 8 is the length of the opening
        // marker with its line break, so the text starts right after it.
        int from = doc.IndexOf("```json\n", StringComparison.Ordinal) + 8;
        string example = doc[from..doc.IndexOf("```", from, StringComparison.Ordinal)];
        Assert.Contains("//", example);
        var (l, problem) = LevelFile.Parse(Encoding.UTF8.GetBytes(example), 4);
        Assert.Null(problem);
        // Writing both layouts out again drops the example's comments and spacing, which leaves
        // only the values to compare.
        Assert.Equal(LevelFile.Write(LevelLayouts.For(4)), LevelFile.Write(l!));
    }

    [Fact]
    public void Every_level_of_the_game_passes_the_check()
    {
        foreach (var l in LevelCatalog.Game.Layouts) Assert.Equal(Array.Empty<string>(), LevelCheck.Problems(l).ToArray());
    }

    [Fact]
    public void A_file_read_back_gives_the_same_layout_and_the_file_name_sets_the_number()
    {
        var three = LevelLayouts.For(3);
        // Level 3's text is read under the number 16. The written text carries no number, so both
        // layouts still write out the same.
        var (copy, problem) = LevelFile.Parse(Encoding.UTF8.GetBytes(LevelFile.Write(three)), 16);
        Assert.Null(problem);
        Assert.Equal(16, copy!.Level);
        Assert.Equal(LevelFile.Write(three), LevelFile.Write(copy));
        Assert.Equal(three.Route, copy.Route);
        Assert.Equal(three.Medals, copy.Medals);
        Assert.DoesNotContain("\"Level\"", LevelFile.Write(three));
    }

    [Fact]
    public void Comments_trailing_commas_left_out_optional_columns_and_the_layout_s_own_values_are_fine()
    {
        // "Level" and "Road" are the layout's own (its number is the file's name): passed over, not refused.
        string text = """
            // a short sell level
            {
              "Level": 3, "Road": [[0, -70], [40, 0]],
              "Task": "Sell", "TimeLimit": 150, /* seconds */ "Start": [0, -70], "StartYaw": 0,
              "Route": [[0, -50], [0, -25], [15, 0],], "Gates": [], "Stop": null,
              "Approach": [[28, 0]], "Field": null, "Final": [40, 0],
              "Medals": { "Silver": 50, "Gold": 90 },
            }
            """;
        // The text has spare commas after the last Route point and after Medals, and leaves out
        // PlantStep and PlantsStay. Those two must then take their defaults, checked below.
        var (l, problem) = LevelFile.Parse(Encoding.UTF8.GetBytes(text), 16);
        Assert.Null(problem);
        Assert.Equal(LevelTask.Sell, l!.Task);
        Assert.Equal(16, l.Level);
        Assert.Equal(LevelLayout.UsualPlantStep, l.PlantStep);
        Assert.False(l.PlantsStay);
        Assert.Empty(LevelCheck.Problems(l));
    }

    /// <summary>Level 7's (or level 1's) file with one change made to its text.</summary>
    private static string Seven(string from, string to) => Changed(7, from, to);
    private static string One(string from, string to) => Changed(1, from, to);

    /// <summary>
    /// The Contains check guards the test data: if the writer's format changed and the fragment
    /// were gone, Replace would do nothing and an undamaged file would pass for a damaged one.
    /// Replace changes every occurrence of the fragment.
    /// </summary>
    private static string Changed(int level, string from, string to)
    {
        string text = LevelFile.Write(LevelLayouts.For(level));
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    public static TheoryData<string, string, string> Damaged => new()
    {
        { "bad JSON", Seven("\"Gates\": [],", "\"Gates\": [,"), "line 7" },
        { "too large to be a level", new string(' ', (int)LevelFile.MaxBytes + 1), "larger than 256 KiB" },
        { "not JSON at all", "Level 16: drive to the barn", "line 1" },
        { "a list, not a level", "[1, 2]", "line 1: a level file holds one level" },
        { "null where a list goes", Seven("\"Gates\": []", "\"Gates\": null"), "Gates may not be null" },
        { "text where a number goes", Seven("\"TimeLimit\": 150", "\"TimeLimit\": \"long\""), "line 3: TimeLimit has the wrong kind of value" },
        { "unknown task", Seven("\"Sell\"", "\"Plough\""), "unknown task" },
        { "unknown task number", Seven("\"Sell\"", "99"), "unknown task 99" },
        { "missing field", Seven("\"TimeLimit\": 150,", ""), "missing field TimeLimit" },
        { "missing medals", Seven("\"Medals\"", "\"Prizes\""), "unknown field Prizes" },
        { "a point of three numbers", Seven("[40, 0]", "[40, 0, 1]"), "[x, z]" },
        { "target outside the farm", Seven("[40, 0]", "[40, 140]"), "the target (40, 140) is outside the farm" },
        { "start outside the farm", Seven("[0, -70]", "[0, -170]"), "the Start (0, -170) is outside the farm" },
        { "road through a fence", One("\"Approach\": []", "\"Approach\": [[0, 80]]"), "the road (0, 12)→(0, 80) runs through the fence" },
        { "arrow across a gate's wing", Seven("\"Gates\": []", "\"Gates\": [1]"), "the arrow from (0, -50) to (15, 0) points across the fence" },
        { "gate past the route", Seven("\"Gates\": []", "\"Gates\": [7]"), "Gates: 7 is not a point of the Route" },
        { "no fuel", Seven("\"TimeLimit\": 150", "\"TimeLimit\": 0"), "TimeLimit is 0" },
        { "gold above the fuel", LevelFile.Write(LevelLayouts.For(7) with { Medals = new(50, 900) }), "Medals" },
        { "a second object after the level", LevelFile.Write(LevelLayouts.For(7)) + "{}", "line 21" },
        { "a field's side not a whole number", One("\"Cols\": 12", "\"Cols\": 12.5"), "line 12: Field.Cols has the wrong kind of value" },
        { "a field with a field it does not have", One("\"Cols\": 12", "\"Columns\": 12"), "line 12: unknown field Columns" },
        { "a field without its spacing", One(",\n    \"Spacing\": 1.4", ""), "missing field Spacing" },
        { "medals null", Seven("\"Medals\": {", "\"Medals\": null, \"X\": {"), "Medals has the wrong kind of value" },
        { "a yes-or-no given as a number", Seven("\"PlantsStay\": false", "\"PlantsStay\": 0"), "PlantsStay has the wrong kind of value" },
        { "sell level with a field", Seven("\"Field\": null", "\"Field\": { \"Center\": [0, 0], \"Cols\": 4, \"Rows\": 4, \"Spacing\": 1 }"), "a Sell level has no Field" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_impossible_file_is_refused_in_one_line_naming_the_file_and_the_fault(string what, string text, string fault)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("level16.json"), text);
        var (layout, refusal) = LevelCatalog.ReadFile(dir.File("level16.json"), 16);
        // The label is passed as the message, so a failure tells which kind of damage was let
        // through.
        Assert.True(layout == null, what);
        Assert.StartsWith("Level file level16.json refused: ", refusal);
        Assert.True(refusal!.Contains(fault), refusal);
        Assert.DoesNotContain("\n", refusal);
        Assert.DoesNotContain("FieldRun.", refusal); // said in the game's words, not the reader's type names
    }

    [Fact]
    public void A_pipe_named_as_a_level_is_refused_without_waiting_for_a_writer()
    {
        if (OperatingSystem.IsWindows()) throw new SkipTest("named pipes in the file system are a Unix thing");
        using var dir = new TempFolder();
        string pipe = dir.File("level16.json");
        // Opening a pipe to read normally blocks until someone opens it to write, and nobody does
        // here. ReadFile must therefore recognise the pipe beforehand, or this test would hang.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit(5000);
        var (layout, refusal) = LevelCatalog.ReadFile(pipe, 16);
        Assert.Null(layout);
        Assert.Equal("Level file level16.json refused: it is a named pipe, not a file", refusal);
    }

    [Fact]
    public void A_field_level_whose_road_ends_inside_its_field_fence_is_refused()
    {
        var one = LevelLayouts.For(1);
        // Level 1's own field centre becomes the end of the road, which surely lies within the
        // fence.
        var inside = one with { Stop = one.Field!.Center };
        Assert.Contains("no way in", string.Join("\n", LevelCheck.Problems(inside)));
    }

    [Fact]
    public void The_player_s_files_follow_the_fifteen_and_each_fault_loses_only_its_own_level()
    {
        using var dir = new TempFolder();
        string three = LevelFile.Write(LevelLayouts.For(3));
        // Level 3's text goes into every levelN.json and "my level.json", changed only for
        // level17.json. For the others the file's name and its place in the sequence alone decide
        // the outcome.
        File.WriteAllText(dir.File("level16.json"), three);
        File.WriteAllText(dir.File("level17.json"), three.Replace("\"FillTowed\"", "\"Dig\""));
        File.WriteAllText(dir.File("level18.json"), three);              // after a refused level: no gap allowed
        File.WriteAllText(dir.File("level3.json"), three);               // one of the game's own numbers
        File.WriteAllText(dir.File("my level.json"), three);             // not a level's name
        File.WriteAllText(dir.File("notes.txt"), "not a level file at all");
        var c = LevelCatalog.Load(LevelCatalog.GameFolder, dir.Path);
        // The fifteen of the game plus level16.json, the only one of the player's files to be
        // accepted.
        Assert.Equal(16, c.Layouts.Count);
        Assert.Equal(15, c.GameLevels);
        Assert.Equal(LevelTask.FillTowed, c.Find(16)!.Task);
        // The limit comes from the file, which has level 3's 150, and not from the fixed 200 that
        // number 16 has without a layout.
        Assert.Equal(150f, c.RulesOf(16)!.TimeLimit);
        // Finds the refusal of one file and at the same time checks that there is exactly one for
        // it.
        string Line(string file) => Assert.Single(c.Refusals, r => r.StartsWith($"Level file {file} refused: "));
        Assert.Contains("unknown task", Line("level17.json"));
        Assert.Contains("there is no level 17 before it", Line("level18.json"));
        Assert.Contains("levels 1 to 15 are the game's own", Line("level3.json"));
        Assert.Contains("named levelN.json", Line("my level.json"));
        // Levels 17, 18 and 3 and "my level.json" make four. notes.txt is passed over without a
        // word, since it is no json file.
        Assert.Equal(4, c.Refusals.Count);
    }

    /// <summary>
    /// Silver is 60 % of the rounded gold, not of the least time: for 87, 60 % would be 52.2 and
    /// give 50 instead of 45. At 4, 90 % is 3.6, which rounds down to 0 and takes silver with it.
    /// </summary>
    [Theory]
    [InlineData(87, 45, 75)]   // 78.3 s down to 75, 60 % of it is 45
    [InlineData(172, 90, 150)] // 154.8 → 150 → 90
    [InlineData(4, 0, 0)]
    public void The_suggested_medals_are_90_and_60_percent_rounded_down_to_5_s(int least, int silver, int gold) =>
        Assert.Equal(new MedalTimes(silver, gold), MedalTimes.From(least));

    [Fact]
    public void A_data_folder_that_is_the_program_s_own_adds_no_level_of_its_own()
    {
        // The added separator makes the two paths differ as text though they name one folder.
        // Compared as plain strings they would count as two, and the fifteen files would be
        // refused as the game's own numbers.
        var c = LevelCatalog.Load(LevelCatalog.GameFolder, LevelCatalog.GameFolder + Path.DirectorySeparatorChar);
        Assert.Equal(15, c.Layouts.Count);
        Assert.Empty(c.Refusals);
    }

    [Fact]
    public void Without_the_game_s_folder_it_says_so_and_plays_no_level()
    {
        // The random name makes sure that the folder does not exist.
        var c = LevelCatalog.Load(Path.Combine(Path.GetTempPath(), "no-such-levels-" + Guid.NewGuid().ToString("N")), null);
        Assert.Empty(c.Layouts);
        Assert.Contains("is missing", Assert.Single(c.Refusals));
    }
}

/// <summary>A fresh folder, deleted when done.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The property hides the class Path inside this type, so the class has to be written as
    /// System.IO.Path. The random part keeps tests running side by side out of each other's
    /// folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fieldrun-levels-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only joins the path; the caller creates the file.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind, so that cleaning
    /// up does not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

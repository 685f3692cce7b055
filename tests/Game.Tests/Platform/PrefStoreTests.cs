using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class PrefStoreTests
{
    [Fact]
    public void Missing_keys_read_as_zero_or_empty_and_a_get_of_another_type_reads_as_absent()
    {
        var p = new PrefStore();
        Assert.Equal(0, p.GetInt("TotalEarning"));
        Assert.Equal(0f, p.GetFloat("Rotatespeed"));
        Assert.Equal("", p.GetString("GameOver"));
        Assert.False(p.HasKey("Level"));
        p.SetString("Time", "638700000000000000");
        Assert.Equal(0, p.GetInt("Time"));
        Assert.True(p.HasKey("Time"));
        p.SetInt("Time", 37);
        Assert.Equal(37, p.GetInt("Time"));
        Assert.Equal("", p.GetString("Time"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var p = new PrefStore();
        p.SetInt("Tilt", 1);
        p.SetInt("Vehicle", 2);
        Assert.Equal(0, p.GetInt("tilt"));
        Assert.Equal(0, p.GetInt("Vehicle1"));
        Assert.Equal(2, p.GetInt("Vehicle"));
    }

    [Fact]
    public void Values_survive_a_restart_of_the_host_with_their_types()
    {
        using var h = Fixture.Host(("A", s => { }));
        h.Prefs.SetInt("TotalEarning", 250);
        h.Prefs.SetFloat("Rotatespeed", 1.25f);
        h.Prefs.SetString("GameOver", "LevelComplete\n\"quoted\"\ttab");
        h.Restart();
        Assert.Equal(250, h.Prefs.GetInt("TotalEarning"));
        Assert.Equal(1.25f, h.Prefs.GetFloat("Rotatespeed"));
        Assert.Equal("LevelComplete\n\"quoted\"\ttab", h.Prefs.GetString("GameOver"));
    }

    [Fact]
    public void A_scene_load_flushes_dirty_values_to_disk()
    {
        using var h = Fixture.Host(("A", s => { }), ("B", s => { }));
        h.Start("A");
        h.Prefs.SetInt("Level", 3);
        var path = Path.Combine(h.DataDir, "prefs.json");
        Assert.False(File.Exists(path));
        h.Engine.Scenes.LoadScene("B");
        h.Step();
        Assert.Contains("\"Level\"", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"version\": 1, \"values\": [ { \"key\": \"Level\", \"type\": \"int\", \"val")]   // truncated
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"version\": 1, \"values\": [ { \"key\": \"Level\", \"type\": \"int\", \"value\": \"many\" } ] }")]
    [InlineData("{ \"version\": 1, \"values\": [ { \"key\": \"Level\", \"type\": \"blob\", \"value\": \"1\" } ] }")]
    public void A_damaged_file_is_kept_aside_and_play_starts_fresh(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fieldrun-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
            using var h = new HeadlessHost(new BuildList().Add("A", s => { }), new HostOptions { DataDir = dir });
            Assert.False(h.Prefs.HasKey("Level"));
            Assert.Contains(h.LogLines, l => l.Contains("is damaged") && l.Contains("kept aside"));
            var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
            h.Prefs.SetInt("Level", 2);
            h.Restart();
            Assert.Equal(2, h.Prefs.GetInt("Level"));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/*
 * Pins the rules looked up by level number, ties the level count to the scenes and the selection
 * buttons, and checks who owns the painted art and sounds. The first test only queries
 * LevelGroups, while the other two start real headless games. MenuArt and Sounds are reached
 * statically and answer for the engine made current last, so the order of the MakeCurrent calls
 * matters in the art test.
 */
using FieldRun.Game.Ads;
using FieldRun.Game.Art;
using FieldRun.Game.Levels;
using FieldRun.Game.Menus;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The per-level facts read from the layouts, and the numbers without a layout that keep their fixed values.</summary>
public class LevelFactsTests
{
    [Fact]
    public void The_groups_and_fuel_follow_the_layouts_and_the_numbers_without_one_keep_theirs()
    {
        // Runs from 0 to 22, past the fifteen layouts on both sides, so that numbers without a
        // layout are covered too.
        var levels = Enumerable.Range(0, 23).ToArray();
        Assert.Equal(new[] { 5, 12, 19 }, levels.Where(LevelGroups.IsHarvesterLevel));
        Assert.Equal(new[] { 7, 14, 21 }, levels.Where(LevelGroups.StartsFull));
        var fuel = levels.Select(n => LevelGroups.TimeLimit(n)).ToArray();
        // The index is the level number: 90 for 0, 240 for 1, 150 for 2 to 7, and so on to 230 for
        // 21. Number 22 has no limit, hence the null.
        Assert.Equal(new float?[]
        {
            90, 240, 150, 150, 150, 150, 150, 150, 240, 180, 180, 180, 180, 180, 180, 240,
            200, 200, 200, 200, 200, 230, null,
        }, fuel);
        Assert.Equal(new[] { 4, 11, 18 }, levels.Where(LevelGroups.PlantsStay));
        Assert.Equal(new[] { 6, 13, 20 }, levels.Where(LevelGroups.ShowsWorkPart));
        Assert.Equal(new[] { 1 }, levels.Where(LevelGroups.HasTutorialHint));
        Assert.Equal(new[] { 1, 2, 3 }, levels.Where(n => LevelGroups.PlantStep(n) == 0.01f));
        Assert.All(levels.Where(n => n is 0 or > 3), n => Assert.Equal(0.003f, LevelGroups.PlantStep(n)));
    }

    [Fact]
    public void The_last_level_is_the_last_layout_and_each_layout_has_its_scene_and_button()
    {
        Assert.Equal(15, AdsIDScript.totalLevel);
        Assert.Equal(LevelLayouts.Count, AdsIDScript.totalLevel);
        using var h = new HeadlessHost(GameBuild.Create(), configure: GameBuild.Configure);
        Assert.True(h.Start("Level Selection"));
        Assert.Equal(LevelLayouts.Count, h.Component<LevelSelection>()!.levelButton.Length);
        Assert.True(h.Start("Level" + LevelLayouts.Count));
        // A refused start must leave the running scene alone, which the next check confirms.
        Assert.False(h.Start("Level" + (LevelLayouts.Count + 1)));
        Assert.Equal("Level" + LevelLayouts.Count, h.SceneName);
    }

    [Fact]
    public void Painted_art_is_made_once_per_game_and_never_shared_between_games()
    {
        using var a = new HeadlessHost(GameBuild.Create(), configure: GameBuild.Configure);
        using var b = new HeadlessHost(GameBuild.Create(), configure: GameBuild.Configure);
        // Starts the selection scene and gathers its padlock textures, hidden images included.
        // Single fails if two buttons were given separate copies.
        Texture2D Padlocks(HeadlessHost h)
        {
            Assert.True(h.Start("Level Selection"));
            h.Step();
            var locks = h.Components<UiImage>(includeInactive: true).Select(i => i.texture).Where(t => t?.Name == "padlock").Distinct().ToList();
            return Assert.Single(locks)!;
        }
        var lockA = Padlocks(a);
        var lockB = Padlocks(b);
        Assert.NotSame(lockA, lockB);
        // Game b ran last, so a has to be made current before the static lookups can return its
        // art.
        a.Engine.MakeCurrent();
        Assert.Same(lockA, MenuArt.Padlock);
        Assert.Same(Sounds.Idle(), Sounds.Idle());
        var idleA = Sounds.Idle();
        b.Engine.MakeCurrent();
        Assert.Same(lockB, MenuArt.Padlock);
        Assert.NotSame(idleA, Sounds.Idle());
    }
}

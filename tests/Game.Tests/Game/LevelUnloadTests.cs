/*
 * Checks in two ways that unloaded level scenes are let go: weak references to all 45 visited
 * levels must be dead, and the heap on the main menu must grow by less than 2 MiB between the
 * first round and the third. Visit loads and plays a scene, and Heap collects before it measures.
 * Taking the baseline after a full round keeps whatever is loaded once and retained out of the
 * comparison.
 */
using System.Runtime.CompilerServices;
using FieldRun.Game.Scenes;
using FieldRun.Game.Levels;
using FieldRun.Platform;
using Xunit.Abstractions;

namespace FieldRun.Tests.Game;

// The heap is measured for the whole process, so nothing else may run beside it.
[CollectionDefinition(nameof(WholeHeap), DisableParallelization = true)]
public sealed class WholeHeap;

[Collection(nameof(WholeHeap))]
public class LevelUnloadTests(ITestOutputHelper output)
{
    // Loads a scene and plays a few frames of it; the scene itself is only weakly held from here on.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Visit(HeadlessHost h, string scene, int frames)
    {
        h.Engine.Scenes.LoadScene(scene);
        h.Step();
        Assert.Equal(scene, h.SceneName);
        h.Step(frames);
        // The strong reference stays within this method, and as it is not inlined, none lingers in
        // the caller's frame to keep the scene alive.
        return new WeakReference(h.Scene);
    }

    private static long Heap()
    {
        // Objects freed by finalizers only go in a later collection, hence the repeats.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void The_fifteen_levels_played_three_times_leave_nothing_behind_once_the_main_menu_is_back()
    {
        using var h = new HeadlessHost(GameBuild.Create(), null, GameBuild.Configure);
        h.Prefs.SetInt(Keys.Vehicle, 0);
        Assert.True(h.Start("Main Menu"));
        h.Step(3);
        var levels = new List<(string name, WeakReference scene)>();
        long firstMenu = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int level = 1; level <= 15; level++)
            {
                h.Prefs.SetInt(Keys.Level, level);
                levels.Add(("Level" + level, Visit(h, "Level" + level, 20)));
            }
            // Leaving for the menu unloads level 15 as well, so no level is current when the heap
            // is measured.
            Visit(h, "Main Menu", 3);
            if (round == 0) firstMenu = Heap();
        }
        long lastMenu = Heap();

        output.WriteLine($"heap on the main menu: {firstMenu / 1024} KiB after the first round, {lastMenu / 1024} KiB after the third");
        // Must come after the last Heap call, whose collections are what clear the weak
        // references.
        var alive = levels.Where(l => l.scene.IsAlive).Select(l => l.name).ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} unloaded level scenes still reachable: {string.Join(", ", alive)}");
        Assert.True(lastMenu - firstMenu < 2 * 1024 * 1024,
            $"the heap on the main menu grew from {firstMenu / 1024} KiB after the first round to {lastMenu / 1024} KiB after the third");
    }
}

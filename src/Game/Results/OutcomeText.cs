/*
 * Picks the sentence for each results card from the level number alone. Complete and TimeUp switch
 * on the task TaskOf finds, while Crash asks only about the harvester group.
 * GameOverScene.Outcomes fills all three cards whatever the outcome was, so each method needs a
 * text for any level.
 */
using FieldRun.Game.Levels;






namespace FieldRun.Game.Results;

/// <summary>The line under each outcome's title, worded for what the level asked of the player.</summary>
public static class OutcomeText
{
    /// <summary>The level's task from its layout; levels without one (16 and up) are told by their group.</summary>
    public static LevelTask? TaskOf(int level)
    {
        if (LevelLayouts.Find(level) is { } layout) return layout.Task;
        // Tested before StartsFull, so a level in both groups counts as Harvest.
        if (LevelGroups.IsHarvesterLevel(level)) return LevelTask.Harvest;
        if (LevelGroups.StartsFull(level)) return LevelTask.Sell;
        // Null matches no named task and takes the default arm in Complete and TimeUp.
        return null;
    }

    public static string Complete(int level) => TaskOf(level) switch
    {
        LevelTask.Cultivate => "The field is ploughed. Well farmed!",
        LevelTask.Sow => "The field is sown. Well farmed!",
        LevelTask.Water => "The field is watered. Well farmed!",
        LevelTask.Spray => "The crop is sprayed. Well farmed!",
        LevelTask.Harvest => "The wheat is harvested. Well farmed!",
        LevelTask.FillTowed or LevelTask.FillHitched => "The trolley is loaded with grain. Well done!",
        LevelTask.Sell => "The grain is sold at the market. Well done!",
        _ => "The work is done. Well farmed!",
    };

    public static string Crash(int level) =>
        (LevelGroups.IsHarvesterLevel(level) ? "The harvester" : "The tractor") + " ran out of fuel.";

    /// <summary>
    /// Cultivate, Sow, Water and Spray share the default arm; a new task would read as field work
    /// too.
    /// </summary>
    public static string TimeUp(int level) => TaskOf(level) switch
    {
        LevelTask.FillTowed or LevelTask.FillHitched => "The day is over before the trolley was loaded.",
        LevelTask.Sell => "The day is over before the grain was sold.",
        LevelTask.Harvest => "The day is over before the harvest.",
        _ => "The day is over before the field was done.",
    };
}

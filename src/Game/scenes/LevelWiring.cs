using FieldRun.Game.Controls;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>
/// Puts the level's behaviour components on the built objects. Kept apart from the layout so the scenery
/// builds the same whichever controllers the game carries.
/// </summary>
public static class LevelWiring
{
    public static void Attach(Scene s, LevelSetup setup, int level)
    {
        // the on-screen wheel is drawn in the GUI pass; it belongs with the in-play HUD so pausing hides it
        SteeringController.AddTo(setup.hud!.HudObj, setup.vehicles, setup.harvester);
    }
}

/*
 * Fixed colours for flat screen drawing, set once when the class is first used and read-only after
 * that, plus one lookup that turns a medal into its colour. A fourth number is opacity from 0 to
 * 1; colours without one are opaque. Several names, such as Grass, Soil, Wheat and Wood, also
 * exist in Paint with slightly different values, so retuning one leaves the other as it was.
 */
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>The colours of the game's screens: the farm-board menus, the results dialogs and the in-play HUD.</summary>
public static class UiPalette
{
    // menus
    public static readonly Color Sky = new(0.55f, 0.78f, 0.95f);
    public static readonly Color Grass = new(0.36f, 0.62f, 0.25f);
    public static readonly Color DarkGrass = new(0.22f, 0.42f, 0.16f);
    public static readonly Color Barn = new(0.70f, 0.16f, 0.12f);
    public static readonly Color Wheat = new(0.95f, 0.77f, 0.26f);
    public static readonly Color Cream = new(0.99f, 0.96f, 0.87f);
    public static readonly Color Soil = new(0.36f, 0.24f, 0.14f);
    public static readonly Color Wood = new(0.55f, 0.36f, 0.20f);
    /// <summary>
    /// Black at 55% opacity, so what lies beneath is darkened to 45% of its brightness but stays
    /// visible.
    /// </summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Ink = new(0.20f, 0.13f, 0.07f);

    // results and their dialogs
    public static readonly Color ResultsPanel = new(0.12f, 0.16f, 0.12f, 0.92f);
    /// <summary>
    /// Nearly the tint of ResultsPanel but opaque, so nothing drawn beneath a dialog shows through
    /// its text.
    /// </summary>
    public static readonly Color Dialog = new(0.13f, 0.17f, 0.13f);
    public static readonly Color Green = new(0.25f, 0.62f, 0.22f);
    public static readonly Color Orange = new(0.9f, 0.55f, 0.12f);
    public static readonly Color Red = new(0.78f, 0.2f, 0.16f);
    public static readonly Color Blue = new(0.2f, 0.45f, 0.8f);
    public static readonly Color Grey = new(0.4f, 0.42f, 0.45f);
    public static readonly Color Gold = new(1f, 0.84f, 0.25f);

    // in-play HUD
    public static readonly Color HudGlass = new(0.08f, 0.1f, 0.12f, 0.6f);
    public static readonly Color HudBlue = new(0.16f, 0.45f, 0.85f, 0.92f);
    public static readonly Color HudGreen = new(0.2f, 0.65f, 0.25f, 0.95f);
    public static readonly Color HudRed = new(0.8f, 0.2f, 0.15f, 0.95f);

    // medals
    public static readonly Color MedalGold = new(0.98f, 0.78f, 0.18f);
    public static readonly Color MedalSilver = new(0.78f, 0.8f, 0.84f);
    public static readonly Color MedalBronze = new(0.8f, 0.5f, 0.25f);

    /// <summary>
    /// Any value other than the three medals falls to the last arm, black at quarter opacity, which
    /// leaves a faint dark mark instead of throwing; a medal added to the enum needs its own arm
    /// here or it looks like none.
    /// </summary>
    public static Color MedalColor(Medal m) => m switch
    {
        Medal.Gold => MedalGold, Medal.Silver => MedalSilver, Medal.Bronze => MedalBronze, _ => new Color(0, 0, 0, 0.25f),
    };
}

using FieldRun.Game.Art;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>The three tractors of the levels as showroom models, with the figures their spec panels show.</summary>
public static class ShowroomTractors
{
    public sealed record Spec(string Name, string Power, string TopSpeed, string Build, Color Paint);

    public static readonly Spec[] Specs =
    {
        new("Farmhand 60", "60 hp", "32 km/h", "Open canopy", VehicleSpec.Red.PaintColor),
        new("Meadow 90", "90 hp", "38 km/h", "Glass cab", VehicleSpec.Green.PaintColor),
        new("Titan 140", "140 hp", "45 km/h", "Tall cab, big wheels", VehicleSpec.Blue.PaintColor),
    };

    /// <summary>The level's tractor <paramref name="index"/> (0..2) as a model, wheels on the ground at the object's origin, facing +z.</summary>
    public static SceneObject Build(Scene scene, SceneObject? parent, int index, string name) =>
        VehicleModels.BuildDisplay(scene, parent, VehicleSpec.Tractors[index], new Paint(), name);
}

using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>The three tractors of the levels as showroom models: red, green and blue, each with its own build.</summary>
public static class ShowroomTractors
{
    public sealed record Spec(string Name, string Power, string TopSpeed, string Build, Color Paint);

    public static readonly Spec[] Specs =
    {
        new("Farmhand 60", "60 hp", "32 km/h", "Open cab, nimble", new Color(0.78f, 0.12f, 0.10f)),
        new("Meadow 90", "90 hp", "38 km/h", "Closed cab", new Color(0.18f, 0.55f, 0.20f)),
        new("Titan 140", "140 hp", "45 km/h", "Twin rear wheels", new Color(0.15f, 0.35f, 0.75f)),
    };

    /// <summary>Builds tractor <paramref name="index"/> (0..2) with its wheels on the ground at the object's origin, facing +z.</summary>
    public static SceneObject Build(Scene scene, SceneObject? parent, int index, string name)
    {
        var root = scene.Create(name, parent);
        var paint = Specs[index].Paint;
        var tyre = new Color(0.09f, 0.09f, 0.09f);
        var metal = new Color(0.25f, 0.25f, 0.27f);
        var glass = new Color(0.55f, 0.75f, 0.85f);
        var rim = index == 1 ? MenuUi.Wheat : new Color(0.85f, 0.85f, 0.85f);

        void Part(string n, Mesh m, Color c, Vector3 at) => MenuUi.Solid(scene, root, n, m, c, at);
        void Wheel(string n, float r, float w, Vector3 at)
        {
            Part(n, Primitives.Cylinder(r, w, 20), tyre, at);
            Part(n + " Rim", Primitives.Cylinder(r * 0.55f, w + 0.04f, 16), rim, at);
        }

        switch (index)
        {
            case 0: // compact, open cab on four posts
                Part("Chassis", Primitives.Box(new Vector3(1.0f, 0.5f, 3.0f)), metal, new Vector3(0, 0.75f, 0.1f));
                Part("Hood", Primitives.Box(new Vector3(0.9f, 0.7f, 1.6f)), paint, new Vector3(0, 1.25f, 0.8f));
                Part("Seat Deck", Primitives.Box(new Vector3(1.5f, 0.3f, 1.2f)), paint, new Vector3(0, 1.15f, -0.7f));
                foreach (var (x, z) in new[] { (-0.65f, -0.15f), (0.65f, -0.15f), (-0.65f, -1.25f), (0.65f, -1.25f) })
                    Part("Post", Primitives.Box(new Vector3(0.08f, 1.3f, 0.08f)), metal, new Vector3(x, 1.95f, z));
                Part("Roof", Primitives.Box(new Vector3(1.6f, 0.1f, 1.4f)), paint, new Vector3(0, 2.62f, -0.7f));
                Part("Exhaust", Primitives.Cylinder(0.07f, 0.9f, 8, alongY: true), metal, new Vector3(0.3f, 1.95f, 1.2f));
                Wheel("Rear Wheel L", 0.85f, 0.45f, new Vector3(-0.95f, 0.85f, -0.7f));
                Wheel("Rear Wheel R", 0.85f, 0.45f, new Vector3(0.95f, 0.85f, -0.7f));
                Wheel("Front Wheel L", 0.45f, 0.3f, new Vector3(-0.7f, 0.45f, 1.2f));
                Wheel("Front Wheel R", 0.45f, 0.3f, new Vector3(0.7f, 0.45f, 1.2f));
                break;
            case 1: // long hood, closed glass cab
                Part("Chassis", Primitives.Box(new Vector3(1.1f, 0.5f, 3.6f)), metal, new Vector3(0, 0.8f, 0.2f));
                Part("Hood", Primitives.Box(new Vector3(1.0f, 0.8f, 2.1f)), paint, new Vector3(0, 1.35f, 1.0f));
                Part("Grille", Primitives.Box(new Vector3(0.8f, 0.6f, 0.05f)), metal, new Vector3(0, 1.3f, 2.07f));
                Part("Cab", Primitives.Box(new Vector3(1.5f, 1.4f, 1.4f)), glass, new Vector3(0, 2.0f, -0.75f));
                Part("Cab Base", Primitives.Box(new Vector3(1.55f, 0.4f, 1.45f)), paint, new Vector3(0, 1.2f, -0.75f));
                Part("Roof", Primitives.Box(new Vector3(1.65f, 0.15f, 1.55f)), paint, new Vector3(0, 2.77f, -0.75f));
                Part("Exhaust", Primitives.Cylinder(0.08f, 1.1f, 8, alongY: true), metal, new Vector3(0.35f, 2.2f, 1.5f));
                Wheel("Rear Wheel L", 0.95f, 0.5f, new Vector3(-1.05f, 0.95f, -0.8f));
                Wheel("Rear Wheel R", 0.95f, 0.5f, new Vector3(1.05f, 0.95f, -0.8f));
                Wheel("Front Wheel L", 0.55f, 0.35f, new Vector3(-0.8f, 0.55f, 1.4f));
                Wheel("Front Wheel R", 0.55f, 0.35f, new Vector3(0.8f, 0.55f, 1.4f));
                break;
            default: // heavy four-wheel drive: equal wheels, twin rears, front weights
                Part("Chassis", Primitives.Box(new Vector3(1.3f, 0.6f, 4.0f)), metal, new Vector3(0, 1.1f, 0.1f));
                Part("Hood", Primitives.Box(new Vector3(1.2f, 0.9f, 2.2f)), paint, new Vector3(0, 1.75f, 1.0f));
                Part("Weights", Primitives.Box(new Vector3(1.3f, 0.6f, 0.5f)), metal, new Vector3(0, 1.2f, 2.35f));
                Part("Cab", Primitives.Box(new Vector3(1.7f, 1.5f, 1.6f)), glass, new Vector3(0, 2.55f, -0.8f));
                Part("Cab Base", Primitives.Box(new Vector3(1.8f, 0.5f, 1.7f)), paint, new Vector3(0, 1.6f, -0.8f));
                Part("Roof", Primitives.Box(new Vector3(1.9f, 0.18f, 1.8f)), paint, new Vector3(0, 3.38f, -0.8f));
                Part("Beacon", Primitives.Cylinder(0.1f, 0.18f, 8, alongY: true), MenuUi.Wheat, new Vector3(0.6f, 3.55f, -0.3f));
                Part("Exhaust", Primitives.Cylinder(0.09f, 1.2f, 8, alongY: true), metal, new Vector3(0.45f, 2.75f, 1.6f));
                foreach (float side in new[] { -1f, 1f })
                {
                    string s = side < 0 ? "L" : "R";
                    Wheel("Rear Wheel " + s, 1.05f, 0.5f, new Vector3(side * 1.2f, 1.05f, -0.9f));
                    Wheel("Twin Wheel " + s, 1.05f, 0.4f, new Vector3(side * 1.68f, 1.05f, -0.9f));
                    Wheel("Front Wheel " + s, 1.0f, 0.5f, new Vector3(side * 1.2f, 1.0f, 1.5f));
                }
                break;
        }
        return root;
    }
}

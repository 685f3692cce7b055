using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Device;

/// <summary>Fixes landscape and widens a backdrop drawn for an 800 × 480 screen to the real screen's shape.</summary>
public sealed class Multires : Component
{
    public float x, y;
    public MeshRenderer? render;

    protected override void Start()
    {
        x = 800f;
        y = 480f;
        float w = Engine.Screen.width, h = Engine.Screen.height;
        Engine.Screen.orientation = ScreenOrientation.LandscapeLeft;
        render = GetComponent<MeshRenderer>();
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(w * (s.X * y / x) / h, s.Y, s.Z);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(w * (p.X * y / x) / h, p.Y, p.Z);
    }
}

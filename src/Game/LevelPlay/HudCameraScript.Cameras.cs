/*
 * Steps the chase camera through a table of presets, turning the camera target and setting the
 * follow script's distance and height. The level's Start finds the follow script, sets the number
 * to 1 and makes the first call; each later call applies the current number and moves it on.
 */
using System.Numerics;
using FieldRun.Game.Cameras;
using FieldRun.Platform;

namespace FieldRun.Game.LevelPlay;

// The six camera presets, cycled by the camera button.
public sealed partial class HudCameraScript
{
    /// <summary>
    /// Number, from 1, of the preset the next switch applies, not the one in view: after Start has
    /// applied preset 1 this holds 2.
    /// </summary>
    public int cameraPosition;
    public SceneObject? CameraTarget;
    public SmoothFollow2? smoothFollowScript;

    /// <summary>Pivot rotation (null: unchanged), chase distance and height of each preset.</summary>
    public static readonly (Vector3? pivot, float distance, float height)[] Presets =
    {
        (new Vector3(25, 0, 0), 12, 4),
        (null, 8, 3),
        (new Vector3(0, 80, 0), 14, 3),
        (new Vector3(0, -80, 0), 14, 3),
        (new Vector3(25, 0, 0), 21, 7),
        (new Vector3(0, 0, 0), 2, 15),
    };

    public void switchCameraFunction()
    {
        CameraTarget = Scenes.FindWithTag("CameraTarget");
        // An out-of-range number changes neither the camera nor the number itself.
        if (cameraPosition < 1 || cameraPosition > Presets.Length) return;
        var (pivot, distance, height) = Presets[cameraPosition - 1];
        if (pivot is Vector3 angles && CameraTarget != null) CameraTarget.Transform.LocalRotation = MathX.Euler(angles);
        if (smoothFollowScript != null)
        {
            smoothFollowScript.distance = distance;
            smoothFollowScript.height = height;
        }
        if (cameraPosition == 1) OutSideCamera?.SetActive(true);
        // Wraps from the last preset to the first: 6 goes to 1.
        cameraPosition = cameraPosition == Presets.Length ? 1 : cameraPosition + 1;
    }
}

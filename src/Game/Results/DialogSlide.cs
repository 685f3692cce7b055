using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Results;

/// <summary>
/// Moves a dialog's rectangle by the offset its animation keys on a plain child ("Slide"), so the
/// "Dialog Down" and "Dialog Up" clips can slide a widget that is laid out by anchors.
/// </summary>
public sealed class DialogSlide : Component
{
    public Vector2 home;
    public Transform? driver;

    /// <summary>Adds the slide to a dialog: its driver child, the two clips and the player, starting out of view.</summary>
    /// <param name="travel">Where the dialog waits out of view, from its place, in reference pixels.</param>
    /// <param name="hold">How long "Dialog Down" waits out of view before it slides in, so the result is read first.
    /// It counts game time, which stands still under a full-screen ad, so the wait begins once the results show.</param>
    public static Animation AddTo(SceneObject dialog, Vector2 travel, float seconds = 0.45f, float hold = 0f)
    {
        var away = new Vector3(travel.X, travel.Y, 0);
        var driver = dialog.Scene.Create("Slide", dialog);
        driver.Transform.LocalPosition = away;
        var rect = dialog.GetComponent<UiRect>()!;
        dialog.AddComponent<DialogSlide>(s => { s.home = rect.anchoredPosition; s.driver = driver.Transform; });
        var slideIndex = dialog.ChildCount - 1;
        var down = new AnimationClip("Dialog Down", hold + seconds)
            .Track(AnimatedProperty.LocalPosition, new[] { slideIndex }, (0f, away), (hold, away), (hold + seconds, Vector3.Zero));
        var up = new AnimationClip("Dialog Up", seconds)
            .Track(AnimatedProperty.LocalPosition, new[] { slideIndex }, (0f, Vector3.Zero), (seconds, away));
        return dialog.AddComponent<Animation>(a => a.AddClip(down).AddClip(up));
    }

    /// <summary>True once the dialog stands in its place on screen.</summary>
    public bool IsShown => driver != null && driver.LocalPosition.LengthSquared() < 1e-4f;

    protected override void LateUpdate()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null || driver == null) return;
        var off = driver.LocalPosition;
        rect.anchoredPosition = home + new Vector2(off.X, off.Y);
    }
}

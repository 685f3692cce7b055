/*
 * Answers ILevelView from the level's own fields, saved preferences and components found in the
 * scene, so readers need no access to the controller itself. Values are worked out on each read
 * and follow the running level; only the pointer, the field guide and the pedals are kept once
 * found.
 */
using System.Numerics;
using FieldRun.Game.Cameras;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.LevelPlay;

// The level controller's read-only face.
public sealed partial class HudCameraScript : ILevelView
{
    private FollowTarget? _pointer;
    private bool _pointerSought;
    private IPedalView? _pedals;

    private FollowTarget? Pointer
    {
        get
        {
            // Looked up once: a level without a pointer is not searched every frame.
            if (!_pointerSought) { _pointerSought = true; _pointer = Scenes.FindComponent<FollowTarget>(); }
            return _pointer;
        }
    }

    int ILevelView.Level => Prefs.GetInt(Keys.Level);
    SceneObject? ILevelView.Vehicle => Vehicle;
    float ILevelView.FuelLeft => mytime;
    float ILevelView.FuelLimit => totalTime;
    float ILevelView.FuelFraction => timeBarValue;
    bool ILevelView.Paused => isPause;
    /// <summary>
    /// Read from the dialogue's visibility, not the clock, so it turns false as soon as a refill
    /// closes the dialogue.
    /// </summary>
    bool ILevelView.OutOfFuel => fuelDialogue != null && fuelDialogue.ActiveInHierarchy;
    bool ILevelView.Finished => endPosition;
    int ILevelView.TargetIndex => Prefs.GetInt(Keys.NextTarget);
    IReadOnlyList<Transform?> ILevelView.Targets => Pointer?.Targets ?? Array.Empty<Transform?>();

    Transform? ILevelView.Target
    {
        get
        {
            var targets = Pointer?.Targets;
            int n = Prefs.GetInt(Keys.NextTarget);
            // An index outside the list gives null, which is how readers see that no target is
            // left.
            return targets != null && n >= 0 && n < targets.Length ? targets[n] : null;
        }
    }

    /// <summary>
    /// A button is passed on only while it is active in the scene, so LevelWork's Offered and
    /// Stoppable follow the swaps made by MachineActivation and MachineDeactivation.
    /// </summary>
    LevelWork ILevelView.Work => new(
        driveScript?.machineActive == 1,
        driveScript?.controlBtnPressed == 1,
        driveScript?.count ?? 0f,
        machineControl != null && machineControl.ActiveInHierarchy ? machineControl : null,
        machineControlPressed != null && machineControlPressed.ActiveInHierarchy ? machineControlPressed : null);

    private FieldGuide? _guide;
    private bool _guideSought;

    PointerLead ILevelView.Lead
    {
        get
        {
            if (!_guideSought) { _guideSought = true; _guide = Scenes.FindComponent<FieldGuide>(); }
            // A field guide's lead replaces the plain target; without a guide the lead is the
            // target's position, or no position when there is no target.
            if (_guide != null) return _guide.Lead;
            var t = ((ILevelView)this).Target;
            return new PointerLead(t?.Position, false, false, 0f);
        }
    }

    /// <summary>
    /// Unlike the two searches above, a failed lookup is tried again at the next read, because only
    /// a found component is kept.
    /// </summary>
    IPedalView? ILevelView.Pedals => _pedals ??= GetComponent<IPedalView>();

    VehicleHandling ILevelView.Handling
    {
        get
        {
            var d = driveScript;
            if (d == null) return default;
            float wheelbase = 2.5f;
            var front = d.GetCollider(0);
            var rear = d.GetCollider(2);
            if (front != null && rear != null)
            {
                // Only the distance along the vehicle's forward direction counts: wheels 3 m apart
                // lengthwise and 1 m sideways give 3. A result of 0.5 or less, or a missing
                // collider, keeps the default 2.5.
                float wb = MathF.Abs(Vector3.Dot(front.Transform.Position - rear.Transform.Position, d.Transform.Forward));
                if (wb > 0.5f) wheelbase = wb;
            }
            return new VehicleHandling(d.maxSteer, d.divider, wheelbase);
        }
    }
}

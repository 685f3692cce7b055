using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Cameras;

/// <summary>The target pointer: shows the current mission target and faces it.</summary>
public sealed class FollowTarget : Component
{
    public Transform?[] Targets = Array.Empty<Transform?>();
    public Transform? target;
    public SceneObject? tempObj;
    /// <summary>While its object is active the pointer turns to this instead (the work in the field); the target stays the mission's.</summary>
    public Transform? lead;
    private int _reportedMissing = -1;

    protected override void Start() => Prefs.SetInt(Keys.NextTarget, 0);

    public SceneObject? Nexttarget(int n)
    {
        if (n < 0 || n >= Targets.Length || Targets[n] == null)
        {
            // Past the end of the list the pointer rests; said once per index.
            if (_reportedMissing != n) Log.Write($"FollowTarget: no target {n} in a list of {Targets.Length}");
            _reportedMissing = n;
            return null;
        }
        var obj = Targets[n]!.Object;
        obj.SetActive(true);
        return obj;
    }

    protected override void LateUpdate()
    {
        tempObj = Nexttarget(Prefs.GetInt(Keys.NextTarget));
        target = tempObj?.Transform;
        var shown = lead != null && lead.Object.ActiveInHierarchy ? lead : target;
        if (shown != null) Transform.LookAt(shown.Position, Vector3.UnitY);
    }
}

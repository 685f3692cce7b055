using System.Numerics;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;
using FieldRun.Tests.Game;

namespace FieldRun.Tests.Platform;

/// <summary>Trigger bookkeeping in a real level, as the player meets it.</summary>
public class PhysicsLevelTests
{
    [Fact]
    public void Hitching_inside_the_field_leaves_the_field_clean_so_work_starts_again_on_the_way_back_in()
    {
        using var h = MenuTestHost.InLevel(2, 1, steps: 5); // sowing: a seed drill to hitch
        var drive = h.Components<DriveScript>().Single();
        var vehicle = drive.GameObject;
        var joint = vehicle.Children.Single(c => c.Name == "Tractor Joint");
        var hitchPoint = h.Components<MakeAJoint>().Single().GameObject;
        var implement = hitchPoint.Parent!;
        var field = h.FindAny("Wheat")!.Transform.Position;
        var start = vehicle.Transform.Position;
        void MoveTo(Vector3 at)
        {
            vehicle.Transform.Position = new Vector3(at.X, start.Y, at.Z);
            h.Step(10);
        }

        // Into the field, then the drill is brought to the hitch there: the hitch switches "Tractor Joint" off
        // while it is inside the field.
        MoveTo(field);
        Assert.False(drive.hudScript!.machineControl!.ActiveSelf); // nothing hitched yet, no work button
        implement.Transform.Position += joint.Transform.Position - hitchPoint.Transform.Position;
        h.Step(5);
        Assert.Equal(1, drive.machineActive);
        Assert.False(joint.ActiveSelf);

        // Out, and back in: the field is entered afresh, so the work button shows and E starts the drill.
        MoveTo(start);
        MoveTo(field);
        Assert.True(drive.hudScript.machineControl.ActiveSelf);
        h.Key(Key.E, true);
        h.Step(2);
        h.Key(Key.E, false);
        h.Step(2);
        Assert.Equal(1, drive.controlBtnPressed);
        var marks = vehicle.Child(0).GetComponent<SkidSound>()!;
        Assert.Equal(1, marks.skidding);

        // Out again: the leave reaction runs, the drill stops marking and the buttons go.
        MoveTo(start);
        Assert.Equal(0, marks.skidding);
        Assert.Equal(0, drive.controlBtnPressed);
        Assert.False(drive.hudScript.machineControl.ActiveSelf);
        Assert.False(drive.hudScript.machineControlPressed!.ActiveSelf);
    }
}

using System.Numerics;
using FieldRun.Game.Cameras;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

public class FieldGuidanceTests
{
    // 6 columns (x) by 8 rows (z) a metre apart round the origin: passes run along z, two columns a strip.
    private static readonly FieldPlan Plan = new(Vector2.Zero, 6, 8, 1f);
    private static int Col(int i) => i % 6;
    private static int Row(int i) => i / 6;

    public static TheoryData<string, float, float, float, float, float, float> Leads => new()
    {
        // what stands, vehicle x, z, heading x, z → the lead's x, z
        { "all", -2f, -6f, 0f, 1f, -2f, 3.5f },      // in the first strip, heading up it: on to its far end
        { "all", -2f, 1f, 0f, -1f, -2f, -3.5f },     // turned round in it: its other end
        { "strip0gone", -2f, 6f, 0f, 1f, 0f, 3.5f }, // out past the top of a worked strip: the next one, from the top
        { "all", 0f, -8f, 1f, 0f, 0f, -3.5f },       // below the field driving across: the nearest strip's near end
        { "lastrows", 2f, -6f, 0f, 1f, 2f, 3.5f },   // plants left only at the far end of the strip driven
        { "none", 0f, 0f, 0f, 1f, float.NaN, float.NaN },
    };

    private static Func<int, bool> Standing(string what) => what switch
    {
        "all" => _ => true,
        "strip0gone" => i => Col(i) >= 2,
        "lastrows" => i => Row(i) >= 6,
        _ => _ => false,
    };

    [Theory]
    [MemberData(nameof(Leads))]
    public void The_lead_is_the_strip_being_driven_or_the_nearest_with_plants(string what, float x, float z, float hx, float hz, float lx, float lz)
    {
        var strips = new FieldStrips(Plan, passWidth: 2.2f);
        Assert.Equal(3, strips.Count);
        var lead = strips.Lead(Standing(what), new Vector2(x, z), new Vector2(hx, hz));
        if (float.IsNaN(lx)) { Assert.Null(lead); return; }
        Assert.NotNull(lead);
        Assert.Equal(lx, lead.Value.X, 0.01f);
        Assert.Equal(lz, lead.Value.Y, 0.01f);
    }

    [Fact]
    public void The_next_strip_is_kept_through_the_turn_and_a_worked_one_is_not_led_back_to()
    {
        var strips = new FieldStrips(Plan, passWidth: 2.2f);
        var standing = Standing("strip0gone");
        // out at the top of the worked first strip, swinging round towards the second
        var first = strips.Lead(standing, new Vector2(-2f, 6f), new Vector2(0f, 1f));
        var turning = strips.Lead(standing, new Vector2(-1f, 7f), new Vector2(1f, 0f));
        var round = strips.Lead(standing, new Vector2(0.2f, 6f), new Vector2(0f, -1f));
        Assert.Equal(new Vector2(0f, 3.5f), first);
        Assert.Equal(first, turning);
        Assert.Equal(new Vector2(0f, -3.5f), round); // lined up on it: down to its far end
    }

    [Fact]
    public void A_plant_missed_on_the_pass_just_driven_does_not_call_the_vehicle_back_onto_it()
    {
        var strips = new FieldStrips(Plan, passWidth: 2.2f);
        // up the first strip with all standing, then out past its top with one plant of it missed at the bottom
        Assert.Equal(new Vector2(-2f, 3.5f), strips.Lead(Standing("all"), new Vector2(-2f, -5f), new Vector2(0f, 1f)));
        Func<int, bool> missedOne = i => Col(i) >= 2 || i == 0;
        Assert.Equal(new Vector2(0f, 3.5f), strips.Lead(missedOne, new Vector2(-2f, 6f), new Vector2(0f, 1f)));
    }

    [Fact]
    public void Strips_run_along_the_longer_side()
    {
        var wide = new FieldStrips(new FieldPlan(Vector2.Zero, 10, 4, 1f), passWidth: 2f);
        Assert.Equal(Vector2.UnitX, wide.Along);
        Assert.Equal(2, wide.Count);
        Assert.Equal(Vector2.UnitY, new FieldStrips(Plan, 2f).Along);
    }

    /// <summary>
    /// Level 5's harvester put in the field: the pointer turns from the field's sign to the plants, the line reads
    /// the share worked, the lead moves on as plants go, and out of the field the pointer shows the target again.
    /// </summary>
    [Fact]
    public void In_the_field_the_pointer_leads_to_standing_plants_and_out_of_it_to_the_target()
    {
        using var h = MenuTestHost.InLevel(5, 1, steps: 2);
        var setup = h.Component<LevelSetup>()!;
        var hud = h.Component<HudCameraScript>()!;
        var pointer = h.Component<FollowTarget>()!;
        var guide = h.Component<FieldGuide>()!;
        var line = h.Require("TargetDistance").GetComponent<UiText>()!;
        var field = setup.layout!.Field!;
        var v = hud.Vehicle!;
        var outside = v.Transform.Position;
        Assert.StartsWith("Next: ", line.text);
        Assert.False(pointer.lead!.Object.ActiveSelf);

        // at the field's near edge, heading into it along its passes
        v.Transform.Position = new Vector3(field.Center.X - field.Size.X / 2 + 1f, v.Transform.Position.Y, field.Center.Y - field.Size.Y / 2 - 3f);
        h.Step(3);
        Assert.True(h.Shown("MachineButton"));
        Assert.True(h.Shown("WorkHint"));
        var lead = guide.Lead;
        Assert.True(lead.InField);
        Assert.True(pointer.lead.Object.ActiveSelf);
        Assert.Equal("Field 0 %", line.text);
        Assert.True(NearStanding(setup, lead.At!.Value) < field.Spacing, "the lead is not at standing plants");
        // the pointer faces the lead, not the sign at the gap
        var toLead = Vector3.Normalize((lead.At!.Value - pointer.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(toLead, Vector3.Normalize(pointer.Transform.Forward with { Y = 0 })) > 0.99f);

        // the plants round the lead worked away: it moves on to plants still standing
        foreach (var p in setup.plants)
            if (Vector2.Distance(Flat(p!.Transform.Position), Flat(lead.At!.Value)) < 6f) p.SetActive(false);
        h.Step();
        var next = guide.Lead.At!.Value;
        Assert.NotEqual(lead.At, next);
        Assert.True(NearStanding(setup, next) < field.Spacing);

        hud.driveScript!.count = 0.62f;
        h.Step();
        Assert.StartsWith("Field 62 %", line.text);

        v.Transform.Position = outside;
        h.Step(3);
        Assert.False(h.Shown("MachineButton"));
        Assert.False(guide.Lead.InField);
        Assert.False(pointer.lead.Object.ActiveSelf);
        Assert.StartsWith("Next: ", line.text);
    }

    [Fact]
    public void Leaving_the_field_with_the_work_on_says_so_and_coming_back_offers_E_again()
    {
        using var h = MenuTestHost.InLevel(5, 1, steps: 2);
        var field = h.Component<LevelSetup>()!.layout!.Field!;
        var hud = h.Component<HudCameraScript>()!;
        var v = hud.Vehicle!;
        var outside = v.Transform.Position;
        var inside = new Vector3(field.Center.X, outside.Y, field.Center.Y - field.Size.Y / 2 - 3f);
        v.Transform.Position = inside;
        h.Step(3);
        h.Tap(Key.E);
        Assert.Equal(1, hud.driveScript!.controlBtnPressed);

        v.Transform.Position = outside;
        h.Step(3);
        Assert.Equal(0, hud.driveScript.controlBtnPressed);
        Assert.True(h.Shown("FieldLeftNotice"));
        Assert.Contains("press E", h.Require("FieldLeftText").GetComponent<UiText>()!.text);
        h.StepSeconds(FieldGuide.NoticeSeconds + 0.5f);
        Assert.False(h.Shown("FieldLeftNotice"));

        v.Transform.Position = inside;
        h.Step(3);
        Assert.True(h.Shown("MachineButton") && h.Shown("WorkHint"));
        h.Tap(Key.E);
        Assert.Equal(1, hud.driveScript.controlBtnPressed);
        // stopped with STOP and driven out: nothing to say
        h.Tap(Key.E);
        v.Transform.Position = outside;
        h.Step(3);
        Assert.False(h.Shown("FieldLeftNotice"));
    }

    [Fact]
    public void A_place_behind_the_vehicle_turns_the_pointer_violet_and_the_line_says_behind()
    {
        using var h = MenuTestHost.InLevel(1, 1, steps: 2);
        var setup = h.Component<LevelSetup>()!;
        var v = h.Component<HudCameraScript>()!.Vehicle!;
        var look = setup.pointer!.GetComponent<MeshRenderer>()!;
        var line = h.Require("TargetDistance").GetComponent<UiText>()!;
        Assert.Same(setup.paint!.Pointer, look.material);
        Assert.DoesNotContain("behind", line.text);
        v.Transform.Rotation = MathX.Euler(0, 180, 0);
        h.Step(2);
        Assert.True(h.Component<FieldGuide>()!.Lead.Behind);
        Assert.Same(setup.paint.PointerBehind, look.material);
        Assert.EndsWith(" m, behind", line.text);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float NearStanding(LevelSetup setup, Vector3 at) =>
        setup.plants.Where(p => p!.ActiveSelf).Min(p => Vector2.Distance(Flat(p!.Transform.Position), Flat(at)));
}

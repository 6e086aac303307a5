/*
 * Tests the long swing arm: how a normalised length from 0 to 1 moves the rear axle, its
 * followers, the swing-arm and extension visuals and the shock, and how the values are limited,
 * previewed, saved and cancelled. Each test builds a LongArmFixture, whose callback edits the
 * profile or hierarchy before the bike is set up, then drives the controller through its
 * TryPreview calls and compares transforms with positions noted beforehand. The full travel is 0.3
 * m, so a length of 0.5 means 0.15 m. Previews change only the live bike and the preview values;
 * SavePreview is what writes the stored keys.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using static Torvane.Game.Parts.BikeLongArmController;
using Mode = Torvane.Game.Parts.BikeLongArmProfile.SwingArmVisualMode;

namespace Torvane.Game.Tests.Parts;

public class LongArmControllerTests
{
    [Fact]
    public void Length_moves_the_rear_axle_and_its_followers_back_changes_the_wheelbase_by_as_much_and_never_drifts()
    {
        using var fx = new LongArmFixture();
        // Local poses are kept for the exact comparison on return to 0, world positions for
        // measuring the shift. Both must be read before the first preview.
        var locals = new[] { fx.RearParent, fx.Fender, fx.Bracket }.Select(t => t.LocalPosition).ToArray();
        var worlds = new[] { fx.RearParent, fx.Fender, fx.Bracket, fx.RearWheel }.Select(t => t.Position).ToArray();
        // No length gives -1, so the later check also proves that the event was raised.
        float applied = -1f;
        fx.Arm.GeometryApplied += l => applied = l;
        Assert.Equal(1.4f, fx.Controller.wheelbase, 5);

        Assert.True(fx.Arm.TryPreviewNormalized(0.5f));
        Assert.Equal(0.15f, fx.Arm.PreviewLengthMeters, 6);
        Assert.Equal(0.15f, applied, 6);
        var back = fx.Backward * 0.15f;
        Assert.Equal(worlds[0] + back, fx.RearParent.Position, Near.Millimetre);
        Assert.Equal(worlds[1] + back, fx.Fender.Position, Near.Millimetre);
        Assert.Equal(worlds[3] + back, fx.RearWheel.Position, Near.Millimetre);   // moved once, with its parent
        // A follower beside the swing-arm mesh goes back along the frame that carries them (pitched 10 degrees).
        Assert.Equal(worlds[2] + fx.Frame.TransformDirection(new Vector3(0f, 0f, -0.15f)), fx.Bracket.Position, Near.Millimetre);
        // 1.4 plus the 0.15 m of travel.
        Assert.Equal(1.55f, fx.Controller.wheelbase, 5);

        // The same length is asked for five times. The result must stay at 1.4 + 0.3 = 1.7, which
        // holds only if each preview starts from the authored pose and not from the current one.
        for (int i = 0; i < 5; i++) fx.Arm.TryPreviewNormalized(1f);
        Assert.Equal(1.7f, fx.Controller.wheelbase, 5);
        Assert.True(fx.Arm.TryPreviewNormalized(0f));
        // Compared without a tolerance: going back to 0 has to restore the authored local
        // positions exactly, leaving no rounding residue.
        Assert.Equal(locals, new[] { fx.RearParent, fx.Fender, fx.Bracket }.Select(t => t.LocalPosition).ToArray());
        Assert.Equal(1.4f, fx.Controller.wheelbase, 5);
    }

    /// <summary>
    /// The ways a listed follower can clash with the rest of the hierarchy: it already moves with
    /// the rear parent, it contains the rear parent, it is listed twice, or it contains another
    /// follower.
    /// </summary>
    public enum Follower { BelowRearParent, AncestorOfRearParent, Twice, AboveAnotherFollower }

    /// <summary>
    /// A null warning means the follower is skipped silently, as when it already moves with its
    /// parent or is a repeat. Skipping an ancestor is reported together with its name.
    /// </summary>
    [Theory]
    [InlineData(Follower.BelowRearParent, null)]
    [InlineData(Follower.AncestorOfRearParent, AncestorOfRearParent + "Model")]
    [InlineData(Follower.Twice, null)]
    [InlineData(Follower.AboveAnotherFollower, AncestorOfFollower + "Fender")]
    public void Followers_that_already_move_or_would_carry_others_are_skipped(Follower kind, string? warning)
    {
        // Assigned inside the callback, because the light must hang under the fender before the
        // followers are read at setup.
        Transform light = null!;
        using var fx = new LongArmFixture(f =>
        {
            light = LongArmFixture.Child(f.Fender, "Light", Vector3.Zero);
            f.Profile.additionalRearAxleFollowers = kind switch
            {
                Follower.BelowRearParent => [f.RearWheel],
                Follower.AncestorOfRearParent => [f.Model],
                Follower.Twice => [f.Fender, f.Fender],
                _ => [light, f.Fender],
            };
        });
        var model = fx.Model.Position;
        var wheel = fx.RearWheel.Position;
        var fender = fx.Fender.Position;
        var lamp = light.Position;
        fx.Arm.TryPreviewNormalized(1f);
        var back = fx.Backward * 0.3f;

        Assert.Equal(model, fx.Model.Position);
        // Moved by 0.3 m once. If the wheel were also moved as a follower, it would end up 0.6 m
        // back.
        Assert.Equal(wheel + back, fx.RearWheel.Position, Near.Millimetre);
        if (kind == Follower.Twice) Assert.Equal(fender + back, fx.Fender.Position, Near.Millimetre);
        if (kind == Follower.AboveAnotherFollower)
        {
            // The fender is dropped because it carries the light, so it stays where it was while
            // the light moves on its own. Moving both would shift the light twice.
            Assert.Equal(fender, fx.Fender.Position);
            Assert.Equal(lamp + back, light.Position, Near.Millimetre);
        }
        Assert.Equal(warning == null ? [] : new[] { warning }, fx.Log.Warnings.ToArray());
    }

    /// <summary>
    /// Slide is the share of the travel that the mesh itself moves, and stretch its expected Z
    /// scale. At full length MoveWithRearAxle slides by 0.3 * 0.5 = 0.15 m, and StretchFromPivot
    /// scales by 1 + 0.3 / 0.55, about 1.545.
    /// </summary>
    [Theory]
    [InlineData(Mode.KeepOriginalAndUseExtension, 0f, 1f)]
    [InlineData(Mode.MoveWithRearAxle, 0.5f, 1f)]
    [InlineData(Mode.StretchFromPivot, 0f, 1f + 0.3f / 0.55f)]
    public void Swing_arm_mesh_stays_slides_or_stretches_and_the_extension_covers_the_travel(Mode mode, float slide, float stretch)
    {
        using var fx = new LongArmFixture(f =>
        {
            f.Profile.swingArmVisualMode = mode;
            // Set in all three rows, yet only MoveWithRearAxle may use it; the other two expect a
            // slide of 0.
            f.Profile.swingArmMoveFraction = 0.5f;
        });
        var arm = fx.SwingArm.Position;
        var end = fx.ExtensionEnd.Position;
        Assert.False(fx.ExtensionRoot.ActiveSelf);   // nothing to cover at length 0

        fx.Arm.TryPreviewNormalized(1f);
        Assert.Equal(arm + fx.Backward * (0.3f * slide), fx.SwingArm.Position, Near.Millimetre);
        Assert.Equal(new Vector3(1f, 1f, stretch), fx.SwingArm.LocalScale, Near.Millimetre);
        // The extension travels the whole length, or the arm's share of it when the arm slides.
        float travel = mode == Mode.MoveWithRearAxle ? 0.15f : 0.3f;
        Assert.True(fx.ExtensionRoot.ActiveSelf);
        Assert.Equal(end + fx.Backward * travel, fx.ExtensionEnd.Position, Near.Millimetre);
        // The body grows by the travel over 0.1: a scale of 4 for 0.3 m, or 2.5 when the arm takes
        // half and leaves 0.15 m.
        Assert.Equal(1f + travel / 0.1f, fx.ExtensionBody.LocalScale.Z, 4);

        fx.Arm.TryPreviewNormalized(0f);
        Assert.Equal(arm, fx.SwingArm.Position, Near.Millimetre);
        // Scale has to come back exactly to one, and the extension hides again because there is
        // nothing left to cover.
        Assert.Equal(Vector3.One, fx.SwingArm.LocalScale);
        Assert.False(fx.ExtensionRoot.ActiveSelf);
        Assert.Empty(fx.Log.Warnings);
    }

    [Fact]
    public void Faulty_visual_hierarchies_are_reported_and_left_alone()
    {
        // The swing-arm mesh among the followers: it moves with the axle, is never stretched, and is warned about once.
        using (var fx = new LongArmFixture(f =>
               {
                   f.Profile.swingArmVisualMode = Mode.StretchFromPivot;
                   f.Profile.additionalRearAxleFollowers = [f.SwingArm];
               }))
        {
            fx.Arm.TryPreviewNormalized(1f);
            // A second preview at another length shows that the warning is not repeated for each
            // change.
            fx.Arm.TryPreviewNormalized(0.5f);
            Assert.Equal(Vector3.One, fx.SwingArm.LocalScale);
            Assert.Equal([SwingArmOverlap], fx.Log.Warnings.ToArray());
        }

        // An extension root above the rear axle is dropped (never hidden); an end under its body is warned about.
        using (var fx = new LongArmFixture(f =>
               {
                   f.Profile.extensionVisualRoot = f.Model.SceneObject;
                   // Passing false keeps the local pose, so the end takes its place relative to
                   // the body.
                   f.ExtensionEnd.SetParent(f.ExtensionBody, false);
               }))
        {
            // No preview is needed: the hierarchy is checked while the bike is set up, so the
            // messages are already in the log.
            Assert.Equal([ExtensionRootAboveRearParent], fx.Log.Errors.ToArray());
            Assert.Contains(ExtensionEndUnderBody, fx.Log.Warnings);
            // The reference itself is cleared in the profile, so hiding the extension at length 0
            // can't hide the whole model.
            Assert.Null(fx.Profile.extensionVisualRoot);
            Assert.True(fx.Model.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Covers both missing pieces. In either case the controller reports not ready, each TryPreview
    /// call returns false, and save and cancel must do nothing instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_profile_or_a_rear_parent_nothing_moves_and_every_change_is_refused()
    {
        using var none = new LongArmFixture(f => f.Profile = null!);
        Assert.False(none.Arm.IsReady);
        Assert.False(none.Arm.TryPreviewNormalized(1f));
        Assert.Equal(0f, none.Arm.PreviewLengthMeters);

        using var noParent = new LongArmFixture(f => f.Controller.bikeReferences!.RearWheelParent = null);
        Assert.Contains(RearParentMissing, noParent.Log.Errors);
        var rear = noParent.RearParent.Position;
        Assert.False(noParent.Arm.IsReady);
        Assert.False(noParent.Arm.TryPreviewNormalized(1f));
        Assert.False(noParent.Arm.TryPreviewShockMountOffset(true, Vector2.One));
        noParent.Arm.SavePreview();
        noParent.Arm.CancelPreview();
        Assert.Equal(rear, noParent.RearParent.Position);
        // The save was called while not ready, so it must not have left a length key behind.
        Assert.False(Prefs.HasKey(LengthKeyPrefix + LongArmFixture.MotorId));
    }

    /// <summary>
    /// Shows the limits: length 1.7 reads as 1, angle -0.2 as 0, and mount offsets stop at 0.1 m
    /// either way. NaN reads as length 0, and the angle stored beside it is still used.
    /// </summary>
    [Theory]
    // stored: length, angle, upper back, lower up -> read as
    [InlineData(1.7f, -0.2f, 0.5f, -0.3f, 1f, 0f, 0.1f, -0.1f)]
    [InlineData(0.25f, 0.6f, -0.05f, 0.02f, 0.25f, 0.6f, -0.05f, 0.02f)]
    [InlineData(float.NaN, 0.6f, 0f, 0f, 0f, 0.6f, 0f, 0f)]
    public void Stored_values_are_read_into_their_ranges(float length, float angle, float upperBack, float lowerUp,
        float readLength, float readAngle, float readUpperBack, float readLowerUp)
    {
        // Saved before the scene is built: a build does not reach the running engine's saves.
        var host = new HeadlessHost();
        Prefs.SetFloat(LengthKeyPrefix + "sport_01", length);
        Prefs.SetFloat(ShockAngleKeyPrefix + "sport_01", angle);
        Prefs.SetFloat(UpperMountBackKeyPrefix + "sport_01", upperBack);
        Prefs.SetFloat(LowerMountUpKeyPrefix + "sport_01", lowerUp);
        // The tag is padded with spaces while the keys above are not, so the values are found only
        // if the id is trimmed.
        using var fx = new LongArmFixture(tag: "  sport_01 ", host: host);
        Assert.Equal("sport_01", fx.Arm.GetMotorId());
        Assert.Equal((readLength, readAngle), (fx.Arm.SavedNormalizedLength, fx.Arm.PreviewShockAngleNormalized));
        Assert.Equal(new Vector2(readUpperBack, 0f), fx.Arm.SavedUpperMountOffsetMeters);
        Assert.Equal(new Vector2(0f, readLowerUp), fx.Arm.SavedLowerMountOffsetMeters);
        Assert.Equal(0.5f, fx.Arm.PreviewShockMountNormalized);   // not stored: the default
        Assert.Equal(readLength * 0.3f, fx.Arm.PreviewLengthMeters, 6);
    }

    /// <summary>
    /// Each value is set to something other than its default, so a key that was skipped or swapped
    /// shows up in the comparison.
    /// </summary>
    [Fact]
    public void Save_writes_the_seven_keys_under_the_save_id_and_cancel_and_reset_work_on_the_preview_only()
    {
        using var fx = new LongArmFixture(f => f.Profile.saveIdOverride = " long_custom ");
        var a = fx.Arm;
        a.TryPreviewNormalized(0.8f);
        a.TryPreviewShockAngleNormalized(0.9f);
        a.TryPreviewShockMountNormalized(0.1f);
        // True picks the upper mount and false the lower; the vector holds back, then up. The 0.5
        // is cut to 0.1 here and the -0.2 to -0.1 below, and it is these limited values that get
        // saved.
        a.TryPreviewShockMountOffset(true, new Vector2(0.05f, 0.5f));
        a.TryPreviewShockMountOffset(false, new Vector2(-0.2f, 0.03f));
        Assert.Equal(new Vector2(0.05f, 0.1f), a.PreviewUpperMountOffsetMeters);
        Assert.Equal(new Vector2(-0.1f, 0.03f), a.PreviewLowerMountOffsetMeters);
        a.SavePreview();

        const string id = "long_custom";
        Assert.Equal(0.8f, Prefs.GetFloat(LengthKeyPrefix + id));
        Assert.Equal(0.9f, Prefs.GetFloat(ShockAngleKeyPrefix + id));
        Assert.Equal(0.1f, Prefs.GetFloat(ShockMountKeyPrefix + id));
        Assert.Equal((0.05f, 0.1f), (Prefs.GetFloat(UpperMountBackKeyPrefix + id), Prefs.GetFloat(UpperMountUpKeyPrefix + id)));
        Assert.Equal((-0.1f, 0.03f), (Prefs.GetFloat(LowerMountBackKeyPrefix + id), Prefs.GetFloat(LowerMountUpKeyPrefix + id)));
        Assert.False(Prefs.HasKey(LengthKeyPrefix + LongArmFixture.MotorId));   // the override wins over the tag
        var savedAxle = fx.RearParent.Position;

        // Reset changes the preview alone: the stored and remembered length both stay at 0.8 until
        // the next save.
        a.ResetPreviewToDefault();
        Assert.Equal((0f, 0.3f, 0.5f), (a.PreviewNormalizedLength, a.PreviewShockAngleNormalized, a.PreviewShockMountNormalized));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (a.PreviewUpperMountOffsetMeters, a.PreviewLowerMountOffsetMeters));
        Assert.Equal(0.8f, Prefs.GetFloat(LengthKeyPrefix + id));
        Assert.Equal(0.8f, a.SavedNormalizedLength);

        // Moves the preview away from both the defaults and the save, so the cancel has to restore
        // the saved state and not merely undo the last step.
        a.TryPreviewNormalized(0.1f);
        a.CancelPreview();
        Assert.Equal((0.8f, 0.9f, 0.1f), (a.PreviewNormalizedLength, a.PreviewShockAngleNormalized, a.PreviewShockMountNormalized));
        Assert.Equal(new Vector2(-0.1f, 0.03f), a.PreviewLowerMountOffsetMeters);
        Assert.Equal(savedAxle, fx.RearParent.Position, Near.Millimetre);
    }

    /// <summary>
    /// A blank tag gives an empty id, which would make every such bike share the bare prefix as its
    /// key.
    /// </summary>
    [Fact]
    public void Without_a_save_id_nothing_is_read_or_written_and_the_save_is_reported()
    {
        var host = new HeadlessHost();
        Prefs.SetFloat(LengthKeyPrefix, 1f); // the key a missing id would make
        using var fx = new LongArmFixture(tag: "   ", host: host);
        Assert.Equal("", fx.Arm.GetMotorId());
        Assert.Equal(0f, fx.Arm.SavedNormalizedLength);
        fx.Arm.TryPreviewNormalized(0.5f);
        fx.Arm.SavePreview();
        Assert.Equal([SaveSkipped], fx.Log.Warnings.ToArray());
        // The save still updates the remembered length, so a cancel in this session would return
        // to 0.5 although nothing was stored.
        Assert.Equal(0.5f, fx.Arm.SavedNormalizedLength);   // in memory only
        Assert.False(Prefs.HasKey(ShockAngleKeyPrefix));
        Assert.Equal(1f, Prefs.GetFloat(LengthKeyPrefix));
    }

    /// <summary>
    /// The angle runs from -15 to 35 degrees, so 0.3 gives -15 + 0.3 * 50 = 0. Auto tilt adds 10
    /// degrees times the length: the third row has -15 + 5 = -10. The mount runs from -10 to 10 cm
    /// with 0.5 in the middle.
    /// </summary>
    [Theory]
    // normalised length, angle, mount; auto tilt -> manual angle, effective tilt, mount shift (cm)
    [InlineData(0f, 0.3f, 0.5f, true, 0f, 0f, 0f)]
    [InlineData(1f, 0.3f, 0.5f, true, 0f, 10f, 0f)]
    [InlineData(0.5f, 0f, 0f, true, -15f, -10f, -10f)]
    [InlineData(1f, 1f, 1f, true, 35f, 45f, 10f)]
    [InlineData(1f, 1f, 1f, false, 35f, 35f, 10f)]
    public void Shock_tilt_and_shift_follow_from_the_normalised_values(float length, float angle, float mount, bool autoTilt,
        float manual, float tilt, float shiftCm)
    {
        using var fx = new LongArmFixture(f => f.Profile.autoTiltShockWithLongArm = autoTilt);
        fx.Arm.TryPreviewNormalized(length);
        fx.Arm.TryPreviewShockAngleNormalized(angle);
        fx.Arm.TryPreviewShockMountNormalized(mount);
        Assert.Equal(manual, fx.Arm.PreviewManualShockAngleDegrees, 4);
        Assert.Equal(tilt, fx.Arm.EffectiveShockTiltDegrees, 4);
        Assert.Equal(shiftCm, fx.Arm.PreviewShockMountMeters * 100f, 4);
    }

    /// <summary>
    /// The last row puts all four offsets at their limits together with full angle and shift; the
    /// first leaves angle, shift and offsets neutral.
    /// </summary>
    [Theory]
    // angle, mount, upper (back, up), lower (back, up)
    [InlineData(0.3f, 0.5f, 0f, 0f, 0f, 0f)]
    [InlineData(0.7f, 0.9f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0.2f, 0.04f, -0.03f, -0.06f, 0.08f)]
    [InlineData(1f, 1f, -0.1f, 0.1f, 0.1f, -0.1f)]
    public void Shock_bolts_sit_on_the_shifted_offset_mounts_with_the_lower_end_swung_by_the_tilt(float angle, float mount,
        float upperBack, float upperUp, float lowerBack, float lowerUp)
    {
        using var fx = new LongArmFixture();
        var a = fx.Arm;
        a.TryPreviewNormalized(0.6f);
        a.TryPreviewShockAngleNormalized(angle);
        a.TryPreviewShockMountNormalized(mount);
        a.TryPreviewShockMountOffset(true, new Vector2(upperBack, upperUp));
        a.TryPreviewShockMountOffset(false, new Vector2(lowerBack, lowerUp));
        // The shock is measured only after a step has run with all five values set.
        fx.Host.Step();

        var up = fx.Model.Up;
        var back = fx.Backward;
        // One shift moves both mounts along the bike, on top of each mount's own offset: a mount
        // value of 0.9 gives (0.9 - 0.5) * 0.2 = 0.08 m.
        float s = a.PreviewShockMountMeters;
        var p = fx.UpperMount.Position + back * (upperBack + s) + up * upperUp;
        var q = fx.LowerMount.Position + back * (lowerBack + s) + up * lowerUp;
        // The line from upper to lower mount, turned about the model's right axis by the tilt. The
        // upper bolt is the fixed point, so only the lower end swings.
        var d = Rotations.AngleAxis(a.EffectiveShockTiltDegrees, fx.Model.Right).Rotate(q - p);
        var slot = fx.Profile.shockSlots![0]!;
        Assert.Equal(p, fx.Shock.TransformPoint(slot.upperBoltLocal), Near.Millimetre);
        var axis = fx.Shock.TransformVector(slot.lowerBoltLocal - slot.upperBoltLocal);
        // Only the direction is compared, to about a quarter of a degree. Without stretching, the
        // shock keeps its length and its lower bolt need not reach the mount.
        Assert.True(Vector3.Dot(Vector3.Normalize(axis), Vector3.Normalize(d)) > 0.99999f, $"bolt axis {axis} along {d}");
        Assert.Equal(new Vector3(2f, 1f, 1f), fx.Shock.LocalScale);   // no stretch asked for: the authored scale
    }

    /// <summary>
    /// The limit works both ways: 1.3 is cut to 1.15, and 0.7 is raised to 1 / 1.15, about 0.87. A
    /// ratio in between, such as 1.1, is used as it is.
    /// </summary>
    [Theory]
    // mount distance over the bolt span, maximum ratio -> scale of the bolts' axis
    [InlineData(1.3f, 1.15f, 1.15f)]
    [InlineData(0.7f, 1.15f, 1f / 1.15f)]
    [InlineData(1.1f, 1.15f, 1.1f)]
    [InlineData(1.3f, 0.5f, 1f)]   // a limit below 1 counts as 1: no stretch
    public void A_stretching_shock_spans_its_mounts_within_its_ratio(float distance, float limit, float scale)
    {
        using var fx = new LongArmFixture(f =>
        {
            f.Profile.shockSlots![0]!.stretchVisualToReachMounts = true;
            f.Profile.shockSlots[0]!.maximumStretchRatio = limit;
            // With auto tilt off, the axis depends only on the mounts, which are moved by hand
            // below.
            f.Profile.autoTiltShockWithLongArm = false;
        });
        // The bolts are 0.3 m apart at scale 1, so the lower mount goes 0.3 * distance below the
        // upper one: 0.39 m for 1.3.
        fx.LowerMount.Position = fx.UpperMount.Position - fx.Model.Up * (0.3f * distance);
        fx.Host.Step();
        // Only the Y scale, along the bolts, may change; the authored 2 on X has to survive.
        Assert.Equal(new Vector3(2f, scale, 1f), fx.Shock.LocalScale, Near.Millimetre);
        // Scaling must not pull the upper bolt off its mount, even where the limit keeps the lower
        // one from reaching.
        Assert.Equal(fx.UpperMount.Position, fx.Shock.TransformPoint(new Vector3(0f, 0.15f, 0f)), Near.Millimetre);
    }

    /// <summary>
    /// The callback spoils the profile before setup, and the limited values are then read back from
    /// the fixture's profile.
    /// </summary>
    [Fact]
    public void Authored_values_are_put_into_their_ranges_when_the_bike_is_set_up()
    {
        using var fx = new LongArmFixture(f =>
        {
            var p = f.Profile;
            p.maxExtensionMeters = -1f;
            p.defaultNormalizedLength = 2f;
            p.swingArmMoveFraction = -0.5f;
            p.maximumMountHorizontalMeters = -0.3f;
            p.maximumManualShockAngle = -20f;
            p.defaultUpperMountOffsetMeters = new Vector2(0.5f, -0.5f);
            p.backwardLocalDirection = new Vector3(0f, 0.001f, 0f);
        });
        var q = fx.Profile;
        Assert.Equal((0.001f, 1f, 0f), (q.maxExtensionMeters, q.defaultNormalizedLength, q.swingArmMoveFraction));
        // A maximum set below its minimum is raised to that minimum: -0.3 becomes -0.1 m, and -20
        // becomes -15 degrees.
        Assert.Equal((-0.1f, -15f), (q.maximumMountHorizontalMeters, q.maximumManualShockAngle));
        // The horizontal range has just shrunk to the single value -0.1, so the 0.5 lands there
        // too. The limits must therefore be put right before the defaults are held to them.
        Assert.Equal(new Vector2(-0.1f, -0.1f), q.defaultUpperMountOffsetMeters);
        // A direction only 0.001 long is too short to use, so straight back along local Z takes
        // its place.
        Assert.Equal(new Vector3(0f, 0f, -1f), q.backwardLocalDirection);
    }
}

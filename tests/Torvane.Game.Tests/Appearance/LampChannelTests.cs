/*
 * Pins down which settings a lamp channel accepts and how it limits them, using channels and
 * records alone, with no scene or renderer. Values flow from a MotorLightSettings record through
 * ApplySettings into the channel's fields, and the first such call also stores the earlier values
 * that ResetToTemplateDefaults brings back. Strip supplies a permissive channel and Everything a
 * record that differs from it, so a table row states just what it changes. Signal roles are
 * checked through the record, through TrySetSignalRole on channel and module, and through the
 * authored default.
 */
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>A lamp channel's capability rules and clamps, its signal roles, and its template defaults.</summary>
public class LampChannelTests
{
    /// <summary>
    /// Both differ from the channel's default white and blue, so a colour taken from the record can
    /// be told from one left alone.
    /// </summary>
    private static readonly Color Red = new(1f, 0f, 0f, 1f), Green = new(0f, 1f, 0f, 1f);

    /// <summary>A record that tries to change everything a channel has.</summary>
    private static MotorLightSettings Everything() => new()
    {
        primaryColor = Red, secondaryColor = Green, pattern = MotorLightingPattern.Meteor, colorMode = MotorLightColorMode.RGBCycle,
        animationSpeed = 8f, brightness = 0.05f, signalRole = MotorLightSignalRole.SignalOnly, reverseUV = true, hasReverseUVSetting = true,
    };

    /// <summary>An LED strip that allows everything, on the left, on the LED shader; each row takes something away.</summary>
    private static MotorLightChannel Strip(Action<MotorLightChannel>? change = null)
    {
        // A side, turn support and the player's choice are what a signalling role needs besides
        // the Decorative kind. Colours, brightness and speed stay at the class defaults, which the
        // table expects wherever a setting is refused.
        var c = new MotorLightChannel
        {
            kind = MotorLightKind.Decorative, side = MotorLightSide.Left, supportsLightingEffects = true, useUVAnimatedShader = true,
            supportsTurnSignal = true, playerMayChooseSignalRole = true,
        };
        change?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Channel and Input are the row's changes to Strip and Everything, null for none. The Can
    /// flags are expected apart from the values, because a permitted setting can still be limited:
    /// a headlight may change its brightness, yet 0.05 ends up as 0.1.
    /// </summary>
    public sealed record CapabilityCase(
        string Why, Action<MotorLightChannel>? Channel, Action<MotorLightSettings>? Input,
        bool CanColor, bool CanBrightness, bool CanEffects,
        Color Primary, Color Secondary, float Brightness, MotorLightingPattern Pattern, MotorLightColorMode Mode, float Speed, bool Reverse,
        MotorLightSignalRole Role)
    {
        public override string ToString() => Why;
    }

    /// <summary>
    /// White and Blue are colours A and B of an untouched channel, next to brightness 1, Static,
    /// SingleColor, speed 1 and no reversal.
    /// </summary>
    private static readonly Color White = new(1f, 1f, 1f, 1f), Blue = new(0f, 0f, 1f, 1f);
    private const MotorLightingPattern Static = MotorLightingPattern.Static, Meteor = MotorLightingPattern.Meteor;
    private const MotorLightColorMode Single = MotorLightColorMode.SingleColor, Rgb = MotorLightColorMode.RGBCycle;
    private const MotorLightSignalRole Deco = MotorLightSignalRole.DecorativeOnly, SignalOnly = MotorLightSignalRole.SignalOnly;

    /// <summary>
    /// Speed is limited to 0.1 to 5, so the record's 8 becomes 5. Its brightness of 0.05 stands on
    /// a Decorative lamp, even one without effects, but becomes 0.1 on the other kinds listed.
    /// Colour B, pattern, colour mode, speed and direction go with CanEffects and not with
    /// CanColor: locking colour A still lets Green in. The direction further needs the LED shader
    /// and a record that says it carries one.
    /// </summary>
    public static TheoryData<CapabilityCase> Capabilities() => new(
    [
        new("a full LED strip takes everything, speed to 5 and brightness as low as 5 %", null, null,
            true, true, true, Red, Green, 0.05f, Meteor, Rgb, 5f, true, SignalOnly),
        new("a headlight takes colour A and brightness, never below 10 %", c => c.kind = MotorLightKind.Headlight, null,
            true, true, false, Red, Blue, 0.1f, Static, Single, 1f, false, Deco),
        new("a tail light keeps its authored colour", c => c.kind = MotorLightKind.TailLight, null,
            false, true, false, White, Blue, 0.1f, Static, Single, 1f, false, Deco),
        new("a brake light keeps its authored colour", c => c.kind = MotorLightKind.BrakeLight, null,
            false, true, false, White, Blue, 0.1f, Static, Single, 1f, false, Deco),
        new("a turn signal keeps its colour and has no role", c => c.kind = MotorLightKind.TurnSignal, null,
            false, true, false, White, Blue, 0.1f, Static, Single, 1f, false, Deco),
        new("a decorative lamp without effects keeps its look", c => c.supportsLightingEffects = false, null,
            true, true, false, Red, Blue, 0.05f, Static, Single, 1f, false, SignalOnly),
        new("no garage editing: every value authored, the role its default", c => c.allowGarageCustomization = false, null,
            false, false, false, White, Blue, 1f, Static, Single, 1f, false, SignalOnly),
        new("brightness locked", c => c.allowBrightnessCustomization = false, null,
            true, false, true, Red, Green, 1f, Meteor, Rgb, 5f, true, SignalOnly),
        new("colour A locked", c => c.allowPrimaryColorCustomization = false, null,
            false, true, true, White, Green, 0.05f, Meteor, Rgb, 5f, true, SignalOnly),
        new("a pattern outside the mask becomes static", c => c.supportedPatterns = MotorLightingPatternMask.Static | MotorLightingPatternMask.Chasing, null,
            true, true, true, Red, Green, 0.05f, Static, Rgb, 5f, true, SignalOnly),
        new("pattern 9 becomes static", null, s => s.pattern = (MotorLightingPattern)9,
            true, true, true, Red, Green, 0.05f, Static, Rgb, 5f, true, SignalOnly),
        new("no rainbow: one colour", c => c.supportsRGBCycle = false, null,
            true, true, true, Red, Green, 0.05f, Meteor, Single, 5f, true, SignalOnly),
        new("no two colours: one colour", c => c.supportsDualColor = false, s => s.colorMode = MotorLightColorMode.DualColor,
            true, true, true, Red, Green, 0.05f, Meteor, Single, 5f, true, SignalOnly),
        new("speed 0 becomes 0.1", null, s => s.animationSpeed = 0f,
            true, true, true, Red, Green, 0.05f, Meteor, Rgb, 0.1f, true, SignalOnly),
        new("brightness above 1 becomes 1", null, s => s.brightness = 3f,
            true, true, true, Red, Green, 1f, Meteor, Rgb, 5f, true, SignalOnly),
        new("not on the LED shader: the direction stays authored", c => c.useUVAnimatedShader = false, null,
            true, true, true, Red, Green, 0.05f, Meteor, Rgb, 5f, false, SignalOnly),
        new("a record without a direction leaves it authored", null, s => s.hasReverseUVSetting = false,
            true, true, true, Red, Green, 0.05f, Meteor, Rgb, 5f, false, SignalOnly),
        new("the role the player may not choose stays the default", c => { c.playerMayChooseSignalRole = false; c.defaultSignalRole = MotorLightSignalRole.DecorativeAndSignal; }, null,
            true, true, true, Red, Green, 0.05f, Meteor, Rgb, 5f, true, MotorLightSignalRole.DecorativeAndSignal),
        new("a centre lamp cannot signal: falls back to decorative", c => c.side = MotorLightSide.Center, null,
            true, true, true, Red, Green, 0.05f, Meteor, Rgb, 5f, true, Deco),
        new("without turn support it cannot signal either", c => c.supportsTurnSignal = false, null,
            true, true, true, Red, Green, 0.05f, Meteor, Rgb, 5f, true, Deco),
        new("disabled needs neither turn support nor a side", c => { c.supportsTurnSignal = false; c.side = MotorLightSide.Center; }, s => s.signalRole = MotorLightSignalRole.Disabled,
            true, true, true, Red, Green, 0.05f, Meteor, Rgb, 5f, true, MotorLightSignalRole.Disabled),
    ]);

    [Theory]
    [MemberData(nameof(Capabilities))]
    public void Settings_go_through_the_capability_rules_and_clamps(CapabilityCase row)
    {
        var c = Strip(row.Channel);
        // A fresh record for each row, so an Input that edits it cannot reach the other rows.
        var s = Everything();
        row.Input?.Invoke(s);
        c.ApplySettings(s);

        Assert.Equal((row.CanColor, row.CanBrightness, row.CanEffects), (c.CanCustomizePrimaryColor, c.CanCustomizeBrightness, c.CanCustomizeEffects));
        Assert.Equal((row.Primary, row.Secondary), (c.emissionColor, c.secondaryColor));
        Assert.Equal((row.Brightness, row.Pattern, row.Mode, row.Speed, row.Reverse), (c.brightness, c.pattern, c.colorMode, c.animationSpeed, c.reverseUV));
        // This is the role in effect, after the fallback: a centre strip asked for SignalOnly
        // reports DecorativeOnly.
        Assert.Equal(row.Role, c.CurrentSignalRole);
    }

    /// <summary>
    /// A role is accepted on a Decorative lamp whose role the player may choose. SignalOnly and
    /// DecorativeAndSignal also need turn support and a left or right side; Disabled needs neither,
    /// as the fifth row shows.
    /// </summary>
    [Theory]
    [InlineData(MotorLightKind.Decorative, true, true, MotorLightSide.Left, MotorLightSignalRole.SignalOnly, true)]
    [InlineData(MotorLightKind.Decorative, true, true, MotorLightSide.Right, MotorLightSignalRole.DecorativeAndSignal, true)]
    [InlineData(MotorLightKind.Decorative, true, true, MotorLightSide.Center, MotorLightSignalRole.SignalOnly, false)]
    [InlineData(MotorLightKind.Decorative, true, false, MotorLightSide.Left, MotorLightSignalRole.DecorativeAndSignal, false)]
    [InlineData(MotorLightKind.Decorative, true, false, MotorLightSide.Center, MotorLightSignalRole.Disabled, true)]
    [InlineData(MotorLightKind.Decorative, false, true, MotorLightSide.Left, MotorLightSignalRole.Disabled, false)]
    [InlineData(MotorLightKind.Headlight, true, true, MotorLightSide.Left, MotorLightSignalRole.Disabled, false)]
    public void Setting_a_signal_role_needs_a_choosable_decorative_lamp_and_for_signals_a_side(
        MotorLightKind kind, bool mayChoose, bool turn, MotorLightSide side, MotorLightSignalRole role, bool taken)
    {
        var c = new MotorLightChannel { kind = kind, playerMayChooseSignalRole = mayChoose, supportsTurnSignal = turn, side = side };
        Assert.Equal(taken, c.TrySetSignalRole(role));
        // A refusal must leave the role as it was, here the starting DecorativeOnly.
        Assert.Equal(taken ? role : MotorLightSignalRole.DecorativeOnly, c.CurrentSignalRole);

        // The channel sits between two others, so the module has to find it by its id and not by
        // its position.
        var module = new MotorLightModule { channels = [new MotorLightChannel { channelId = "a" }, c, new MotorLightChannel { channelId = "b" }] };
        // The id is set after the module is built, so the accepted rows pass only if ids are read
        // at the time of the call.
        c.channelId = "halo";
        // In the accepted rows the channel already holds this role from the direct call, so true
        // means that the role is allowed, not that it changed.
        Assert.Equal(taken, module.TrySetSignalRole("halo", role));
    }

    /// <summary>
    /// No role is chosen in these rows, so CurrentSignalRole comes from defaultSignalRole, under
    /// the same limits of kind, turn support and side. Even Disabled, which needs no side on a
    /// decorative lamp, gives way to DecorativeOnly on a headlight.
    /// </summary>
    [Theory]
    [InlineData(MotorLightKind.Decorative, true, MotorLightSide.Center, MotorLightSignalRole.SignalOnly, MotorLightSignalRole.DecorativeOnly)]
    [InlineData(MotorLightKind.Decorative, true, MotorLightSide.Right, MotorLightSignalRole.SignalOnly, MotorLightSignalRole.SignalOnly)]
    [InlineData(MotorLightKind.Decorative, false, MotorLightSide.Right, MotorLightSignalRole.DecorativeAndSignal, MotorLightSignalRole.DecorativeOnly)]
    [InlineData(MotorLightKind.Headlight, true, MotorLightSide.Left, MotorLightSignalRole.Disabled, MotorLightSignalRole.DecorativeOnly)]
    public void The_authored_role_falls_back_to_decorative_when_the_lamp_cannot_take_it(
        MotorLightKind kind, bool turn, MotorLightSide side, MotorLightSignalRole authored, MotorLightSignalRole effective)
    {
        var c = new MotorLightChannel { kind = kind, supportsTurnSignal = turn, side = side, defaultSignalRole = authored };
        Assert.Equal(effective, c.CurrentSignalRole);
    }

    [Fact]
    public void Module_role_calls_refuse_a_blank_id_and_an_id_no_channel_has()
    {
        // The last call shows that this strip can take SignalOnly, so the two refusals before it
        // come from the id. They are reported as false, without an exception.
        var module = new MotorLightModule { channels = [Strip(c => c.channelId = "halo_l")] };
        Assert.False(module.TrySetSignalRole(" ", MotorLightSignalRole.SignalOnly));
        Assert.False(module.TrySetSignalRole("halo_r", MotorLightSignalRole.SignalOnly));
        Assert.True(module.TrySetSignalRole("halo_l", MotorLightSignalRole.SignalOnly));
    }

    [Fact]
    public void Template_defaults_are_the_values_before_the_first_edit_and_never_move()
    {
        var c = Strip(c => { c.emissionColor = Blue; c.brightness = 0.6f; c.pattern = MotorLightingPattern.Chasing; });
        // No capture is called before this, yet the reset brings back Blue, 0.6 and Chasing, so
        // ApplySettings has to store the defaults before it writes its first value.
        c.ApplySettings(Everything());
        // The channel holds the record's values by now; a capture that replaced the first would
        // make the reset return Red and Meteor.
        c.CaptureTemplateDefaults(); // a later capture keeps the first one
        c.ApplySettings(Everything());
        c.ResetToTemplateDefaults();
        Assert.Equal((Blue, 0.6f, MotorLightingPattern.Chasing, 1f, false), (c.emissionColor, c.brightness, c.pattern, c.animationSpeed, c.reverseUV));
        // The reset covers the signal role too, which the record had moved to SignalOnly.
        Assert.Equal(MotorLightSignalRole.DecorativeOnly, c.CurrentSignalRole);

        c.ApplySettings(null); // nothing happens
        Assert.Equal(Blue, c.emissionColor);
    }

    /// <summary>
    /// The kind makes no difference to IsPatternSupported, which goes by supportsLightingEffects
    /// and the mask. CanCustomizeEffects is stricter: in the capability table it is false for a
    /// headlight that has effects.
    /// </summary>
    [Theory]
    [InlineData(MotorLightKind.Headlight)]
    [InlineData(MotorLightKind.TailAndBrake)]
    [InlineData(MotorLightKind.Decorative)]
    public void Patterns_are_supported_only_on_effect_lamps_and_within_the_mask(MotorLightKind kind)
    {
        var plain = new MotorLightChannel { kind = kind };
        // A lamp without effects still supports Static, the pattern that refused ones fall back
        // to.
        Assert.True(plain.IsPatternSupported(MotorLightingPattern.Static));
        Assert.False(plain.IsPatternSupported(MotorLightingPattern.Chasing));

        var led = new MotorLightChannel { kind = kind, supportsLightingEffects = true, supportedPatterns = MotorLightingPatternMask.Twinkle };
        Assert.True(led.IsPatternSupported(MotorLightingPattern.Twinkle));
        // Once effects are on the mask is taken literally: Static is not implied, so a mask of
        // Twinkle alone refuses it.
        Assert.False(led.IsPatternSupported(MotorLightingPattern.Static));
        Assert.False(led.IsPatternSupported((MotorLightingPattern)8));
    }

    [Fact]
    public void Settings_read_from_a_channel_are_a_new_record_that_always_carries_the_direction()
    {
        var c = Strip(c => c.reverseUV = true);
        var a = c.GetSettings();
        // Editing the first record must not reach the channel. If GetSettings handed out shared
        // state, the second record would show 0.2 instead of the channel's 1.
        a.brightness = 0.2f;
        var b = c.GetSettings();
        Assert.NotSame(a, b);
        // The direction flag has to be set in a record read back, because ApplySettings leaves the
        // direction alone without it.
        Assert.Equal((1f, true, true), (b.brightness, b.reverseUV, b.hasReverseUVSetting));
    }

    [Fact]
    public void A_record_applied_to_a_twin_channel_reproduces_it()
    {
        var edited = Strip();
        edited.ApplySettings(Everything());
        var twin = Strip();
        // The limits run a second time here: the record already holds speed 5 and brightness 0.05,
        // and the twin must take them unchanged. It can, because both strips have the same
        // capabilities; a lamp with fewer would refuse part of the record.
        twin.ApplySettings(MotorLightSettings.FromJson(edited.GetSettings().ToJson()));
        // Comparing the JSON text covers whatever the record serialises, without naming its fields
        // here.
        Assert.Equal(edited.GetSettings().ToJson(), twin.GetSettings().ToJson());
    }
}

/*
 * Holds the expected look of single LEDs, one row per pattern, colour mode or edge case, shared by
 * the CPU and shader tests. LampRig.For turns a row into a channel, the test lights it at the
 * row's time, and the LED must show Color times Intensity. The CPU test takes its rows through
 * All, while the shader test filters Rows by OnGpu itself. Changing a value therefore moves the
 * target for both implementations at once.
 */
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>
/// One LED of a strip at one moment: the pattern and colour mode, the strip's LED count, which LED (counted from the
/// strip's start), whether the strip runs reversed, the LED time and speed, and the brightness and colour that LED
/// must show. The same rows check the CPU (a strip of segments) and the LED-strip shader (a strip read back from the
/// GPU). The LED's position along the strip is its centre, (led + 0.5) / count.
/// </summary>
public sealed record LedCase(
    string Why, MotorLightingPattern Pattern, MotorLightColorMode Mode, int Count, int Led, bool Reverse, float Time, float Speed,
    float Intensity, Color Color, bool OnGpu = true)
{
    /// <summary>
    /// Replaces the member dump a record would generate, so a test case is listed under its reason.
    /// </summary>
    public override string ToString() => Why;
}

/// <summary>
/// Led counts from 0 at the strip's start even when Reverse is set; a reversed row is worked out at
/// 1 - u, so LED 15 of 16 sits at 0.03125. The CPU test allows an error of only 2e-5, so a new row
/// needs its intensity to full float precision, while the shader test allows 4 steps of 255 per
/// channel.
/// </summary>
public static class LedPatternTable
{
    /// <summary>
    /// A and B must stay above Rows: static fields are initialised in textual order, and Rows
    /// copies their values while it is built. The two differ in red, green and blue, so swapped
    /// colours show in each of those channels.
    /// </summary>
    public static readonly Color A = new(1f, 0.25f, 0f, 1f);
    public static readonly Color B = new(0f, 0.5f, 1f, 1f);

    /// <summary>
    /// With a = speed x time, the rows fit these curves. Chasing and knight rider fall off as 1 - d
    /// / 0.2, so one LED away (d = 0.0625) gives 0.6875. Knight rider's head turns back after a =
    /// 1: a = 1.25 puts it at 0.75. Breathing is 0.59 + 0.41 sin(2 pi a). Strobe makes five flashes
    /// per unit of a, so 0.05 is 0.25 into a flash and lit, 0.06 is 0.3 and dark. Meteor's tail is
    /// (1 - d / 0.25) to the power 1.6: d = 0.125 gives 0.32987698. Twinkle takes four steps per
    /// unit, so 1.8 falls in step 7.
    /// </summary>
    private const MotorLightingPattern Static = MotorLightingPattern.Static, Chasing = MotorLightingPattern.Chasing,
        Sequential = MotorLightingPattern.Sequential, Knight = MotorLightingPattern.KnightRider, Breathing = MotorLightingPattern.Breathing,
        Strobe = MotorLightingPattern.Strobe, Meteor = MotorLightingPattern.Meteor, Twinkle = MotorLightingPattern.Twinkle;
    /// <summary>
    /// Two colours blend by a smooth step from u = 0.25 to 0.75: u = 0.375 is t = 0.25, and 3t² -
    /// 2t³ = 0.15625, so red falls from 1 to 0.84375. Strobe and twinkle instead pick A or B by the
    /// parity of the flash or LED. The rainbow's hue is u - 0.2 x time: u = 0.5 at time 1.25 gives
    /// 0.25, a yellow-green.
    /// </summary>
    private const MotorLightColorMode One = MotorLightColorMode.SingleColor, Two = MotorLightColorMode.DualColor, Rgb = MotorLightColorMode.RGBCycle;

    // Centres of a 16-LED strip used below: LED 8 is u = 0.53125, LED 9 is 0.59375, LED 15 is 0.96875.
    public static readonly LedCase[] Rows =
    [
        new("static: every LED full", Static, One, 16, 5, false, 3.7f, 1f, 1f, A),
        new("an unknown pattern reads as static", (MotorLightingPattern)9, One, 16, 5, false, 0.3f, 1f, 1f, A),

        new("chasing: the band's centre sits at u = phase", Chasing, One, 16, 8, false, 0.53125f, 1f, 1f, A),
        new("chasing: one LED from the centre", Chasing, One, 16, 9, false, 0.53125f, 1f, 0.6875f, A),
        new("chasing: dark beyond the band's half-width 0.2", Chasing, One, 16, 0, false, 0.53125f, 1f, 0f, A),
        new("chasing: at phase 0 the band wraps to the far end", Chasing, One, 16, 15, false, 1f, 1f, 0.84375f, A),
        new("chasing: speed 0 runs at 0.1", Chasing, One, 16, 8, false, 5.3125f, 0f, 1f, A),
        new("chasing reversed: LED 7 from the start is u = 0.53125", Chasing, One, 16, 7, true, 0.53125f, 1f, 1f, A),

        new("sequential: lit up to and including u = phase", Sequential, One, 16, 8, false, 0.53125f, 1f, 1f, A),
        new("sequential: dim just past the phase", Sequential, One, 16, 9, false, 0.53125f, 1f, 0.02f, A),
        new("sequential: a whole number of passes starts empty", Sequential, One, 16, 0, false, 2f, 1f, 0.02f, A),
        new("sequential reversed: fills from the strip's end", Sequential, One, 16, 15, true, 0.25f, 1f, 1f, A),
        new("sequential reversed: the strip's start fills last", Sequential, One, 16, 0, true, 0.25f, 1f, 0.02f, A),

        new("knight rider: going out, head at 0.5", Knight, One, 16, 8, false, 0.25f, 2f, 0.84375f, A),
        new("knight rider: coming back, head at 0.75", Knight, One, 16, 12, false, 0.625f, 2f, 0.84375f, A),
        new("knight rider: coming back, not at 0.25", Knight, One, 16, 4, false, 0.625f, 2f, 0f, A),
        new("knight rider: the far end at a = 1", Knight, One, 16, 15, false, 1f, 1f, 0.84375f, A),
        new("knight rider: home again at a = 2", Knight, One, 16, 0, false, 2f, 1f, 0.84375f, A),

        new("breathing: the top of the pulse", Breathing, One, 16, 3, false, 0.25f, 1f, 1f, A),
        new("breathing: the bottom of the pulse", Breathing, One, 16, 3, false, 0.375f, 2f, 0.18f, A),
        new("breathing: mid-pulse", Breathing, One, 16, 3, false, 1f, 1f, 0.59f, A),
        // Breathing alone takes the speed as given; the shader is handed max(speed, 0.1), so only the CPU sees 0.
        new("breathing: speed 0 holds the middle", Breathing, One, 16, 3, false, 7.3f, 0f, 0.59f, A, OnGpu: false),

        new("strobe: lit in the first 0.28 of a flash", Strobe, One, 16, 2, false, 0.05f, 1f, 1f, A),
        new("strobe: dark after it", Strobe, One, 16, 2, false, 0.06f, 1f, 0f, A),
        new("strobe: the second flash", Strobe, One, 16, 2, false, 0.125f, 2f, 1f, A),

        new("meteor: the head at u = phase", Meteor, One, 16, 8, false, 0.53125f, 1f, 1f, A),
        new("meteor: the tail two LEDs behind", Meteor, One, 16, 6, false, 0.53125f, 1f, 0.32987698f, A),
        new("meteor: dark ahead of the head", Meteor, One, 16, 9, false, 0.53125f, 1f, 0f, A),
        new("meteor: the tail wraps to the far end", Meteor, One, 16, 15, false, 0.03125f, 1f, 0.63109977f, A),

        new("twinkle: LED 8 lit in step 0", Twinkle, One, 16, 8, false, 0.1f, 1f, 1f, A),
        new("twinkle: LED 2 dim in step 0", Twinkle, One, 16, 2, false, 0.1f, 1f, 0.1f, A),
        new("twinkle: LED 1 lit in step 7", Twinkle, One, 16, 1, false, 1.8f, 1f, 1f, A),
        new("twinkle reversed: the first LED of ten is LED 9, dim in step 9", Twinkle, One, 10, 0, true, 2.3f, 1f, 0.1f, A),

        new("two colours: A up to u = 0.25", Static, Two, 4, 0, false, 0f, 1f, 1f, A),
        new("two colours: the smooth step at u = 0.375", Static, Two, 4, 1, false, 0f, 1f, 1f, new Color(0.84375f, 0.2890625f, 0.15625f, 1f)),
        new("two colours: half way at u = 0.5", Static, Two, 1, 0, false, 0f, 1f, 1f, new Color(0.5f, 0.375f, 0.5f, 1f)),
        new("two colours: B from u = 0.75", Static, Two, 4, 3, false, 0f, 1f, 1f, B),
        new("two colours reversed: the strip's end is A", Static, Two, 4, 3, true, 0f, 1f, 1f, A),
        new("two-colour strobe: even flashes are A", Strobe, Two, 16, 3, false, 0.05f, 1f, 1f, A),
        new("two-colour strobe: odd flashes are B", Strobe, Two, 16, 3, false, 0.25f, 1f, 1f, B),
        new("two-colour twinkle: even LEDs are A", Twinkle, Two, 16, 8, false, 0.1f, 1f, 1f, A),
        new("two-colour twinkle reversed: the first of ten is LED 9, B", Twinkle, Two, 10, 0, true, 1.8f, 1f, 1f, B),

        new("rainbow: u = 0.5 at time 0 is cyan", Static, Rgb, 1, 0, false, 0f, 1f, 1f, new Color(0f, 1f, 1f, 1f)),
        new("rainbow: scrolled a fifth of a turn per unit", Static, Rgb, 1, 0, false, 1.25f, 1f, 1f, new Color(0.5f, 1f, 0f, 1f)),
        new("rainbow reversed: the first LED of four is hue 0.875", Static, Rgb, 4, 0, true, 0f, 1f, 1f, new Color(1f, 0f, 0.75f, 1f)),
        new("rainbow under a pattern: meteor's tail dims hue 0.3", Meteor, Rgb, 16, 6, false, 0.53125f, 1f, 0.32987698f, new Color(0.2f, 1f, 0f, 1f)),
    ];

    /// <summary>
    /// Found by name through MemberData, so it has to stay public and static. It includes the row
    /// marked as not for the GPU.
    /// </summary>
    public static TheoryData<LedCase> All() => new(Rows);
    public static TheoryData<LedCase> Gpu() => new(Rows.Where(r => r.OnGpu));
}

/*
 * Pins the rules of the exhaust sound data: how saved choices are keyed and stored, how a
 * profile's values are corrected, and how a library looks a profile up. The store tests go through
 * the static MotorExhaustSoundStore and check its effect in Prefs under the same key. The profile
 * tests set out-of-range fields, call ApplyAuthoredRanges and read the same object back, since it
 * corrects in place.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

public class ExhaustSoundDataTests
{
    [Theory]
    [InlineData("sport_01", "exhaust", "__motor_default__", "QZ_EXHAUST_SOUND_V1_8:sport_017:exhaust17:__motor_default__")]
    [InlineData("", "", "", "QZ_EXHAUST_SOUND_V1_0:0:0:")]
    [InlineData(null, "exhaust", null, "QZ_EXHAUST_SOUND_V1_0:7:exhaust0:")]
    [InlineData("motor_ñ", "exhaust", "knalpot_1", "QZ_EXHAUST_SOUND_V1_7:motor_ñ7:exhaust9:knalpot_1")]
    [InlineData("🏍", "x", "y", "QZ_EXHAUST_SOUND_V1_2:🏍1:x1:y")]   // counted in UTF-16 units: a surrogate pair is 2
    public void Store_key_joins_length_prefixed_segments(string? motor, string? category, string? part, string expected)
    {
        Assert.Equal(expected, MotorExhaustSoundStore.Key(motor, category, part));
    }

    [Fact]
    public void Ids_that_would_run_together_keep_apart()
    {
        // The length before each id keeps these apart: 2:ab1:c0: against 1:a2:bc0:, where plain
        // joining would give abc for both.
        Assert.NotEqual(MotorExhaustSoundStore.Key("ab", "c", ""), MotorExhaustSoundStore.Key("a", "bc", ""));
        // A colon inside an id does no harm either: 3:1:a0:0: against 1:11:a0:.
        Assert.NotEqual(MotorExhaustSoundStore.Key("1:a", "", ""), MotorExhaustSoundStore.Key("1", "a", ""));
    }

    [Fact]
    public void Store_saves_reads_and_resets_and_an_empty_id_stores_nothing()
    {
        using var host = new HeadlessHost();
        Assert.Equal("", MotorExhaustSoundStore.Get("m", "exhaust", "p"));
        MotorExhaustSoundStore.Save("m", "exhaust", "p", "");
        // Get gives an empty string for a missing key, so only HasKey shows that the empty save
        // wrote nothing.
        Assert.False(Prefs.HasKey(MotorExhaustSoundStore.Key("m", "exhaust", "p")));
        MotorExhaustSoundStore.Save("m", "exhaust", "p", "racing");
        Assert.Equal("racing", MotorExhaustSoundStore.Get("m", "exhaust", "p"));
        Assert.Equal("", MotorExhaustSoundStore.Get("m", "exhaust", "q"));
        MotorExhaustSoundStore.Reset("m", "exhaust", "p");
        Assert.False(Prefs.HasKey(MotorExhaustSoundStore.Key("m", "exhaust", "p")));
    }

    /// <summary>
    /// Each point's lower bound is the corrected point before it plus 0.05, so order matters: 0.9,
    /// 0.5, 0.2 becomes 0.8, then 0.85, then 0.9.
    /// </summary>
    [Theory]
    // low, mid, high -> corrected (each clamp raises to its lower bound first)
    [InlineData(0.28f, 0.57f, 0.88f, 0.28f, 0.57f, 0.88f)]
    [InlineData(0.01f, 0.02f, 0.03f, 0.05f, 0.1f, 0.15f)]
    [InlineData(0.9f, 0.5f, 0.2f, 0.8f, 0.85f, 0.9f)]
    [InlineData(0.5f, 0.95f, 1.5f, 0.5f, 0.9f, 1f)]
    [InlineData(0.6f, 0.6f, 0.6f, 0.6f, 0.65f, 0.7f)]
    public void Crossover_points_are_put_in_order_when_loaded(float low, float mid, float high, float eLow, float eMid, float eHigh)
    {
        var p = new MotorExhaustSoundProfile { lowRPMPoint = low, midRPMPoint = mid, highRPMPoint = high };
        p.ApplyAuthoredRanges();
        Assert.Equal((eLow, eMid, eHigh), (p.lowRPMPoint, p.midRPMPoint, p.highRPMPoint), new Close());
    }

    [Fact]
    public void Speeds_pitches_and_volumes_are_kept_in_their_ranges()
    {
        var p = new MotorExhaustSoundProfile
        {
            idleRPM = 20f, maxRPM = 50f, idlePitch = 0.1f, highPitch = 5f, decelerationPitch = 9f, masterVolume = 3f, decelerationVolume = -1f,
        };
        p.ApplyAuthoredRanges();
        // The top speed must stay 100 above the corrected idle, not the authored one: idle 20
        // rises to 100, so 50 rises to 200.
        Assert.Equal((100f, 200f), (p.idleRPM, p.maxRPM));
        Assert.Equal((0.5f, 2f, 2f), (p.idlePitch, p.highPitch, p.decelerationPitch));
        Assert.Equal((2f, 0f), (p.masterVolume, p.decelerationVolume));
        var q = new MotorExhaustSoundProfile { idleRPM = 9000f, maxRPM = 9050f };
        q.ApplyAuthoredRanges();
        Assert.Equal(9100f, q.maxRPM);
    }

    [Fact]
    public void Library_finds_the_first_present_profile_with_the_id()
    {
        var a = new MotorExhaustSoundProfile { profileId = "racing" };
        var b = new MotorExhaustSoundProfile { profileId = "racing" };
        // The null entry comes first to show that the search skips it instead of failing.
        var lib = new MotorExhaustSoundLibrary { profiles = [null, a, b] };
        Assert.Same(a, lib.Find("racing"));
        // Ids match by exact case.
        Assert.Null(lib.Find("Racing"));
        Assert.Null(lib.Find(""));
        Assert.Null(new MotorExhaustSoundLibrary { profiles = null }.Find("racing"));
    }

    private sealed class Close : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f && MathF.Abs(x.Item3 - y.Item3) < 1e-5f;

        /// <summary>
        /// Values within a tolerance count as equal, so they must share a hash; a constant is the
        /// simple way to ensure it.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}

/*
 * Checks how paint is named and written in Prefs: the keys built from motor id and part, the
 * cleaning of ids, and the eight-digit colour text. Expected strings are written out by hand
 * instead of being built with the code under test, because a changed key or format would leave
 * paint that players have already saved unreadable. Most tests call the static methods of
 * MotorColorSaveSystem directly on a bare part; the last one goes through Prefs under a headless
 * host.
 */
using System.Globalization;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Appearance;

/// <summary>Paint keys, id cleaning and the stored colour format, against hand-worked strings.</summary>
public class PaintStoreTests
{
    /// <summary>
    /// A part without renderer or bike, enough for building keys. The object's name matters only
    /// when the part id is blank.
    /// </summary>
    private static MotorColorablePart Part(string objectName, string partId, MotorColorSourceType type = MotorColorSourceType.BaseMotor,
        string slot = "", string item = "") =>
        new SceneObject(objectName).AddComponent(new MotorColorablePart { partId = partId, sourceType = type, slotId = slot, itemId = item });

    /// <summary>
    /// A key is the prefix, the cleaned motor id, the source type, then slot, item and part id.
    /// "Sport 150" with slot "Rear Rack", item "r/2" and part "Pipe" gives sport_150, CustomPart,
    /// rear_rack, r_2, pipe. A base part has no slot or item and shows a double underscore instead.
    /// A blank motor id becomes unknown_motor.
    /// </summary>
    [Theory]
    [InlineData("Sport 150", "Tank.Left", MotorColorSourceType.BaseMotor, "", "", "MB_COLOR_sport_150_Base__tank_left")]
    [InlineData("Sport 150", "Pipe", MotorColorSourceType.Accessory, "exhaust", "exh-01", "MB_COLOR_sport_150_Accessory_exhaust_exh_01_pipe")]
    [InlineData("Sport 150", "Pipe", MotorColorSourceType.CustomPart, "Rear Rack", "r/2", "MB_COLOR_sport_150_CustomPart_rear_rack_r_2_pipe")]
    [InlineData("", "Tank", MotorColorSourceType.BaseMotor, "", "", "MB_COLOR_unknown_motor_Base__tank")]
    [InlineData("  ", "Tank", MotorColorSourceType.BaseMotor, "", "", "MB_COLOR_unknown_motor_Base__tank")]
    // A part id that cleans to nothing falls back to the object's cleaned name ("Front Fender.L").
    [InlineData("lincah_125", "   ", MotorColorSourceType.BaseMotor, "", "", "MB_COLOR_lincah_125_Base__front_fender_l")]
    public void Colour_keys(string motorId, string partId, MotorColorSourceType type, string slot, string item, string key)
    {
        var part = Part("Front Fender.L", partId, type, slot, item);
        Assert.Equal(key, MotorColorSaveSystem.BuildColorKey(motorId, part));
        // The finish key is the colour key plus a suffix, so both change together.
        Assert.Equal(key + "_PaintFinish_v1", part.GetPaintFinishSaveKey(motorId));
    }

    [Fact]
    public void A_part_rebuilds_its_cached_key_when_it_is_made_an_accessory_or_asked_for_another_bike()
    {
        var part = Part("Pipe", "Pipe");
        Assert.Equal("MB_COLOR_a_Base__pipe", MotorColorSaveSystem.BuildColorKey("a", part));
        // Changes type, slot and item after a key was already built, so the earlier key may not be
        // returned again.
        part.ConfigureAsAccessory("exhaust", "exh-01");
        Assert.Equal("MB_COLOR_a_Accessory_exhaust_exh_01_pipe", MotorColorSaveSystem.BuildColorKey("a", part));
        Assert.Equal("MB_COLOR_b_Accessory_exhaust_exh_01_pipe_PaintFinish_v1", part.GetPaintFinishSaveKey("b"));
        // The id is set as a plain field with no method told about it, and the next key must still
        // follow it.
        part.partId = "Muffler";
        Assert.Equal("MB_COLOR_b_Accessory_exhaust_exh_01_muffler", MotorColorSaveSystem.BuildColorKey("b", part));
        // No part gives an empty key, not an exception.
        Assert.Equal("", MotorColorSaveSystem.BuildColorKey("b", null));
    }

    /// <summary>
    /// Space, hyphen, slash, backslash and dot each become an underscore, as "A-B/C\D.E F" shows.
    /// White space at the ends is trimmed, but a tab inside stays, and runs of underscores are not
    /// merged.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(" \t ", "")]
    [InlineData("  Tank.Left  ", "tank_left")]
    [InlineData("A-B/C\\D.E F", "a_b_c_d_e_f")]
    [InlineData("Keep\tTab_And__Underscores", "keep\ttab_and__underscores")]
    [InlineData("Jalan Raya-2", "jalan_raya_2")]
    [InlineData("INTI IŞIK", "inti_işik")]
    [InlineData("Ünïcödé+#!", "ünïcödé+#!")]
    public void Sanitize_replaces_exactly_five_characters_lower_cases_invariantly_and_is_idempotent(string? text, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Turkish lower-cases "I" to a dotless "ı"; the keys must not follow the machine's culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            Assert.Equal(expected, MotorColorSaveSystem.Sanitize(text));
            // Cleaning twice must change nothing, since ids that are already clean are passed in
            // again, as in the round trip below.
            Assert.Equal(expected, MotorColorSaveSystem.Sanitize(MotorColorSaveSystem.Sanitize(text)));
        }
        finally
        {
            // Put back even when an assertion fails, so that the Turkish culture does not reach
            // other tests.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The id is tried first, then the display name, then the index. A blank " " counts as missing,
    /// so "Red Fox" is used and cleaned to red_fox; a null record goes straight to the index.
    /// </summary>
    [Fact]
    public void Motor_id_of_a_record_falls_back_to_its_name_then_to_its_index()
    {
        Assert.Equal("sport_150", MotorColorSaveSystem.GetMotorId(new MotorbikeDefinition { motorId = " Sport 150 " }, 0));
        Assert.Equal("red_fox", MotorColorSaveSystem.GetMotorId(new MotorbikeDefinition { motorId = " ", displayName = "Red Fox" }, 0));
        Assert.Equal("motor_2", MotorColorSaveSystem.GetMotorId(new MotorbikeDefinition { motorId = "", displayName = "" }, 2));
        Assert.Equal("motor_3", MotorColorSaveSystem.GetMotorId(null, 3));
    }

    /// <summary>
    /// Each channel is clamped to 0..1, multiplied by 255, rounded and written as two hex digits:
    /// 0.2 gives 51, which is 33, and 0.25 gives 64, which is 40. NaN is written as 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF")]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, "808080FF")]          // 127.5 rounds to 128, not down to 127
    [InlineData(-0.3f, 1.7f, 0.2f, 0.25f, "00FF3340")]        // clamped; 51 and 63.75 -> 64
    [InlineData(float.NaN, 0f, 1f, 1f, "0000FFFF")]
    public void Colours_are_stored_as_RRGGBBAA(float r, float g, float b, float a, string stored) =>
        Assert.Equal(stored, MotorColorSaveSystem.EncodeColor(new Color(r, g, b, a)));

    /// <summary>
    /// Six digits mean full alpha: 1A, 2B and 3C are 26, 43 and 60, and alpha becomes 255. Lower
    /// case is read as well.
    /// </summary>
    [Theory]
    [InlineData("00FF00FF", 0, 255, 0, 255)]
    [InlineData("#00FF00FF", 0, 255, 0, 255)]
    [InlineData("00ff0080", 0, 255, 0, 128)]
    [InlineData("#1A2B3C", 26, 43, 60, 255)]
    public void Stored_colours_parse_with_or_without_a_hash(string value, int r, int g, int b, int a)
    {
        Assert.True(MotorColorSaveSystem.TryParseHtmlColor(value, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
        // Only text already in the stored form, eight upper-case digits without a hash, can come
        // back unchanged; of these rows that is the first.
        if (value.Length == 8 && value.ToUpperInvariant() == value) Assert.Equal(value, MotorColorSaveSystem.EncodeColor(c));
    }

    /// <summary>
    /// At most one hash is dropped and nothing is trimmed, so a leading space fails. The out value
    /// is then white, not a half-read colour.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF00")]
    [InlineData("#12345")]
    [InlineData("GG0000FF")]
    [InlineData(" 00FF00FF")]
    [InlineData("##00FF00")]
    [InlineData("00FF00FF00")]
    public void Values_that_are_not_six_or_eight_hex_digits_do_not_parse(string value)
    {
        Assert.False(MotorColorSaveSystem.TryParseHtmlColor(value, out var c));
        Assert.Equal(Color.White, c);
    }

    [Fact]
    public void Store_round_trip_and_the_finish_entry_that_Default_removes()
    {
        using var host = new HeadlessHost();
        var part = Part("Tank", "Tank");
        var green = new Color(0f, 1f, 0f, 1f);
        // Saved under the raw name and loaded below under the cleaned one: both lead to the same
        // key.
        MotorColorSaveSystem.SaveColor("Sport 150", part, green);
        Assert.Equal("00FF00FF", Prefs.GetString("MB_COLOR_sport_150_Base__tank"));
        // Written but not saved: the colour screen saves once per batch.
        Assert.True(Prefs.Store.IsDirty);
        Assert.True(MotorColorSaveSystem.TryLoadColor("sport_150", part, out var loaded));
        Assert.Equal(green, loaded);
        Prefs.SetString("MB_COLOR_sport_150_Base__tank", "#00FF00FF");
        Assert.True(MotorColorSaveSystem.TryLoadColor("sport_150", part, out loaded));
        Assert.Equal(green, loaded);
        // A text that is no colour counts as nothing saved, so the load returns false and white.
        Prefs.SetString("MB_COLOR_sport_150_Base__tank", "hijau");
        Assert.False(MotorColorSaveSystem.TryLoadColor("sport_150", part, out loaded));
        Assert.Equal(Color.White, loaded);
        MotorColorSaveSystem.DeleteColor("sport_150", part);
        Assert.False(MotorColorSaveSystem.HasSavedColor("sport_150", part));
        Assert.False(MotorColorSaveSystem.TryLoadColor("sport_150", null, out _));

        var finishKey = "MB_COLOR_sport_150_Base__tank_PaintFinish_v1";
        // Puts an entry there first, so that its absence afterwards shows that saving a Default
        // finish deletes it.
        Prefs.SetInt(finishKey, 6);
        part.SavePaintFinish("sport_150"); // its finish is Default
        Assert.False(Prefs.HasKey(finishKey));
        Prefs.SetInt(finishKey, 6);
        part.SavePaintFinish(" ");         // a blank bike touches nothing
        Assert.Equal(6, Prefs.GetInt(finishKey));
    }
}

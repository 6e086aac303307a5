/*
 * Covers how part visibility is stored and applied, from the key text up to a dummy bike dressed
 * as the selected one. CleanKey and MakeKey turn a motor id and a part id into a Prefs key;
 * GetState, SetState and ApplySavedStates read and write 0 or 1 under it. The last tests run
 * MotorPartActiveSelectedBikeApplier, which takes the selected index, finds the catalogue record,
 * derives its motor id and applies the states and paint saved under that id.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

/// <summary>Switchable parts: their keys, stored states, switching, and the crash dummy's applier.</summary>
public class PartVisibilityTests
{
    /// <summary>
    /// Every refused character becomes one underscore and nothing is trimmed or merged: "
    /// spion/kiri\x:y" has a space, a slash, a backslash and a colon, so it gains four. Letters are
    /// not limited to ASCII. Null or blank input gives "empty".
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("  ", "empty")]
    [InlineData("Mirror L", "Mirror_L")]
    [InlineData("sport_01", "sport_01")]
    [InlineData("Sport-01.R ", "Sport-01_R_")]
    [InlineData(" spion/kiri\\x:y", "_spion_kiri_x_y")]
    [InlineData("Spion_Kiri_Ñ_日本", "Spion_Kiri_Ñ_日本")]
    public void CleanKey_keeps_letters_digits_underscore_and_hyphen_and_nothing_else(string? raw, string clean)
    {
        Assert.Equal(clean, MotorPartActiveSaveSystem.CleanKey(raw));
        // Cleaning a clean key must change nothing, since an id may pass through here more than
        // once on its way into a key.
        Assert.Equal(clean, MotorPartActiveSaveSystem.CleanKey(clean));
    }

    /// <summary>
    /// Blank ids get their own names, unknown_motor and unknown_part, and not the "empty" that
    /// CleanKey would return, so MakeKey has to test for blank before it cleans.
    /// </summary>
    [Theory]
    [InlineData("sport_01", "Accessory_exhaust_racing_exhaust_01_tip", "MotorPartActive_sport_01_Accessory_exhaust_racing_exhaust_01_tip")]
    [InlineData("", "mirror", "MotorPartActive_unknown_motor_mirror")]
    [InlineData("sport_01", " ", "MotorPartActive_sport_01_unknown_part")]
    [InlineData("Sport 01", "Mirror L", "MotorPartActive_Sport_01_Mirror_L")]
    public void MakeKey_cleans_both_ids_and_names_blank_ones(string motorId, string partId, string key) =>
        Assert.Equal(key, MotorPartActiveSaveSystem.MakeKey(motorId, partId));

    /// <summary>A bike with one switchable part named "Mirror L" (no part id of its own).</summary>
    private static (HeadlessHost host, MotorPartActiveItem item) Mirror(bool defaultActive = true)
    {
        // The host is handed back to the caller, who must dispose it. With no partId set, the key
        // falls back to the object's name, cleaned to "Mirror_L".
        var host = new HeadlessHost();
        MotorPartActiveItem item = null!;
        host.Load(scene =>
        {
            var bike = scene.Add(new SceneObject("Bike"));
            item = new SceneObject("Mirror L", bike.Transform).AddComponent(new MotorPartActiveItem { defaultActive = defaultActive });
        });
        return (host, item);
    }

    /// <summary>
    /// A stored value always beats the default, and anything other than 1 hides the part: a stored
    /// 2 hides it even when the default is shown. With null no key is written, so defaultActive
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(2, false, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void GetState_is_shown_only_for_a_stored_1_and_the_default_when_nothing_is_stored(int? stored, bool defaultActive, bool shown)
    {
        var (host, item) = Mirror(defaultActive);
        using var _ = host;
        if (stored is { } v) Prefs.SetInt("MotorPartActive_sport_01_Mirror_L", v);
        Assert.Equal(shown, MotorPartActiveSaveSystem.GetState("sport_01", item));
        // HasSavedState asks only whether the key exists, so it is true for the odd value 2 as
        // well.
        Assert.Equal(stored != null, MotorPartActiveSaveSystem.HasSavedState("sport_01", item));
        MotorPartActiveSaveSystem.ApplySavedStates(item.SceneObject.Transform.Parent, "sport_01");
        Assert.Equal(shown, item.IsActive());
        // Without an item there is no default to fall back on, and the answer is hidden.
        Assert.False(MotorPartActiveSaveSystem.GetState("sport_01", null));
    }

    [Fact]
    public void Switching_changes_only_the_targets_own_flag_and_saving_deleting_and_resetting_go_through_the_store()
    {
        var (host, item) = Mirror();
        using var _ = host;
        using var log = Log.Capture();
        var parent = item.SceneObject.Transform.Parent!.SceneObject;
        var lens = new SceneObject("Lens", item.Transform);
        // The switch now acts on the child Lens instead of the object that carries the component,
        // so the asserts can tell the two apart.
        item.targetObject = lens;
        item.debugToggle = true;
        // With the parent off, Lens is not active in the hierarchy. The log line must still read
        // "True -> False", which shows that the part's own flag is reported and not the effective
        // state.
        parent.SetActive(false);
        item.SetPartActive(false);
        Assert.False(lens.ActiveSelf);
        Assert.False(parent.ActiveSelf);
        Assert.True(item.SceneObject.ActiveSelf);
        Assert.Equal(["[MotorPartActiveItem] Toggle Mirror L | target=Bike/Mirror L/Lens | True -> False"], log.Infos);

        MotorPartActiveSaveSystem.SetState("sport_01", item, true);
        Assert.Equal(1, Prefs.GetInt("MotorPartActive_sport_01_Mirror_L"));
        MotorPartActiveSaveSystem.SetState("sport_01", item, false);
        // Resetting deletes the stored 0 and also applies the default at once, so Lens is switched
        // on again without a separate apply.
        MotorPartActiveSaveSystem.ResetToDefault(parent, "sport_01");
        Assert.False(Prefs.HasKey("MotorPartActive_sport_01_Mirror_L"));
        Assert.True(lens.ActiveSelf);

        // An accessory part keeps its accessory key; the same part mounted as another item is another key.
        item.ConfigureAsAccessory("exhaust", "racing_exhaust_01");
        // The accessory id uses the object's name as it stands, space included; cleaning happens
        // only when a key is made. Once it is configured, a later change of partId no longer
        // alters PartId.
        Assert.Equal("Accessory_exhaust_racing_exhaust_01_Mirror L", item.PartId);
        item.partId = "tip";
        Assert.Equal("Accessory_exhaust_racing_exhaust_01_Mirror L", item.PartId);
    }

    private static MotorbikeDatabase Catalogue(params string[] ids)
    {
        var db = new MotorbikeDatabase();
        foreach (var id in ids) db.bikes.Add(new MotorbikeDefinition { motorId = id, displayName = id });
        return db;
    }

    /// <summary>
    /// The catalogue has three bikes, so index 7 is held at 2 and -1 at 0.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void The_dummy_applier_shows_the_selected_bikes_parts_and_paint_with_the_index_clamped(int stored, int shown)
    {
        using var host = new HeadlessHost();
        var db = Catalogue("lincah_125", "Kencana-110", "halilintar_250r");
        MotorbikeSave.SetSelectedBikeIndex(stored);
        // Only the expected bike is stored with hidden mirrors and green paint; the others get
        // shown mirrors and another colour. Picking a wrong record therefore fails both asserts.
        for (int i = 0; i < 3; i++)
        {
            Prefs.SetInt(MotorPartActiveSaveSystem.MakeKey(MotorPartActiveSaveSystem.GetMotorId(db.bikes[i], i), "mirrors"), i == shown ? 0 : 1);
            // Paint is keyed through MotorColorSaveSystem's own GetMotorId, separate from the one
            // used for parts, so both lookups are exercised.
            Prefs.SetString("MB_COLOR_" + MotorColorSaveSystem.GetMotorId(db.bikes[i], i) + "_Base__tank", i == shown ? "00FF00FF" : "0000FFFF");
        }
        MotorPartActiveItem mirrors = null!;
        MeshRenderer body = null!;
        host.Load(scene =>
        {
            var dummy = new SceneObject("Bike_Dummy");
            mirrors = new SceneObject("Spion", dummy.Transform).AddComponent(new MotorPartActiveItem { partId = "mirrors" });
            // The body starts red, a colour no bike has saved, so green can only come from the
            // applier.
            body = new SceneObject("Body", dummy.Transform).AddComponent(new MeshRenderer { SharedMaterials = [Material.Lit(Color.Red)] });
            body.SceneObject.AddComponent(new MotorColorablePart { partId = "tank", displayName = "Tangki", targetRenderer = body });
            dummy.AddComponent(new MotorPartActiveSelectedBikeApplier { database = db });
            scene.Add(dummy);
        });
        Assert.False(mirrors.IsActive());
        Assert.Equal(Color.Green, body.GetEffectiveColor(0, "_BaseColor"));
        // The delayed passes put it back after the bike's own start-up changed it.
        mirrors.SetPartActive(true);
        // The mirrors were switched on by hand just before, so being hidden again within 0.2 s
        // shows a pass that ran after the first one.
        host.RunSeconds(0.2f);
        Assert.False(mirrors.IsActive());
    }

    [Fact]
    public void The_dummy_applier_without_a_catalogue_or_record_does_nothing_and_says_so_only_when_asked()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // The automatic passes are off, leaving ApplyNow as the only trigger, so each warning can
        // be matched to one call.
        var applier = new MotorPartActiveSelectedBikeApplier { applyOnEnable = false, applyOnStart = false, reapplyDelayed = false };
        host.Load(scene => scene.Add(new SceneObject("Dummy")).AddComponent(applier));
        applier.ApplyNow();
        // The list has an entry but the entry is null, which is a different case from having no
        // database and has its own message.
        applier.database = new MotorbikeDatabase { bikes = { null } };
        applier.ApplyNow();
        Assert.Empty(log.Warnings);
        applier.debugLog = true;
        applier.ApplyNow();
        applier.database = null;
        applier.ApplyNow();
        Assert.Equal(["[MotorPartActiveSelectedBikeApplier] Bike definition kosong.", "[MotorPartActiveSelectedBikeApplier] Database kosong."], log.Warnings);
    }

    /// <summary>
    /// The id wins whenever it is not blank, and it is cleaned but not trimmed. Next comes the
    /// template's name, and last the index, which is also the answer for a missing record.
    /// </summary>
    [Theory]
    [InlineData("halilintar_250r", null, "halilintar_250r")]
    [InlineData(" Sport-01.R ", null, "_Sport-01_R_")]
    [InlineData("", "Bike_Sport", "Bike_Sport")]
    [InlineData("", null, "motor_index_4")]
    public void GetMotorId_is_the_cleaned_id_else_the_template_name_else_the_index(string motorId, string? template, string expected)
    {
        var record = new MotorbikeDefinition { motorId = motorId, template = template == null ? null : new Template(template, () => new SceneObject()) };
        Assert.Equal(expected, MotorPartActiveSaveSystem.GetMotorId(record, 4));
        Assert.Equal("motor_index_4", MotorPartActiveSaveSystem.GetMotorId(null, 4));
    }
}

/*
 * Guards the shipped bike records, their templates and the loader that reads them from JSON.
 * Catalogue registers the content and returns the static database, which the record tests inspect
 * directly and the template test uses to spawn one bike per position. The loader tests bypass that
 * database: they pass JSON text and a template lookup of their own to BikeCatalogue.Load, so they
 * do not depend on what is shipped.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Content;

/// <summary>The shipped catalogue and its bike templates, checked as the stores and the garage will use them.</summary>
public class BikeCatalogueTests
{
    /// <summary>The records as shipped, in order. Ownership is stored by position: append new bikes, never reorder.</summary>
    private static readonly string[] Shipped = ["lincah_125", "kencana_110", "sembrani_250", "rimba_150", "rimba_150_sm", "halilintar_250r"];

    private static MotorbikeDatabase Catalogue()
    {
        GameContent.RegisterAll();
        return BikeCatalogue.Database;
    }

    /// <summary>
    /// The length is checked first so that a removal gets its own message. Take then compares only
    /// the known positions, which lets new bikes follow at the end without failing.
    /// </summary>
    [Fact]
    public void Shipped_records_keep_their_positions()
    {
        var ids = Catalogue().bikes.Select(b => b?.motorId).ToArray();
        Assert.True(ids.Length >= Shipped.Length, "records were removed");
        Assert.Equal(Shipped, ids.Take(Shipped.Length));
    }

    [Fact]
    public void Records_are_complete_unique_and_priced_for_a_first_run_with_50000()
    {
        var bikes = Catalogue().bikes;
        Assert.All(bikes, b => Assert.NotNull(b?.template));
        // The null checks above have already failed the test if a slot is empty, so from here on
        // each record and template can be used directly.
        var records = bikes.Select(b => b!).ToList();
        // Colours are saved under this id, so two records sharing one would overwrite each other's
        // paint.
        var colourIds = records.Select((b, i) => MotorColorSaveSystem.GetMotorId(b, i)).ToList();
        Assert.Equal(colourIds.Count, colourIds.Distinct().Count());
        // An id that Sanitize would alter is refused, which keeps the record's id and the id in
        // save keys the same text.
        Assert.All(records, b => Assert.Equal(MotorColorSaveSystem.Sanitize(b.motorId), b.motorId));
        Assert.All(records, b => Assert.False(string.IsNullOrWhiteSpace(b.displayName)));
        Assert.True(records.Select(b => b.template!.Name).Distinct().Count() >= 5, "at least five distinct bike designs");

        var free = records.Where(b => b.defaultOwned).ToList();
        Assert.Single(free);
        Assert.Equal(0, free[0].price);
        var forSale = records.Where(b => !b.defaultOwned).ToList();
        // With 50000 to spend, exactly one bike for sale may cost 1 to 49999. The rest must cost
        // 50001 to 500000, so a price of exactly 50000 falls into the second group and fails
        // there.
        Assert.Single(forSale, b => b.price is > 0 and < 50000);
        Assert.All(forSale.Where(b => b.price >= 50000), b => Assert.InRange(b.price, 50001, 500000));
    }

    public static TheoryData<int> Records() => new(Enumerable.Range(0, Catalogue().bikes.Count));

    /// <summary>
    /// Spawns the bike in an engine because the painting checks need its parts initialised.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Each_template_answers_to_its_record_and_every_part_paints_on_its_own(int index)
    {
        var record = Catalogue().bikes[index]!;
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        SceneObject bike = null!;
        host.Load(scene => bike = scene.Add(record.template!, Vector3.Zero, Quaternion.Identity));

        Assert.Equal("Player", bike.Tag);
        var tag = MotorIdTag.Find(bike);
        Assert.NotNull(tag);
        Assert.Equal(MotorColorSaveSystem.GetMotorId(record, index), MotorColorSaveSystem.Sanitize(tag.id));
        Assert.NotNull(bike.Transform.FindDeep(BikeTemplates.InteriorAnchorName));

        var parts = bike.GetComponentsInChildren<MotorColorablePart>(true);
        Assert.True(parts.Length >= 6, $"{parts.Length} paintable parts");
        // The suffix tells parts apart in the save, so a duplicate would make two parts share one
        // stored colour.
        Assert.Equal(parts.Length, parts.Select(p => p.GetSaveKeySuffix()).Distinct().Count());
        Assert.All(parts, p => Assert.True(!string.IsNullOrWhiteSpace(p.displayName) && p.displayName != "Part Name", p.partId));
        Assert.All(parts, p => Assert.True(p.IsInitialized, p.partId));
        Assert.Empty(log.Warnings);
        foreach (var slot in new[] { "rim_front", "rim_rear", "exhaust", "fork" })
            Assert.Contains(parts, p => p.partId == slot);

        // Painting one part shows on that part alone.
        var before = parts.Select(p => p.targetRenderer!.GetEffectiveColor(p.materialIndex, p.ResolvedColorPropertyName!)).ToArray();
        for (int i = 0; i < parts.Length; i++)
        {
            // The blue value drops by 0.01 per part: the first gets 1, the sixth 0.95. Each mark
            // is therefore distinct, and a colour that spreads to another part can be told from
            // its old one.
            var mark = new Color(1f, 0f, 1f - i / 100f);
            parts[i].ApplyColor(mark);
            for (int j = 0; j < parts.Length; j++)
                Assert.Equal(j == i ? mark : before[j], parts[j].targetRenderer!.GetEffectiveColor(parts[j].materialIndex, parts[j].ResolvedColorPropertyName!));
            // Restoring is part of the test: the next round compares this part with its colour
            // from before, so a failed restore shows up there.
            parts[i].RestoreDefaultColor();
        }
    }

    /// <summary>
    /// The price rows cover text, and a number that is too large: 3000000000 exceeds the 2147483647
    /// an int can hold and gets the same message as a non-number. A null entry still counts as a
    /// position, hence bikes[1] in the second row.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "{\"bikes\": [{\"motorId\": \"a\", \"template\": \"Bike_Nope\"}]}", "bikes.json: bikes[0].template: no bike template named \"Bike_Nope\"" },
        { "{\"bikes\": [null, {\"motorId\": \"a\", \"colour\": 3}]}", "bikes.json: bikes[1].colour: unknown field" },
        { "{\"bikes\": [{\"price\": \"50.000\"}]}", "bikes.json: bikes[0].price: expected a whole number of rupiah" },
        { "{\"bikes\": [{\"price\": 3000000000}]}", "bikes.json: bikes[0].price: expected a whole number of rupiah" },
        { "{\"bikes\": [{\"previewLocalScale\": [1, 1]}]}", "bikes.json: bikes[0].previewLocalScale: expected [x, y, z]" },
        { "{\"bikes\": [{\"defaultOwned\": 1}]}", "bikes.json: bikes[0].defaultOwned: expected true or false" },
        { "{\"bikes\": [7]}", "bikes.json: bikes[0]: expected a record or null" },
        { "{\"motor\": []}", "bikes.json: expected an object with a \"bikes\" list" },
        { "{\"bikes\": [", "bikes.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_data_names_the_file_the_record_and_the_field(string json, string message)
    {
        // The lookup knows no template at all, so a row that reaches the template field is certain
        // to fail there.
        var e = Assert.Throws<InvalidDataException>(() => BikeCatalogue.Load(json, "bikes.json", _ => null));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_record_reads_its_fields_and_keeps_defaults_for_the_rest_and_null_is_an_empty_slot()
    {
        var t = new Template("T", () => new SceneObject("T"));
        // The JSON leaves out the name, the ownership and the scale on purpose; the values checked
        // for those below are the record's own defaults.
        var db = BikeCatalogue.Load("""
            { "bikes": [ null, { "motorId": "x_1", "template": "T", "price": 1500, "previewLocalEulerAngles": [0, -35.5, 0] } ] }
            """, "bikes.json", name => name == "T" ? t : null);
        Assert.Null(db.bikes[0]);
        var r = db.bikes[1]!;
        Assert.Equal(("x_1", "Motor", 1500, false), (r.motorId, r.displayName, r.price, r.defaultOwned));
        Assert.Same(t, r.template);
        Assert.Equal(new Vector3(0f, -35.5f, 0f), r.previewLocalEulerAngles);
        Assert.Equal(Vector3.One, r.previewLocalScale);
    }
}

/*
 * Tests the accessory side of the game at three levels: catalogue records read as plain data,
 * small hand-made or malformed catalogues given to the validator and the loader, and bikes running
 * in a headless engine. Content has to be registered before a database is read, so the helpers do
 * that before anything else. For the riding tests, Spawn loads one bike by its catalogue position
 * and returns the host, the bike and its installer. Tests then equip or preview through the
 * installer, or write saved choices before a scene loads, and read the outcome from scene objects,
 * wheel geometry, sound and paint.
 */
using Torvane.Content;
using Torvane.Content.Accessories;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Content;

/// <summary>The shipped accessory catalogue against the bikes it is for, the parts every bike carries, and riding on custom wheels.</summary>
public class AccessoryContentTests
{
    /// <summary>
    /// Registers the content and then reads the static database. Several tests and data sources in
    /// one process come through here or register for themselves, so registration has to tolerate
    /// being repeated.
    /// </summary>
    private static MotorAccessoryDatabase Catalogue()
    {
        GameContent.RegisterAll();
        return AccessoryCatalogue.Database;
    }

    /// <summary>
    /// xUnit asks for these rows before the test body runs, so this method must register the
    /// content itself. The rows are positions: six bikes give 0 to 5, and an appended bike is
    /// tested without further edits.
    /// </summary>
    public static TheoryData<int> Records()
    {
        GameContent.RegisterAll();
        return new(Enumerable.Range(0, BikeCatalogue.Database.bikes.Count));
    }

    /// <summary>
    /// Runs the validator over real bikes first, then applies shop rules per bike that depend on
    /// the whole range on offer.
    /// </summary>
    [Fact]
    public void The_shipped_catalogue_holds_against_every_bike_and_sells_what_a_rider_expects()
    {
        var db = Catalogue();
        // Each record is paired with a newly built bike. A missing record or template yields a
        // null object here instead of an exception, so the validator still receives the pair and
        // its position.
        var bikes = BikeCatalogue.Database.bikes.Select(r => (r, (SceneObject?)r?.template?.Build())).ToList();
        Assert.Empty(AccessoryCatalogue.Validate(db, bikes));
        // The comparison is by sequence, so moving a category fails just as adding or removing one
        // does.
        Assert.Equal(["exhaust", "wheel_front", "wheel_rear", "windscreen", "mirrors", "handlebar", "crash_guard", "rear_rack", "lamps"], db.categories.Select(c => c!.categoryId));
        foreach (var (record, _) in bikes)
        {
            var own = db.items.Where(i => i!.motorId == record!.motorId).ToList();
            // Having the category is not enough: each bike needs at least one item there with a
            // template, that is, something that can be mounted. Stock entries without a template
            // do not count.
            Assert.All(db.categories, c => Assert.Contains(own, i => i!.category == c && i.partTemplate != null));
            Assert.True(own.Count(i => i!.CategoryId == "exhaust") >= 3, record!.motorId + ": stock, slip-on and a full system");
            Assert.Contains(own, i => i!.isDefaultPart && i.price == 0);
            // Looks at the dearest priced item only, which must cost 10000 to 99999 inclusive;
            // cheaper items may fall below that. A bike with nothing priced fails too, because Max
            // has no element to return.
            Assert.InRange(own.Where(i => i!.price > 0).Max(i => i!.price), 10000, 99999);
        }
    }

    /// <summary>
    /// The first value is a switch that the test compares by text to plant one fault; the second is
    /// the full problem message expected. A row whose switch is misspelled plants nothing and so
    /// fails to find its message.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues() => new()
    {
        { "tag", "bike 0: tag id \"a/b\" is not a plain file name" },
        { "stranger", "item 1 (nobody/slip_on): no bike has the tag id \"nobody\"" },
        { "no exhaust", "no category \"exhaust\" (the shop and the exhaust sound need it)" },
        { "two defaults", "item 1 (sport_01/slip_on): a second default in \"exhaust\"" },
        { "no anchor", "item 1 (sport_01/slip_on): the bike has no anchor for \"exhaust\"" },
        { "same part", "item 1 (sport_01/stock): part id used twice on this bike" },
        { "same switch", "bike 0 (sport_01): switchable part id \"spion\" is used twice" },
        { "tag form", "bike 0: tag id \"Sport-01\" is not the record's motor id \"sport_01\"" },
    };

    /// <summary>
    /// Builds a minimal catalogue and bike, lets the row name spoil one detail, and looks for the
    /// matching message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void The_validator_names_each_authoring_fault(string row, string problem)
    {
        var exhaust = new MotorAccessoryCategory { categoryId = row == "no exhaust" ? "knalpot" : "exhaust" };
        var db = new MotorAccessoryDatabase { categories = { exhaust } };
        var template = new Template("Pipe", () => new SceneObject("Pipe"));
        // This entry takes index 0 and has no template, so the messages about "item 1" refer to
        // the slip-on added next. In the "two defaults" row it is the first default, which makes
        // the slip-on the second.
        db.items.Add(new MotorAccessoryItem { partId = "stock", motorId = "sport_01", category = exhaust, isDefaultPart = true });
        db.items.Add(new MotorAccessoryItem
        {
            partId = row == "same part" ? "stock" : "slip_on", motorId = row == "stranger" ? "nobody" : "sport_01", category = exhaust,
            partTemplate = template, isDefaultPart = row == "two defaults",
        });
        var bike = new SceneObject("Bike");
        // The two tag rows differ in kind: "a/b" cannot serve as a file name, while "Sport-01" can
        // but does not equal the record's id.
        bike.AddComponent(new MotorIdTag { id = row switch { "tag" => "a/b", "tag form" => "Sport-01", _ => "sport_01" } });
        if (row != "no anchor") new SceneObject("Anchor", bike.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = "exhaust" });
        new SceneObject("Mirror", bike.Transform).AddComponent(new MotorPartActiveItem { partId = "spion" });
        if (row == "same switch") new SceneObject("Mirror2", bike.Transform).AddComponent(new MotorPartActiveItem { partId = "spion" });
        var record = new MotorbikeDefinition { motorId = "sport_01" };

        var problems = AccessoryCatalogue.Validate(db, [(record, bike)]);
        // Looks for one message among possibly several, since a planted fault may have side
        // effects. In the "no exhaust" row the category becomes "knalpot" while the anchor still
        // says "exhaust", so the items lose their anchor as well.
        Assert.Contains(problem, problems);
    }

    /// <summary>
    /// Each message gives the path to the fault, with the list index and field name, so an author
    /// can find the entry. The JSON in a row is otherwise valid for the field it tests.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "{\"categories\": [], \"items\": [{\"partId\": \"a\", \"category\": \"exhaust\"}]}", "accessories.json: items[0].category: no category \"exhaust\"" },
        { "{\"categories\": [{\"categoryId\": \"exhaust\"}], \"items\": [{\"partId\": \"a\", \"category\": \"exhaust\", \"partTemplate\": \"Acc_none\"}]}", "accessories.json: items[0].partTemplate: no accessory template named \"Acc_none\"" },
        { "{\"categories\": [{\"categoryId\": \"exhaust\", \"icon\": 1}], \"items\": []}", "accessories.json: categories[0].icon: unknown field" },
        { "{\"categories\": [{\"categoryId\": \"exhaust\"}], \"items\": [{\"partId\": \"a\", \"category\": \"exhaust\", \"price\": \"Rp 5.000\"}]}", "accessories.json: items[0].price: expected a whole number of rupiah" },
        { "{\"categories\": [{\"categoryId\": \"exhaust\"}], \"items\": [{\"category\": \"exhaust\"}]}", "accessories.json: items[0].partId: missing" },
        { "{\"items\": []}", "accessories.json: expected an object with a \"categories\" list" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_catalogue_files_name_the_entry_and_the_field(string json, string message)
    {
        // The template lookup answers null for any name, which is what makes "Acc_none" unknown.
        // The other rows fail on a different field or on the shape of the file.
        var e = Assert.Throws<InvalidDataException>(() => AccessoryCatalogue.Load(json, "accessories.json", _ => null));
        // Only the start is compared, so the loader may add detail after the expected text.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>A catalogue bike standing on the bike test ground.</summary>
    private static (HeadlessHost host, SceneObject bike, MotorAccessoryInstaller installer) Spawn(int index)
    {
        // The index must be a filled catalogue position whose record has a template. The host is
        // handed to the caller, who has to dispose it.
        var record = BikeCatalogue.Database.bikes[index]!;
        var host = new HeadlessHost();
        host.Load(scene => BikeTestScene.Build(scene, record.template!.Name, autopilot: true));
        // The autopilot is switched off before the first step, so a test can supply the rider's
        // input itself.
        EngineObject.FindFirst<BikeTestAutopilot>()!.Enabled = false;
        host.Step();
        var bike = EngineObject.FindFirst<TorvaneBikeController>()!.SceneObject;
        return (host, bike, bike.GetComponent<MotorAccessoryInstaller>()!);
    }

    /// <summary>
    /// Previews the bike's mountable items one after another without clearing in between, so a
    /// later item in a category also has to replace the earlier one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Every_accessory_mounts_on_its_anchor_and_stock_parts_make_way_for_it(int index)
    {
        Catalogue();
        // Capture starts before the bike is spawned, so warnings raised while the scene loads
        // count against the final checks as well.
        using var log = Log.Capture();
        var (host, bike, installer) = Spawn(index);
        // The host arrives inside a tuple, which a using declaration cannot take directly; this
        // second name ties its disposal to the end of the test.
        using var hostScope = host;
        var stock = bike.GetComponent<MotorAccessoryStockParts>()!;
        foreach (var item in installer.database!.items.Where(i => i!.motorId == installer.MotorId && i.partTemplate != null))
        {
            installer.ApplyPreview(item);
            Assert.True(installer.TryGetActiveAccessory(item!.CategoryId, out _, out var mounted), item.partId);
            Assert.Same(installer.GetAnchor(item.CategoryId)!.Transform, mounted!.Transform.Parent);
            // Passes without checking anything when a category has no stock parts to hide, which
            // is allowed.
            Assert.All(stock.entries.Where(e => e.categoryId == item.CategoryId), e => Assert.False(e.target!.ActiveSelf, item.partId));
        }
        host.Step(2);
        // Goes through all categories, including those where this bike mounted nothing, so
        // clearing an empty one must also leave the log quiet.
        foreach (var category in installer.database.categories) installer.ClearCategory(category!.categoryId);
        Assert.All(stock.entries, e => Assert.True(e.target!.ActiveSelf, e.target.Name));
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Examines a freshly built template without an engine host, because parts and meshes are
    /// already present after Build.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Every_bike_offers_the_parts_a_rider_takes_off_and_a_livery_target_on_its_bodywork(int index)
    {
        var db = Catalogue();
        var record = BikeCatalogue.Database.bikes[index]!;
        var bike = record.template!.Build();
        var parts = bike.GetComponentsInChildren<MotorPartActiveItem>(true).Select(p => p.PartId).ToList();
        Assert.Contains("plat_nomor", parts);
        Assert.Contains("footstep_boncengan", parts);
        // Mirrors are demanded as a removable part only where the catalogue lists default mirrors
        // for the bike, so a design without them still passes.
        if (db.GetDefaultItem(record.motorId, "mirrors") != null) Assert.Contains("spion", parts);
        Assert.True(parts.Count >= 3);
        // Every removable part is its own mesh, and the bodywork slots that take the livery have picture coordinates.
        Assert.All(bike.GetComponentsInChildren<MotorPartActiveItem>(true), p => Assert.True(p.TargetObject!.GetComponentsInChildren<MeshRenderer>(true).Length > 0, p.PartId));
        // Single throws unless the bike names exactly one livery target, so the checks below have
        // one material to look for.
        var target = bike.GetComponent<MotorTextureTargetsByMaterial>()!.targets.Single()!.material!;
        // Keeps the renderer slots that use the livery material and really draw something. A slot
        // beyond the mesh's submesh count, or one with no triangles, is dropped because it has no
        // picture coordinates to judge.
        var painted = bike.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.SharedMaterials.Select((m, s) => (r, m, s))).Where(x => x.m == target && x.s < x.r.Mesh!.SubMeshCount && x.r.Mesh.GetTriangles(x.s).Length > 0).ToList();
        // Needed because Assert.All passes on an empty list, so a bike with no painted slot would
        // otherwise go unnoticed.
        Assert.NotEmpty(painted);
        // One vertex away from (0, 0) is enough for a slot, since a corner of the picture may
        // rightly lie at zero.
        Assert.All(painted, x => Assert.Contains(x.r.Mesh!.GetTriangles(x.s), i => x.r.Mesh.UV![i] != default));
    }

    /// <summary>
    /// The expected values are offsets from the picture's middle, divided by 0.5. Right flank: u =
    /// 0.5 + 0.1 / 0.5 = 0.7 and v = 0.5 + 0.2 / 0.5 = 0.9. The left flank subtracts instead,
    /// giving 0.3, and the front uses the point's x of 0.05, giving 0.5 - 0.1 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0.1f, 0.2f, 0.7f, 0.9f)]   // right flank: forward is to the right of the picture, up is up
    [InlineData(-1f, 0f, 0f, 0.1f, 0.2f, 0.3f, 0.9f)]  // left flank: seen from its side the picture is not mirrored
    [InlineData(0f, 0f, 1f, 0.1f, 0.2f, 0.4f, 0.9f)]   // front: the bike's right is the picture's left
    public void The_livery_projection_keeps_proportions_and_reads_right_way_round(float nx, float ny, float nz, float z, float y, float u, float v)
    {
        var p = new Vector3(0.05f, y, z);
        var uv = LiveryUv.Project(p, new Vector3(nx, ny, nz), Vector3.Zero, 0.5f);
        Assert.Equal(u, uv.X, 3);
        Assert.Equal(v, uv.Y, 3);
        // One metre along the flank and one metre up span the same share of the picture.
        var along = LiveryUv.Project(p + new Vector3(0f, 0f, 0.1f), Vector3.UnitX, Vector3.Zero, 0.5f) - LiveryUv.Project(p, Vector3.UnitX, Vector3.Zero, 0.5f);
        var up = LiveryUv.Project(p + new Vector3(0f, 0.1f, 0f), Vector3.UnitX, Vector3.Zero, 0.5f) - LiveryUv.Project(p, Vector3.UnitX, Vector3.Zero, 0.5f);
        // Both steps are 0.1 long and come to 0.2 of the picture. Comparing lengths leaves the
        // direction out, so only the proportions are tested here.
        Assert.Equal(along.Length(), up.Length(), 5);
    }

    /// <summary>
    /// Takes one bike through stock, custom and stock again, comparing each stage with values noted
    /// at the start.
    /// </summary>
    [Fact]
    public void Custom_wheels_change_the_wheels_the_bike_rides_on_and_taking_them_off_gives_the_stock_ones_back()
    {
        var db = Catalogue();
        // Position 5 holds halilintar_250r. The part ids equipped below must exist for this bike,
        // so another index needs other ids checked first.
        var (host, bike, installer) = Spawn(5);
        using var hostScope = host;
        var controller = bike.GetComponent<TorvaneBikeController>()!;
        var g = controller.bikeGeometry!;
        var refs = controller.bikeReferences!;
        // Noted before anything is equipped, because mounting a wheel replaces the references and
        // radii held by the controller.
        var stockFront = refs.FrontWheel!;
        var stockRear = refs.RearWheel!;
        float front = g.FrontWheelRadius, rear = g.RearWheelRadius;
        // The bike drops and settles before its resting height is read; the same 1.5 seconds are
        // used after the change so the two heights compare fairly.
        host.RunSeconds(1.5f);
        float standing = controller.Transform.Position.Y;

        installer.SaveEquip(db.GetItemById(installer.MotorId, "wheel_front", "velg_racing_depan"));
        installer.SaveEquip(db.GetItemById(installer.MotorId, "wheel_rear", "velg_racing_belakang"));
        installer.TryGetActiveAccessory("wheel_rear", out _, out var rim);
        var bridge = rim!.GetComponent<BikeWheelGeometryBridge>()!;
        // Compared without tolerance: the geometry must carry the mounted wheel's own radius, not
        // one worked out again.
        Assert.Equal(bridge.WheelRadius, g.RearWheelRadius);
        Assert.True(g.FrontWheelRadius > front && g.RearWheelRadius > rear);
        // Swapping the look alone would not do. The reference the controller rides on must be the
        // custom rim, and the stock wheels must be inactive so that two wheels do not show in one
        // place.
        Assert.Same(rim.Transform, refs.RearWheel);
        Assert.False(stockRear.SceneObject.ActiveSelf);
        Assert.False(stockFront.SceneObject.ActiveSelf);

        // Riding: the bike stands taller on the larger wheels and still rides straight.
        host.RunSeconds(1.5f);
        Assert.InRange(controller.Transform.Position.Y - standing, 0.01f, 0.05f);
        // Only the first input is non-zero. Two seconds of it must bring the bike above 8 along
        // its own forward axis with its wheels still on the ground.
        controller.provideInput(1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        host.RunSeconds(2f);
        Assert.True(controller.bikeIsGrounded);
        Assert.True(controller.localBikeVelocity.Z > 8f);

        // Off again (the saved default comes back): the stock wheels and radii return, and the tyre smoke that rode
        // on the custom rear wheel is made again on the stock one.
        installer.SaveUnequip(db.GetCategory("wheel_rear"));
        installer.SaveUnequip(db.GetCategory("wheel_front"));
        // Unequipping changes the saved choice; this call then applies what the save now says, and
        // one step runs before the results are read.
        installer.ApplySavedAccessories();
        host.Step();
        Assert.Equal((front, rear), (g.FrontWheelRadius, g.RearWheelRadius));
        Assert.Same(stockRear, refs.RearWheel);
        Assert.True(stockRear.SceneObject.ActiveSelf);
        Assert.NotNull(stockRear.GetComponentInChildren<ParticleSystem>(true));
    }

    [Fact]
    public void The_exhaust_sound_follows_the_mounted_exhaust()
    {
        // No step runs between equipping and the checks, so the sound has to change during the
        // equip call itself and not on a later update.
        var db = Catalogue();
        var (host, bike, installer) = Spawn(5);
        using var hostScope = host;
        var sound = bike.GetComponent<MotorExhaustSoundController>()!;
        var stock = sound.ActiveProfile;
        Assert.Equal(MotorExhaustSoundController.MotorDefaultPartId, sound.ActivePartId);
        installer.SaveEquip(db.GetItemById(installer.MotorId, "exhaust", "knalpot_fullsystem"));
        Assert.Equal(("knalpot_fullsystem", "racing"), (sound.ActivePartId, sound.ActiveProfile?.profileId));
        installer.SaveUnequip(db.GetCategory("exhaust"));
        Assert.Equal(MotorExhaustSoundController.MotorDefaultPartId, sound.ActivePartId);
        // The same profile object must return, not merely one with equal settings.
        Assert.Same(stock, sound.ActiveProfile);
    }

    /// <summary>
    /// Saves choices that differ from the template, spawns the dummy and checks that each choice
    /// reached it.
    /// </summary>
    [Fact]
    public void The_crash_dummy_wears_the_selected_bikes_parts_paint_and_accessories_not_the_templates()
    {
        var db = Catalogue();
        // Uses the last record so that a dummy wrongly dressed from the first bike's save would be
        // caught, provided the catalogue holds more than one.
        int index = BikeCatalogue.Database.bikes.Count - 1;
        var record = BikeCatalogue.Database.bikes[index]!;
        using var host = new HeadlessHost();
        // The selection and the saved choices are written before the scene loads, as the dummy is
        // expected to be dressed one step after it appears.
        MotorbikeSave.SetSelectedBikeIndex(index);
        Prefs.SetInt(MotorPartActiveSaveSystem.MakeKey(MotorPartActiveSaveSystem.GetMotorId(record, index), "plat_nomor"), 0);
        // The text is red, green, blue and alpha in hex, so 00FF00FF reads as opaque green, which
        // the tank check below expects.
        Prefs.SetString("MB_COLOR_" + MotorColorSaveSystem.GetMotorId(record, index) + "_Base__tank", "00FF00FF");
        MotorAccessoryStore.SetEquipped(record.motorId, "exhaust", "knalpot_fullsystem");
        SceneObject dummy = null!;
        host.Load(scene => dummy = scene.Add(Templates.Get(BikePlayTemplates.DummyOf(record.template!.Name))!, Vector3.Zero, Quaternion.Identity));
        host.Step();

        Assert.False(dummy.GetComponentsInChildren<MotorPartActiveItem>(true).Single(p => p.PartId == "plat_nomor").IsActive());
        var tank = dummy.GetComponentsInChildren<MotorColorablePart>(true).Single(p => p.partId == "tank");
        Assert.Equal(Color.Green, tank.GetCurrentColor());
        var installer = dummy.GetComponent<MotorAccessoryInstaller>()!;
        Assert.True(installer.TryGetActiveAccessory("exhaust", out var item, out _));
        Assert.Same(db.GetItemById(record.motorId, "exhaust", "knalpot_fullsystem"), item);
        Assert.False(dummy.Transform.FindDeep(BikeTemplates.StockExhaustName)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_showcase_dresses_every_bike_and_leaves_the_save_as_it_found_it()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // Written before the scene loads, so that the showcase has a real choice it could
        // overwrite when it hides the same part.
        Prefs.SetInt("MotorPartActive_kencana_110_spion", 1); // the player's own choice for one of the hidden parts
        host.LoadScene(AccessoryShowcaseScene.Name);
        host.Step(2);

        var bikes = EngineObject.FindAll<MotorAccessoryInstaller>();
        Assert.Equal(BikeCatalogue.Database.bikes.Count, bikes.Count);
        // Sets are matched to bikes by position, so the order in which installers are found has to
        // agree with the order of the sets.
        for (int i = 0; i < bikes.Count; i++)
            foreach (var partId in AccessoryShowcaseScene.Sets[i])
            {
                var item = bikes[i].database!.items.First(x => x!.motorId == bikes[i].MotorId && x.partId == partId)!;
                Assert.True(bikes[i].TryGetActiveAccessory(item.CategoryId, out var on, out _) && on == item, bikes[i].MotorId + " " + partId);
            }
        var livery = bikes[AccessoryShowcaseScene.LiveryBike].GetComponent<ApplyMotorCustomTextureOnSpawn>()!;
        Assert.NotNull(livery.AppliedTexture);
        var hidden = bikes[AccessoryShowcaseScene.HiddenPartsBike].SceneObject.GetComponentsInChildren<MotorPartActiveItem>(true)
            .Where(p => AccessoryShowcaseScene.HiddenParts.Contains(p.PartId)).ToList();
        // The count comes first because a part id that matches nothing would only shorten the
        // list, and the check that all are hidden would still pass.
        Assert.Equal(AccessoryShowcaseScene.HiddenParts.Length, hidden.Count);
        Assert.All(hidden, p => Assert.False(p.IsActive(), p.PartId));

        // Further steps show that the livery stays on the bike after the first frames, while the
        // save still holds nothing of it.
        host.Step(3);
        Assert.NotNull(livery.AppliedTexture);
        Assert.Equal("", MotorCustomTextureStore.GetSavedPath(bikes[AccessoryShowcaseScene.LiveryBike].MotorId));
        Assert.Equal(1, Prefs.GetInt("MotorPartActive_kencana_110_spion"));
        // This test never saved a value for this key, so it must be absent altogether; a leftover
        // default value would also count as a changed save.
        Assert.False(Prefs.HasKey("MotorPartActive_kencana_110_sayap_depan"));
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
    }
}

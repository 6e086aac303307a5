/*
 * Checks how MotorAccessoryInstaller swaps accessories on a bike: which events it raises, what it
 * records, where it mounts and what a mount does to the paint, part switches and livery targets.
 * Each test builds an AccessoryFixture and fills its catalogue; most then step the host once,
 * which lets the installer apply the saved or default items, before calling preview, clear, save
 * or revert. Results are read from AccessoryChanged and TryGetActiveAccessory, often one inside
 * the other. Saved choices must be written to Prefs before that first step, or the installer's
 * first pass misses them.
 */
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

/// <summary>The installer's order of events, what it records, where it mounts, and what a mount does to the bike's appearance.</summary>
public class AccessoryInstallerTests
{
    /// <summary>
    /// FoundSame is true only when the lookup succeeded and returned the very instance the event
    /// carried.
    /// </summary>
    private sealed record Heard(string Category, string? Item, string? Spawned, bool Found, string? FoundItem, bool FoundSame);

    /// <summary>Every event, with what TryGetActiveAccessory says from inside it.</summary>
    private static List<Heard> Listen(MotorAccessoryInstaller installer)
    {
        var heard = new List<Heard>();
        // Asking the installer from inside the event shows that its record is already up to date
        // when listeners run: gone for the emptying event, present for the mounting one.
        installer.AccessoryChanged += (c, item, spawned) =>
        {
            bool found = installer.TryGetActiveAccessory(c, out var i, out var s);
            heard.Add(new(c, item?.partId, spawned?.Name, found, i?.partId, found && s == spawned));
        };
        return heard;
    }

    /// <summary>
    /// Each expected event reads "category item spawned found", with "-" for null. The row name
    /// also steers the test, which picks the category and the template from it, so renaming a row
    /// changes what it sets up.
    /// </summary>
    public static TheoryData<string, string[], bool, string?> Changes() => new()
    {
        // An item with a template and an anchor: the old one goes (none), the new one is mounted and announced.
        { "mounts", ["exhaust - - False", "exhaust slip_on slip_on_mesh True"], true, null },
        // No template: the category is only emptied.
        { "no template", ["exhaust - - False"], false, null },
        // No anchor for the category: emptied, a warning, nothing recorded.
        { "no anchor", ["windscreen - - False"], false, "[MotorAccessoryInstaller] Anchor kategori tidak ditemukan: windscreen" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void One_accessory_change_announces_exactly_what_it_did(string row, string[] events, bool mounted, string? warning)
    {
        using var f = new AccessoryFixture();
        var category = row == "no anchor" ? f.Windscreen : f.Exhaust;
        // Mounted on the exhaust in every row. Two rows replace or empty it, while the "no anchor"
        // row works on the windscreen and so leaves it alone, which is why the check that it is
        // gone skips that row.
        var old = f.Item(f.Exhaust, "stock");
        f.Host.Step(); // the installer's own first pass (nothing saved, no default: empty)
        f.Installer.ApplyPreview(old);
        Assert.True(f.Installer.TryGetActiveAccessory("exhaust", out _, out var oldInstance));
        var item = f.Item(category, "slip_on", template: row != "no template");
        // Subscribed after the old item is on, so its own two events stay out of the list.
        var heard = Listen(f.Installer);
        using var log = Log.Capture();

        f.Installer.ApplyPreview(item);

        Assert.Equal(events, heard.Select(h => $"{h.Category} {h.Item ?? "-"} {h.Spawned ?? "-"} {h.Found}"));
        Assert.All(heard.Where(h => h.Found), h => Assert.True(h.FoundSame && h.FoundItem == "slip_on"));
        Assert.Equal(mounted, f.Installer.TryGetActiveAccessory(category.categoryId, out var now, out var instance));
        if (mounted)
        {
            Assert.Same(item, now);
            // The instance hangs directly under the category's anchor, not under the bike's root.
            Assert.Same(f.Installer.GetAnchor("exhaust")!.Transform, instance!.Transform.Parent);
        }
        if (row != "no anchor") Assert.False(oldInstance.IsAlive());
        Assert.Equal(warning == null ? [] : [warning], log.Warnings);
    }

    /// <summary>
    /// Clearing raises once for listeners first and second; first then leaves and late joins, but
    /// that raise still goes to the old pair. The preview raises twice, emptying and mounting, each
    /// time for second and then late. That makes the six calls expected below.
    /// </summary>
    [Fact]
    public void The_event_goes_to_a_snapshot_of_its_listeners_in_subscription_order()
    {
        using var f = new AccessoryFixture();
        var item = f.Item(f.Exhaust, "slip_on");
        var calls = new List<string>();
        Action<string, MotorAccessoryItem?, SceneObject?> late = (c, i, s) => calls.Add("late " + (i?.partId ?? "-"));
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action<string, MotorAccessoryItem?, SceneObject?>? first = null;
        first = (c, i, s) =>
        {
            calls.Add("first " + (i?.partId ?? "-"));
            f.Installer.AccessoryChanged -= first;   // leaves during the raise
            f.Installer.AccessoryChanged += late;    // joins during the raise
        };
        f.Installer.AccessoryChanged += first;
        f.Installer.AccessoryChanged += (c, i, s) => calls.Add("second " + (i?.partId ?? "-"));

        // Raises the event even though nothing is mounted in the category.
        f.Installer.ClearCategory("exhaust");
        f.Installer.ApplyPreview(item);

        Assert.Equal(["first -", "second -", "second -", "late -", "second slip_on", "late slip_on"], calls);
    }

    [Fact]
    public void Anchors_are_cached_once_first_of_each_category_wins_and_an_empty_category_is_never_used()
    {
        SceneObject deep = null!;
        // The fixture runs this callback before it adds the installer, so both extra anchors exist
        // when the anchors are collected. "Body" is already there to carry the deeper one.
        using var f = new AccessoryFixture(bike =>
        {
            new SceneObject("Blank", bike.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = "" });
            deep = new SceneObject("Deeper", bike.Transform.Find("Body")!);
            deep.AddComponent(new MotorAccessoryAnchor { categoryId = "exhaust" });
        });
        // ExhaustAnchor is a child added to the bike before Body, so a walk down the hierarchy
        // meets it ahead of the one under Body.
        Assert.Equal("ExhaustAnchor", f.Installer.GetAnchor("exhaust")!.Name);
        Assert.Null(f.Installer.GetAnchor(""));
        // Anchors added later are not used.
        new SceneObject("Late", f.Bike.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = "windscreen" });
        // The category has an anchor by now, but the lookups above have already filled the cache,
        // so the item finds no place and is not recorded.
        f.Installer.ApplyPreview(f.Item(f.Windscreen, "visor"));
        Assert.False(f.Installer.TryGetActiveAccessory("windscreen", out _, out _));
    }

    /// <summary>
    /// Row name and the part expected on the exhaust, null for an empty category. The saved id wins
    /// if the catalogue has it for this bike; an unknown or missing one falls back to the default
    /// item.
    /// </summary>
    public static TheoryData<string, string?> Saved() => new()
    {
        { "saved", "slip_on" },
        { "unknown with default", "stock" },
        { "unknown without default", null },
        { "nothing saved", "stock" },
        { "no database", null },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void Saved_accessories_resolve_to_the_equipped_item_else_the_default_else_nothing(string row, string? mounted)
    {
        using var f = new AccessoryFixture();
        // "slip_on" is never the default, so it can be mounted only through the saved choice.
        if (row != "unknown without default") f.Item(f.Exhaust, "stock", isDefault: true);
        f.Item(f.Exhaust, "slip_on");
        f.Add(new MotorAccessoryItem { partId = "slip_on", motorId = "other_bike", category = f.Exhaust }); // another bike's
        if (row == "saved") MotorAccessoryStore.SetEquipped(AccessoryFixture.MotorId, "exhaust", "slip_on");
        // An id that is in no catalogue item, as if a saved part had since been withdrawn.
        if (row.StartsWith("unknown")) MotorAccessoryStore.SetEquipped(AccessoryFixture.MotorId, "exhaust", "gone_01");
        if (row == "no database") f.Installer.database = null;
        f.Host.Step();

        // Leaves item null when nothing is active, which the null-conditional below turns into the
        // expected null.
        f.Installer.TryGetActiveAccessory("exhaust", out var item, out _);
        Assert.Equal(mounted, item?.partId);
        if (row != "no database")
        {
            var heard = Listen(f.Installer);
            f.Installer.RevertCategory(f.Exhaust);
            // A revert empties the category first and then mounts whatever the saved choice
            // resolves to, so it raises twice with a result and once without.
            Assert.Equal(mounted == null ? 1 : 2, heard.Count);
        }
    }

    [Fact]
    public void Equip_unequip_and_the_default_coming_back()
    {
        using var f = new AccessoryFixture();
        var stock = f.Item(f.Exhaust, "stock", isDefault: true);
        var slipOn = f.Item(f.Exhaust, "slip_on");
        f.Host.Step();
        f.Installer.SaveEquip(slipOn);
        // Spelt out as a literal because saved games depend on it: prefix, motor id, then category
        // id.
        Assert.Equal("slip_on", Prefs.GetString("MOTOR_ACC_EQUIPPED_sport_01_exhaust"));
        f.Installer.SaveUnequip(f.Exhaust);
        Assert.False(Prefs.HasKey("MOTOR_ACC_EQUIPPED_sport_01_exhaust"));
        // Unequipping leaves the category empty rather than bringing the default back at once. The
        // default returns with the next pass over the saved accessories, which no longer finds a
        // stored choice.
        Assert.False(f.Installer.TryGetActiveAccessory("exhaust", out _, out _));
        f.Installer.ApplySavedAccessories();
        Assert.True(f.Installer.TryGetActiveAccessory("exhaust", out var back, out _));
        Assert.Same(stock, back);
    }

    /// <summary>
    /// A price of zero or less owns the item just as the two flags do. Otherwise the stored number
    /// must be exactly 1; a 2 does not count.
    /// </summary>
    public static TheoryData<string, bool> Ownership() => new()
    {
        { "free", true }, { "default", true }, { "price 0", true }, { "price -5", true },
        { "key 1", true }, { "key 2", false }, { "missing", false },
    };

    [Theory]
    [MemberData(nameof(Ownership))]
    public void Ownership_follows_the_flags_the_price_and_a_stored_1(string row, bool owned)
    {
        using var f = new AccessoryFixture();
        // Priced at 15000 with both flags off unless the row says otherwise, so each row tests a
        // single reason for ownership.
        var item = new MotorAccessoryItem
        {
            partId = "racing_exhaust_01",
            category = f.Exhaust,
            price = row switch { "price 0" => 0, "price -5" => -5, _ => 15000 },
            isFree = row == "free",
            isDefaultPart = row == "default",
        };
        // The ownership key holds motor and part id but no category, unlike the key for the
        // equipped item.
        if (row == "key 1") Prefs.SetInt("MOTOR_ACC_OWNED_sport_01_racing_exhaust_01", 1);
        if (row == "key 2") Prefs.SetInt("MOTOR_ACC_OWNED_sport_01_racing_exhaust_01", 2);
        Assert.Equal(owned, MotorAccessoryStore.IsOwned("sport_01", item));
        Assert.False(MotorAccessoryStore.IsOwned("sport_01", null));
        // An empty motor id still gives a usable key; the two separators then stand side by side.
        Assert.Equal("MOTOR_ACC_EQUIPPED__exhaust", MotorAccessoryStore.EquippedKey("", "exhaust"));
    }

    /// <summary>
    /// Whether the bike's body has a livery list of its own or the installer has to create one.
    /// </summary>
    public static TheoryData<bool> Merges() => new() { true, false };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Accessory_livery_targets_join_the_bikes_own_list_which_never_lives_on_an_accessory(bool bikeHasOwn)
    {
        using var f = new AccessoryFixture(ownTargets: bikeHasOwn);
        var pipe = f.Item(f.Exhaust, "slip_on");
        var mirror = f.Item(f.Mirrors, "bar_end");
        f.Host.Step();
        f.Installer.ApplyPreview(pipe);
        f.Installer.ApplyPreview(mirror);
        f.Installer.TryGetActiveAccessory("exhaust", out _, out var pipeInstance);

        // The bike's list: its own target first, then the accessories' paint once (the bike's paint listed again by
        // each accessory is not added twice); each accessory's own list is as authored.
        var own = bikeHasOwn ? f.Body.GetComponent<MotorTextureTargetsByMaterial>()! : f.Bike.GetComponent<MotorTextureTargetsByMaterial>()!;
        // With no list of its own the bike gets a new one on its root. It starts empty, so the
        // order follows the first accessory: its own paint, then the bike's.
        Assert.NotNull(own);
        Assert.Equal(bikeHasOwn ? [f.BodyPaint, f.AccessoryPaint] : [f.AccessoryPaint, f.BodyPaint], own.targets.Select(t => t!.material));
        // Joining copies entries towards the bike and leaves the accessory's own list at its two
        // authored entries.
        Assert.Equal([f.AccessoryPaint, f.BodyPaint], pipeInstance!.GetComponent<MotorTextureTargetsByMaterial>()!.targets.Select(t => t!.material));

        // Removing the accessories leaves the merged list with the bike.
        f.Installer.ClearCategory("exhaust");
        f.Installer.ClearCategory("mirrors");
        // Clearing destroys the instances but not the list, which would be lost if it sat on one
        // of them.
        Assert.True(own.IsAlive());
        Assert.Contains(own.targets, t => t!.material == f.AccessoryPaint);
    }

    [Fact]
    public void A_removed_accessory_leaves_every_search_of_the_bike_at_once()
    {
        using var f = new AccessoryFixture();
        // A part that also carries wheel geometry, so a leftover would be picked up by any search
        // for the bike's wheels.
        var wheel = f.Add(new MotorAccessoryItem
        {
            partId = "racing_rim", motorId = AccessoryFixture.MotorId, category = f.Exhaust,
            partTemplate = new Template("Rim", () =>
            {
                var o = f.Part("Rim").Build();
                o.AddComponent(new BikeWheelGeometryBridge { wheelAxle = BikeWheelAxle.Rear, wheelRadius = 0.34f });
                return o;
            }),
        });
        f.Host.Step();
        f.Installer.ApplyPreview(wheel);
        Assert.Single(f.Bike.GetComponentsInChildren<BikeWheelGeometryBridge>(true));
        // Starts at -1 so that an event that never came cannot pass for a count of 0.
        int found = -1;
        // Searches inactive objects too, from inside the event. The old instance must therefore be
        // off the bike before listeners run; hiding it or leaving it for a later destroy would
        // still count it.
        f.Installer.AccessoryChanged += (c, i, s) => found = f.Bike.GetComponentsInChildren<BikeWheelGeometryBridge>(true).Length
                                                           + f.Bike.GetComponentsInChildren<MotorPartActiveItem>(true).Length;
        f.Installer.ClearCategory("exhaust");
        Assert.Equal(0, found);
        // One list remains, the one on the bike's body; the one on the mounted part went with it.
        Assert.Single(f.Bike.GetComponentsInChildren<MotorTextureTargetsByMaterial>(true));
    }

    [Fact]
    public void Parts_of_a_mount_take_the_accessory_identity_and_the_delayed_passes_follow_only_the_last_mount()
    {
        // The fixture has no windscreen anchor, and the test needs three mounts in a row.
        using var f = new AccessoryFixture(bike => new SceneObject("WindAnchor", bike.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = "windscreen" }));
        var items = new[] { f.Item(f.Exhaust, "a", isDefault: true), f.Item(f.Mirrors, "b", isDefault: true), f.Item(f.Windscreen, "c", isDefault: true) };
        // Saved for every accessory: its body painted green and its tip hidden.
        foreach (var (cat, id) in new[] { ("exhaust", "a"), ("mirrors", "b"), ("windscreen", "c") })
        {
            // The key holds category and item id, as all three parts are authored with the same
            // ids "body" and "tip" and would otherwise share one saved value.
            Prefs.SetString($"MB_COLOR_sport_01_Accessory_{cat}_{id}_body", "00FF00FF");
            Prefs.SetInt($"MotorPartActive_sport_01_Accessory_{cat}_{id}_tip", 0);
        }
        f.Host.Step(); // Start: the three saved categories in a row

        var instances = items.Select(i => { f.Installer.TryGetActiveAccessory(i.CategoryId, out _, out var s); return s!; }).ToArray();
        var parts = instances.Select(s => s.GetComponentInChildren<MotorColorablePart>(true)!).ToArray();
        var tips = instances.Select(s => s.GetComponentInChildren<MotorPartActiveItem>(true)!).ToArray();
        // The prefix is Accessory, category id and item id, put before the authored part id. It
        // has to be in place before the saved colour and switch are read, or their keys would not
        // match those written above.
        Assert.Equal(["Accessory_exhaust_a_tip", "Accessory_mirrors_b_tip", "Accessory_windscreen_c_tip"], tips.Select(t => t.PartId));
        Assert.Equal(["Accessory_exhaust_a_body", "Accessory_mirrors_b_body", "Accessory_windscreen_c_body"], parts.Select(p => p.GetSaveKeySuffix()));
        // The immediate passes ran for all three.
        Assert.All(parts, p => Assert.Equal(Color.Green, p.GetCurrentColor()));
        Assert.All(tips, t => Assert.False(t.IsActive()));

        // Undo them by hand; the delayed passes (next frame, end of that frame) put back only the last mount's.
        foreach (var p in parts) p.ApplyColor(Color.Blue);
        foreach (var t in tips) t.SetPartActive(true);
        f.Host.Step();
        // Windscreen was mounted last, so its pending passes replaced those of the two before it
        // and only "c" returns to green and hidden.
        Assert.Equal([Color.Blue, Color.Blue, Color.Green], parts.Select(p => p.GetCurrentColor()));
        Assert.Equal([true, true, false], tips.Select(t => t.IsActive()));

        // A mount removed before its delayed passes is left alone by them.
        f.Installer.ApplyPreview(f.Item(f.Exhaust, "d"));
        f.Installer.ClearCategory("exhaust");
        f.Host.Step(2);
        Assert.False(f.Installer.TryGetActiveAccessory("exhaust", out _, out _));
    }

    [Fact]
    public void Without_a_tag_the_motor_id_is_empty_and_only_items_with_an_empty_motor_id_match()
    {
        using var f = new AccessoryFixture();
        // Immediate, so the tag is gone before the step in which the installer applies its saved
        // accessories; an ordinary destroy could take effect too late.
        EngineObject.DestroyImmediate(f.Bike.GetComponent<Torvane.Game.Garage.MotorIdTag>());
        // Added by hand because the fixture's Item helper gives each item the bike's motor id,
        // which would not match the empty one.
        f.Add(new MotorAccessoryItem { partId = "anon", motorId = "", category = f.Exhaust, isDefaultPart = true, partTemplate = f.Part("Anon") });
        f.Host.Step();
        Assert.Equal("", f.Installer.MotorId);
        Assert.True(f.Installer.TryGetActiveAccessory("exhaust", out var item, out _));
        Assert.Equal("anon", item!.partId);
    }
}

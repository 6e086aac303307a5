/*
 * Checks livery pictures below the screen: the target list, the property blocks, the file store
 * and the two components that put a saved picture on a bike. Targets collected from a bike decide
 * which renderer slots get the texture, and it goes into the slot's property block so that paint
 * and the shared material stay untouched. The store turns a bike's id into a file name and a Prefs
 * key, and chooses the path to load. The spawn applier and the watcher load that file and destroy
 * the texture they made when it is replaced or dropped. Files and Prefs must be written after the
 * host is created and before the scene loads, because the components read them then.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Appearance;

/// <summary>Livery pictures: which slots take them, what the slot block keeps, where the picture is loaded from, and who owns it.</summary>
public class LiveryTests
{
    private const string Id = "sembrani_250";

    /// <summary>A small picture as a PNG file's bytes.</summary>
    private static byte[] Png(Color c)
    {
        // The 4 x 2 size is uneven, so a later size check can tell this picture from the square
        // textures made elsewhere.
        var t = new Texture2D(4, 2);
        t.Fill(c);
        return t.EncodeToPng();
    }

    /// <summary>A tagged bike whose body renderer has these slots; its own targets list the given entries.</summary>
    private static (SceneObject bike, MeshRenderer body) Bike(Scene scene, string name, Material?[] slots, params MotorMaterialTarget?[] targets)
    {
        // The tag and the target list sit on the root and the renderer on a child, so collecting
        // and applying have to search down the hierarchy. The slots keep the order given, and
        // tests address them by that index.
        var bike = scene.Add(new SceneObject(name));
        bike.AddComponent(new MotorIdTag { id = Id });
        bike.AddComponent(new MotorTextureTargetsByMaterial { targets = targets });
        var body = new SceneObject("Body", bike.Transform).AddComponent(new MeshRenderer { SharedMaterials = slots });
        return (bike, body);
    }

    /// <summary>
    /// An empty property name means no override: the texture property is then chosen from what the
    /// material has.
    /// </summary>
    private static MotorMaterialTarget T(Material? m, string property = "") => new() { material = m, texturePropertyOverride = property };

    [Fact]
    public void Targets_are_kept_once_per_material_and_override_and_each_slot_of_that_very_material_takes_the_picture()
    {
        using var host = new HeadlessHost();
        var paint = Material.Lit(Color.Red);
        var decal = new Material(Shader.Overlay);
        // The copy has the same values as the paint but is another object, so it catches any
        // matching by value or by name.
        var copy = new Material(paint);
        SceneObject bike = null!;
        MeshRenderer body = null!;
        host.Load(scene =>
        {
            (bike, body) = Bike(scene, "Bike", [paint, decal, copy, Material.Lit(Color.Blue)], T(paint), null, T(null), T(paint, ""), T(decal, "_MainTex"));
            // A second list further down: the same material again, and once more under another property.
            new SceneObject("Tail", body.Transform).AddComponent(new MotorTextureTargetsByMaterial { targets = [T(paint), T(paint, "_DecalTex"), T(decal)] });
        });

        var list = new List<MotorMaterialTarget>();
        MotorLiveryTargets.Collect(bike, list);
        // Eight entries go in and four come out, in the order they are met, root before child. The
        // null entry and the entry without a material are dropped, as are the repeats of the paint
        // without an override. The decal stays twice, because "_MainTex" and an empty override
        // count as different keys even though both concern one material.
        Assert.Equal([(paint, ""), (decal, "_MainTex"), (paint, "_DecalTex"), (decal, "")], list.Select(t => (t.material!, t.texturePropertyOverride)));

        var picture = new Texture2D(8, 8);
        MotorLiveryTargets.Apply(bike, list, picture);
        Assert.Same(picture, body.GetEffectiveTexture(0, "_BaseMap"));
        Assert.Same(picture, body.GetEffectiveTexture(1, "_MainTex"));
        // A copy of a target material is not that material; a material no target names is left alone.
        Assert.Null(body.GetEffectiveTexture(2, "_BaseMap"));
        Assert.Null(body.GetEffectiveTexture(3, "_BaseMap"));

        // Applying null takes the picture off again. The slot then reads what its material holds,
        // which is no texture here.
        MotorLiveryTargets.Apply(bike, list, null);
        Assert.Null(body.GetEffectiveTexture(0, "_BaseMap"));
        // A property the material lacks falls back to one it has, and a blank name is treated like
        // an empty one. Without a material there is nothing to choose from, so the result is null.
        Assert.Equal("_MainTex", MotorMaterialPropertyBlockHelper.PickTextureProperty(decal, "_Nope"));
        Assert.Equal("_BaseMap", MotorMaterialPropertyBlockHelper.PickTextureProperty(paint, "  "));
        Assert.Null(MotorMaterialPropertyBlockHelper.PickTextureProperty(null, "_BaseMap"));
    }

    [Fact]
    public void A_livery_joins_the_paint_finish_and_lamp_values_already_in_the_slot_and_restoring_keeps_them_too()
    {
        using var host = new HeadlessHost();
        var paint = Material.Lit(Color.Red, 0.35f, 0.85f);
        // Whatever the material itself holds is noted before anything is painted, as the yardstick
        // for the restore at the end.
        var shared = paint.GetTexture("_BaseMap");
        MeshRenderer body = null!;
        MotorColorablePart part = null!;
        host.Load(scene =>
        {
            (_, body) = Bike(scene, "Bike", [paint]);
            part = body.SceneObject.AddComponent(new MotorColorablePart { partId = "tank", displayName = "Tangki", targetRenderer = body });
        });
        part.ApplyColor(Color.Green);
        part.ApplyPaintFinish(MotorPaintFinish.Chrome);
        var lamp = new PropertyBlock();
        // The slot's block is read first and written back with the glow added, so colour and
        // finish are still in it. The livery helper has to follow the same order, or one feature
        // would wipe out the values of another.
        body.GetPropertyBlock(lamp, 0);
        lamp.SetColor("_EmissionColor", new Color(2f, 0.5f, 0f));
        body.SetPropertyBlock(lamp, 0);

        var picture = new Texture2D(4, 4);
        MotorMaterialPropertyBlockHelper.SetTexturePreserveOtherProperties(body, 0, paint, "_BaseMap", picture);
        // The renderer has only slot 0. An index past the end must be passed over without an
        // exception and without changing slot 0.
        MotorMaterialPropertyBlockHelper.SetTexturePreserveOtherProperties(body, 3, paint, "_BaseMap", picture); // no such slot
        Assert.Same(picture, body.GetEffectiveTexture(0, "_BaseMap"));
        Assert.Equal(Color.Green, body.GetEffectiveColor(0, "_BaseColor"));
        // 0.98 and 1 are the Chrome values. The material's own are 0.85 and 0.35, so these
        // readings can only come from the block.
        Assert.Equal(0.98f, body.GetEffectiveFloat(0, "_Smoothness"));
        Assert.Equal(1f, body.GetEffectiveFloat(0, "_Metallic"));
        Assert.Equal(new Color(2f, 0.5f, 0f), body.GetEffectiveColor(0, "_EmissionColor"));

        // Restoring undoes the texture alone. Clearing the whole block would also bring back the
        // right texture, but the tank would turn from green to the material's red.
        MotorMaterialPropertyBlockHelper.RestoreTexturePreserveOtherProperties(body, 0, paint, "_BaseMap");
        Assert.Same(shared, body.GetEffectiveTexture(0, "_BaseMap"));
        Assert.Equal(Color.Green, body.GetEffectiveColor(0, "_BaseColor"));
        // The shared material is still red: all the painting went into the block, so other bikes
        // that use the material are not recoloured.
        Assert.Equal(Color.Red, paint.GetColor("_BaseColor"));
    }

    /// <summary>
    /// The list covers blanks, folder names, both kinds of slash, a drive prefix and control
    /// characters. On Linux Path.GetInvalidFileNameChars holds just the slash and the null
    /// character, so "C:x", "a\b" and the inner tab are refused only by a stricter rule that does
    /// not depend on the platform.
    /// </summary>
    public static TheoryData<string?> RefusedIds() => new() { null, "", "   ", ".", "..", "a/b", "../up", "/etc/x", "C:x", "a\\b", "x\0y", "tab\tid" };

    [Theory]
    [MemberData(nameof(RefusedIds))]
    public void An_id_that_is_not_a_plain_file_name_gets_no_livery_file(string? id)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // A refused id gives an empty path and exactly one warning. Callers can therefore test for
        // an empty string and need not catch an exception.
        Assert.Equal("", MotorCustomTextureStore.BuildFilePath(id));
        Assert.Single(log.Warnings, w => w.StartsWith("[MotorCustomTextureStore] "));
    }

    [Fact]
    public void Every_call_of_the_store_trims_the_id_the_same_way()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Path.Combine(host.DataDirectory, "CustomMotorTextures", Id + ".png"), MotorCustomTextureStore.BuildFilePath("  " + Id + " "));
        // Building a path also makes sure the folder exists. The tests below rely on this when
        // they write straight to the returned path.
        Assert.True(Directory.Exists(Path.Combine(host.DataDirectory, "CustomMotorTextures")));
        // The path is stored as given, without a look at whether the file exists or where it lies.
        // That is judged later, when the path to load is resolved.
        MotorCustomTextureStore.SavePath(" " + Id, "/somewhere/x.png");
        Assert.Equal("/somewhere/x.png", MotorCustomTextureStore.GetSavedPath(Id + "  "));
        Assert.Equal("/somewhere/x.png", Prefs.GetString("motortex.path." + Id));
        MotorCustomTextureStore.Clear("\t" + Id);
        Assert.False(Prefs.HasKey("motortex.path." + Id));
        // A blank id has no key of its own, so saving under it does nothing and reading gives an
        // empty string. Otherwise all bikes without an id would share one livery.
        MotorCustomTextureStore.SavePath(" ", "/x.png");
        Assert.Equal("", MotorCustomTextureStore.GetSavedPath(" "));
    }

    /// <summary>
    /// The first value names a stored path built in the test and the second the answer expected for
    /// it: the stored path itself, the bike's own file, or nothing.
    /// </summary>
    public static TheoryData<string, string> StoredPaths() => new()
    {
        { "inside", "inside" },          // stored path in the folder: loaded as it stands
        { "outside", "own" },            // an edited save pointing elsewhere: the bike's own file
        { "dotdot", "own" },             // a path that climbs out of the folder
        { "moved", "own" },              // the data folder was moved since the path was written
        { "relative", "own" },
        { "none", "" },
    };

    [Theory]
    [MemberData(nameof(StoredPaths))]
    public void A_stored_path_is_only_trusted_inside_the_livery_folder(string stored, string expected)
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(host.DataDirectory, "CustomMotorTextures");
        var own = MotorCustomTextureStore.BuildFilePath(Id);
        // The name differs from the bike's own file, so the "inside" case can tell a stored path
        // used as it stands from one replaced by the own file.
        var inside = Path.Combine(folder, "picked_" + Id + ".png");
        // The "dotdot" path begins with the livery folder's text but ends up at a file next to
        // that folder. Comparing the raw text would let it through, so the path has to be
        // normalised before it is compared.
        string? path = stored switch
        {
            "inside" => inside,
            "outside" => "/etc/passwd",
            "dotdot" => folder + "/../prefs.json",
            "moved" => "/home/old-user/.local/share/torvane/CustomMotorTextures/" + Id + ".png",
            "relative" => "CustomMotorTextures/" + Id + ".png",
            _ => null,
        };
        if (path != null) MotorCustomTextureStore.SavePath(Id, path);
        // No picture is written in this test, so the answer depends on the paths alone and a file
        // need not exist to be named. Without a stored path the result is empty, and the own file
        // is not offered as a guess.
        Assert.Equal(expected switch { "inside" => inside, "own" => own, _ => "" }, MotorCustomTextureStore.ResolveLoadPath(Id));
    }

    /// <summary>A bike with the livery applier and a painted tank, its saved tank colour green.</summary>
    private static (SceneObject bike, MeshRenderer body, ApplyMotorCustomTextureOnSpawn applier, Material paint) AppliedBike(HeadlessHost host, Action<SceneObject>? extra = null)
    {
        var paint = Material.Lit(Color.Red);
        SceneObject bike = null!;
        MeshRenderer body = null!;
        // The colour must be in Prefs before the scene loads, since the applier reads it when the
        // bike appears. The text is red, green, blue and alpha in hex, two digits each: 00 FF 00
        // FF is opaque green.
        Prefs.SetString("MB_COLOR_" + Id + "_Base__tank", "00FF00FF");
        host.Load(scene =>
        {
            (bike, body) = Bike(scene, "Bike", [paint], T(paint));
            // The paintable part and anything the caller adds come before the applier, so the
            // applier finds the targets, parts and permission already in place when it starts.
            body.SceneObject.AddComponent(new MotorColorablePart { partId = "tank", displayName = "Tangki", targetRenderer = body });
            extra?.Invoke(bike);
            bike.AddComponent(new ApplyMotorCustomTextureOnSpawn());
        });
        host.Step();
        return (bike, body, bike.GetComponent<ApplyMotorCustomTextureOnSpawn>()!, paint);
    }

    [Fact]
    public void A_moved_data_folder_keeps_the_livery_and_a_deleted_file_shows_the_asset_texture_and_saved_colours()
    {
        using var host = new HeadlessHost();
        File.WriteAllBytes(MotorCustomTextureStore.BuildFilePath(Id), Png(Color.Blue));
        // The stored path points into a folder that is not this host's, while the picture lies
        // under the current one. It can only be found through the bike's id.
        MotorCustomTextureStore.SavePath(Id, "/old/home/torvane/CustomMotorTextures/" + Id + ".png");
        var (_, body, applier, _) = AppliedBike(host);
        var shown = body.GetEffectiveTexture(0, "_BaseMap") as Texture2D;
        Assert.NotNull(shown);
        Assert.Same(applier.AppliedTexture, shown);
        // The size of 4 x 2 shows that the texture was decoded from the file on disk.
        Assert.Equal((4, 2), (shown.Width, shown.Height));
        Assert.Equal(Color.Green, body.GetEffectiveColor(0, "_BaseColor"));

        File.Delete(MotorCustomTextureStore.BuildFilePath(Id));
        // Applying again after the file is gone must undo the earlier picture. The applier made
        // that texture, so it also has to destroy it, or each change of livery would leave one
        // behind in memory.
        applier.ApplySavedLivery();
        Assert.Null(body.GetEffectiveTexture(0, "_BaseMap"));
        Assert.Null(applier.AppliedTexture);
        Assert.True(shown.IsDestroyed);
        Assert.Equal(Color.Green, body.GetEffectiveColor(0, "_BaseColor"));
        Assert.NotEqual("", MotorCustomTextureStore.GetSavedPath(Id)); // the stored path stays
    }

    [Fact]
    public void A_bike_that_may_not_change_livery_keeps_its_textures_but_shows_its_colours_and_a_bad_file_gives_none()
    {
        using var host = new HeadlessHost();
        var file = MotorCustomTextureStore.BuildFilePath(Id);
        File.WriteAllBytes(file, Png(Color.Blue));
        MotorCustomTextureStore.SavePath(Id, file);
        // The permission is added through the extra step, ahead of the applier. File and stored
        // path are both good, so the permission alone keeps the picture off, and the saved colours
        // do not depend on it.
        var (_, body, _, _) = AppliedBike(host, bike => bike.AddComponent(new MotorLiveryPermission { canChangeLivery = false }));
        Assert.Null(body.GetEffectiveTexture(0, "_BaseMap"));
        Assert.Equal(Color.Green, body.GetEffectiveColor(0, "_BaseColor"));

        using var host2 = new HeadlessHost();
        // The path is built again because the livery folder lies in the data directory of the host
        // now running.
        file = MotorCustomTextureStore.BuildFilePath(Id);
        // The name fits but the content cannot be decoded. The bike then keeps its own texture,
        // and the failure must not stop the saved colours from being applied.
        File.WriteAllText(file, "not a picture");
        MotorCustomTextureStore.SavePath(Id, file);
        var (_, body2, applier2, _) = AppliedBike(host2);
        Assert.Null(body2.GetEffectiveTexture(0, "_BaseMap"));
        Assert.Null(applier2.AppliedTexture);
        Assert.Equal(Color.Green, body2.GetEffectiveColor(0, "_BaseColor"));
    }

    [Fact]
    public void The_watcher_follows_the_bike_under_its_root_and_the_texture_it_drops_reads_as_none_on_a_bike_still_wearing_it()
    {
        using var host = new HeadlessHost();
        var file = MotorCustomTextureStore.BuildFilePath(Id);
        File.WriteAllBytes(file, Png(Color.Blue));
        MotorCustomTextureStore.SavePath(Id, file);
        var paint = Material.Lit(Color.Red);
        SceneObject spawn = null!, first = null!;
        MeshRenderer firstBody = null!;
        AutoApplySavedMotorLivery watcher = null!;
        host.Load(scene =>
        {
            spawn = scene.Add(new SceneObject("SpawnRoot"));
            // The idle bike comes first under the root and has a valid tag, so a search that
            // ignored the active state would choose it.
            var idle = new SceneObject("Idle", spawn.Transform);
            idle.SetActive(false);
            idle.AddComponent(new MotorIdTag { id = Id });
            first = new SceneObject("First", spawn.Transform);
            // Tag, targets and renderer sit one level below the bike itself. The watcher has to
            // report the spawn root's direct child, not the object that carries the tag.
            var inner = new SceneObject("Chassis", first.Transform);
            inner.AddComponent(new MotorIdTag { id = Id });
            inner.AddComponent(new MotorTextureTargetsByMaterial { targets = [T(paint)] });
            firstBody = new SceneObject("Body", inner.Transform).AddComponent(new MeshRenderer { SharedMaterials = [paint] });
            watcher = scene.Add(new SceneObject("Livery")).AddComponent(new AutoApplySavedMotorLivery { spawnRoot = spawn.Transform });
        });
        // The inactive tag is passed over; the nested tag climbs to the spawn root's child.
        Assert.Same(first, watcher.CurrentBike);
        // The reference is kept so that the test can later ask whether this very texture was
        // destroyed.
        var picture = watcher.AppliedTexture;
        Assert.NotNull(picture);
        Assert.Same(picture, firstBody.GetEffectiveTexture(0, "_BaseMap"));

        // A second bike appears ahead of the first: the old picture is destroyed, and the first bike, still standing
        // with it in its block, reads no texture at once (nothing reused behind its back).
        SceneObject second = null!;
        second = new SceneObject("Second", spawn.Transform);
        // Moving the new bike to the front makes it the first active tag in hierarchy order. Left
        // at the end it would come after the first bike, which is still active, and the watcher
        // would have no reason to change.
        second.Transform.SetSiblingIndex(0);
        second.AddComponent(new MotorIdTag { id = Id });
        second.AddComponent(new MotorTextureTargetsByMaterial { targets = [T(paint)] });
        var secondBody = new SceneObject("Body", second.Transform).AddComponent(new MeshRenderer { SharedMaterials = [paint] });
        host.Step();
        Assert.Same(second, watcher.CurrentBike);
        Assert.True(picture.IsDestroyed);
        Assert.Null(firstBody.GetEffectiveTexture(0, "_BaseMap"));
        var block = new PropertyBlock();
        firstBody.GetPropertyBlock(block, 0);
        // Destroying a texture does not edit the blocks that name it: the entry is still there,
        // but it reads as null. Code that asks only HasValue would take the slot for one that
        // wears a livery.
        Assert.True(block.HasValue("_BaseMap"));
        Assert.Null(block.GetTexture("_BaseMap"));
        Assert.Same(watcher.AppliedTexture, secondBody.GetEffectiveTexture(0, "_BaseMap"));

        // No tagged bike left: the first active child; a destroyed bike counts as none.
        EngineObject.Destroy(second);
        EngineObject.Destroy(first);
        // The new object has no tag, and the idle bike is still switched off. The watcher settles
        // on it as the bike on show, but without an id there is no livery to load.
        var plain = new SceneObject("Plain", spawn.Transform);
        host.RunSeconds(0.3f);
        Assert.Same(plain, watcher.CurrentBike);
        Assert.Null(watcher.AppliedTexture);
    }
}

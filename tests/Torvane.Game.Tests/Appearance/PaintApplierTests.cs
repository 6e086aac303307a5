/*
 * Checks how paint gets onto a bike: a part picks a colour property and a slot when it is set up,
 * then writes colour and finish into that slot's property block. The shared material is never
 * changed, so it serves as the source of the default values. Saved paint is stored in Prefs under
 * keys made of the bike's id and the part, and two separate passes put it back, one for colours
 * and one for finishes. The passes treat missing data differently: an unsaved colour is left as it
 * is shown, while an unsaved finish returns to Default. Effective values fall back to the
 * material, so some tests read the raw block instead.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>Paint written into per-slot property blocks: property choice, slots, finishes and the saved-paint appliers.</summary>
public class PaintApplierTests
{
    /// <summary>
    /// This is the colour of the materials made below, so a slot that still reads it has not been
    /// painted.
    /// </summary>
    private static readonly Color Red = new(0.8f, 0.05f, 0.05f);

    private static Material Standard(float metallic = 0.35f, float smoothness = 0.85f) => Material.Lit(Red, metallic, smoothness);

    /// <summary>A live renderer with these slots and a part on it (set up by its Awake, as on a spawned bike).</summary>
    private static (MotorColorablePart part, MeshRenderer renderer) Spawn(HeadlessHost host, Material?[] materials, Action<MotorColorablePart>? configure = null)
    {
        // The settings are changed before the part is added to the object, because its set-up runs
        // on Awake and reads the slot index and property name at that point. The part gets no
        // renderer of its own here and finds the one on the same object.
        MotorColorablePart part = null!;
        MeshRenderer renderer = null!;
        host.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Tangki"));
            renderer = o.AddComponent(new MeshRenderer { SharedMaterials = materials });
            var p = new MotorColorablePart { partId = "tank", displayName = "Tangki" };
            configure?.Invoke(p);
            part = o.AddComponent(p);
        });
        return (part, renderer);
    }

    private static PropertyBlock BlockOf(Renderer r, int slot)
    {
        // Returns only what the slot itself overrides. The GetEffective calls also fall back to
        // the material and so cannot show whether a value was really written.
        var b = new PropertyBlock();
        r.GetPropertyBlock(b, slot);
        return b;
    }

    [Theory]
    [InlineData("Unlit", "_BaseColor", "_Color")]
    [InlineData("Overlay", "", "_BaseColor")]
    [InlineData("Overlay", "_Color", "_Color")]
    [InlineData("Standard", "_Tint", "_BaseColor")]
    public void Colour_property_is_the_preferred_one_else_BaseColor_else_Color(string shader, string preferred, string resolved)
    {
        // A preferred name counts only if the shader has it: "_Tint" is unknown to Standard and
        // gives way to "_BaseColor". Overlay with "_Color" shows that a valid preference wins
        // although "_BaseColor" is there too. Unlit has no "_BaseColor", which leaves "_Color".
        using var host = new HeadlessHost();
        var (part, renderer) = Spawn(host, [new Material(Shader.Find(shader)!)], p => p.colorPropertyName = preferred);
        part.ApplyColor(Red);
        Assert.Equal(resolved, part.ResolvedColorPropertyName);
        Assert.Equal(Red, renderer.GetEffectiveColor(0, resolved));
    }

    [Theory]
    [InlineData("none", "[MotorColorablePart] Target Renderer belum di-assign pada Tangki")]
    [InlineData("empty", "[MotorColorablePart] Renderer tidak memiliki material pada Tangki")]
    [InlineData("null", "[MotorColorablePart] Material tidak punya property warna _BaseColor / _Color pada Tangki")]
    public void A_part_that_cannot_be_set_up_warns_at_each_painting_call_and_paints_nothing(string kind, string warning)
    {
        using var host = new HeadlessHost();
        // Capturing must begin before the scene loads, as the first of the three warnings is
        // raised while the part is being set up.
        using var log = Log.Capture();
        MotorColorablePart part = null!;
        host.Load(scene =>
        {
            // The part itself has no display name, so the "Tangki" in the warnings is the name of
            // this scene object. The three kinds are no renderer at all, a renderer with no slots,
            // and one slot that holds no material.
            var o = scene.Add(new SceneObject("Tangki"));
            if (kind != "none") o.AddComponent(new MeshRenderer { SharedMaterials = kind == "empty" ? [] : [null] });
            part = o.AddComponent(new MotorColorablePart());
        });
        part.ApplyColor(Red);
        part.ApplyPaintFinish(MotorPaintFinish.Chrome);
        Assert.False(part.IsInitialized);
        Assert.Equal(3, log.Warnings.Count(w => w == warning)); // set-up, colour, finish
        // A failed read still fills the out value, with white, so a caller that ignores the result
        // does not paint a part transparent or black.
        Assert.False(part.TryGetCurrentColor(out var c));
        Assert.Equal(Color.White, c);
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    public void Material_index_is_clamped_into_the_renderers_slots(int index, int painted)
    {
        using var host = new HeadlessHost();
        // Two slots allow the indices 0 and 1, so 5 becomes 1 and -3 becomes 0. The corrected
        // number is also written back to the part, where later code can use it without clamping
        // again.
        var (part, renderer) = Spawn(host, [Standard(), Standard()], p => p.materialIndex = index);
        part.ApplyColor(Color.Green);
        Assert.Equal(painted, part.materialIndex);
        Assert.Equal(Color.Green, renderer.GetEffectiveColor(painted, "_BaseColor"));
        // With two slots, 1 - painted is the index of the other one, which must still show the
        // material's colour.
        Assert.Equal(Red, renderer.GetEffectiveColor(1 - painted, "_BaseColor"));
    }

    [Fact]
    public void Paint_joins_what_the_slot_block_already_holds_and_leaves_other_slots_and_the_shared_material_alone()
    {
        using var host = new HeadlessHost();
        var shared = Standard();
        // Both slots use one material object. If the part wrote into the material instead of the
        // block, slot 0 would change along with slot 1.
        var (part, renderer) = Spawn(host, [shared, shared], p => p.materialIndex = 1);
        var livery = new Texture2D(4, 4);
        var glow = new Color(2f, 0.4f, 0.1f);
        var lamp = new PropertyBlock();
        lamp.SetTexture("_BaseMap", livery);
        lamp.SetColor("_EmissionColor", glow);
        // The livery and the lamp glow are in the block before any paint, so a part that wrote a
        // fresh block would lose both.
        renderer.SetPropertyBlock(lamp, 1);

        part.ApplyColor(Color.Blue);
        part.ApplyPaintFinish(MotorPaintFinish.Chrome);

        var block = BlockOf(renderer, 1);
        Assert.Same(livery, block.GetTexture("_BaseMap"));
        Assert.Equal(glow, block.GetColor("_EmissionColor"));
        Assert.Equal(Color.Blue, block.GetColor("_BaseColor"));
        Assert.Equal(1f, block.GetFloat("_Metallic"));
        Assert.Equal(0.98f, block.GetFloat("_Smoothness"));
        // An empty block on slot 0 says more than a matching colour would: nothing at all was
        // written there.
        Assert.True(BlockOf(renderer, 0).IsEmpty);
        Assert.Equal(Red, shared.GetColor("_BaseColor"));
        Assert.Equal(0.35f, shared.GetFloat("_Metallic"));
        Assert.Equal(0.85f, shared.GetFloat("_Smoothness"));
    }

    /// <summary>
    /// Default has no fixed values of its own; 0.35 and 0.85 are those of the material made by
    /// Standard. The other finishes replace both numbers whatever the material holds.
    /// </summary>
    [Theory]
    [InlineData(MotorPaintFinish.Default, 0.35f, 0.85f)]
    [InlineData(MotorPaintFinish.Matte, 0f, 0.08f)]
    [InlineData(MotorPaintFinish.Satin, 0f, 0.38f)]
    [InlineData(MotorPaintFinish.Glossy, 0f, 0.90f)]
    [InlineData(MotorPaintFinish.Metallic, 0.80f, 0.82f)]
    [InlineData(MotorPaintFinish.Pearl, 0.25f, 0.85f)]
    [InlineData(MotorPaintFinish.Chrome, 1f, 0.98f)]
    public void Finishes_write_their_metallic_and_smoothness(MotorPaintFinish finish, float metallic, float smoothness)
    {
        using var host = new HeadlessHost();
        var (part, renderer) = Spawn(host, [Standard()]);
        // From another finish, so Default has something to undo.
        part.ApplyPaintFinish(finish == MotorPaintFinish.Default ? MotorPaintFinish.Chrome : MotorPaintFinish.Default);
        part.ApplyPaintFinish(finish);
        Assert.Equal(finish, part.CurrentPaintFinish);
        Assert.Equal(metallic, renderer.GetEffectiveFloat(0, "_Metallic"));
        Assert.Equal(smoothness, renderer.GetEffectiveFloat(0, "_Smoothness"));
    }

    [Fact]
    public void A_material_without_finish_properties_records_the_finish_but_writes_nothing_and_unknown_finishes_are_ignored()
    {
        using var host = new HeadlessHost();
        // The Unlit shader has neither metallic nor smoothness. The choice is still remembered, so
        // it can be saved and shown, but no empty block is left on the renderer.
        var (part, renderer) = Spawn(host, [new Material(Shader.Unlit)]);
        part.ApplyPaintFinish(MotorPaintFinish.Chrome);
        Assert.Equal(MotorPaintFinish.Chrome, part.CurrentPaintFinish);
        Assert.False(renderer.HasPropertyBlock());
        // C# lets any number be cast to an enum, so a value read from elsewhere can name no finish
        // at all. Such a value must leave the last valid choice in place.
        part.ApplyPaintFinish((MotorPaintFinish)7);
        Assert.Equal(MotorPaintFinish.Chrome, part.CurrentPaintFinish);
    }

    [Fact]
    public void Current_colour_is_the_last_painted_else_the_materials_and_default_restores_it()
    {
        using var host = new HeadlessHost();
        var (part, renderer) = Spawn(host, [Standard()]);
        // Nothing has been painted yet, so the answer comes from the material. A part that is set
        // up reports success even before its first colour.
        Assert.True(part.TryGetCurrentColor(out var c));
        Assert.Equal(Red, c);
        part.ApplyColor(Color.Green);
        Assert.Equal(Color.Green, part.GetCurrentColor());
        // The default is the material's own colour, not white and not the colour shown before the
        // last change.
        part.RestoreDefaultColor();
        Assert.Equal(Red, renderer.GetEffectiveColor(0, "_BaseColor"));
    }

    /// <summary>A bike of three parts (the third on a switched-off child) with its paint partly saved.</summary>
    private static (SceneObject root, MotorColorablePart tank, MotorColorablePart frame, MotorColorablePart cover) Bike(HeadlessHost host)
    {
        SceneObject root = null!;
        host.Load(scene =>
        {
            root = scene.Add(new SceneObject("Bike"));
            var body = new SceneObject("Body", root.Transform);
            // The tank and the frame share this renderer and differ only in their slot. The second
            // slot has its own metallic and smoothness, so restoring the frame with the tank's
            // values would be noticed.
            var r = body.AddComponent(new MeshRenderer { SharedMaterials = [Standard(), Standard(0.8f, 0.6f)] });
            body.AddComponent(new MotorColorablePart { partId = "tank", displayName = "Tangki", targetRenderer = r, materialIndex = 0 });
            body.AddComponent(new MotorColorablePart { partId = "frame", displayName = "Rangka", targetRenderer = r, materialIndex = 1 });
            var hidden = new SceneObject("Cover", root.Transform);
            hidden.AddComponent(new MeshRenderer { SharedMaterials = [Standard()] });
            hidden.AddComponent(new MotorColorablePart { partId = "cover", displayName = "Cover" });
            hidden.SetActive(false);
        });
        // The argument asks for switched-off objects as well; without it the cover would be
        // missing and the third index out of range. The order is that of the hierarchy, and on one
        // object that in which the parts were added.
        var parts = root.GetComponentsInChildren<MotorColorablePart>(true);
        return (root, parts[0], parts[1], parts[2]);
    }

    [Fact]
    public void Saved_colours_and_finishes_go_back_on_every_part_and_unsaved_previews_follow_the_rules()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var (root, tank, frame, cover) = Bike(host);
        // The tank has both a colour and a finish saved and the frame has neither. The cover's
        // colour is written with a hash and without alpha, and its finish number 9 is out of
        // range. Together they cover complete, missing and odd saves in one pass.
        Prefs.SetString("MB_COLOR_kencana_110_Base__tank", "1A2B3CFF");
        Prefs.SetInt("MB_COLOR_kencana_110_Base__tank_PaintFinish_v1", (int)MotorPaintFinish.Matte);
        Prefs.SetString("MB_COLOR_kencana_110_Base__cover", "#00FF00");
        Prefs.SetInt("MB_COLOR_kencana_110_Base__cover_PaintFinish_v1", 9);
        // An unsaved preview on the frame: a colour and chrome.
        var preview = new Color(1f, 0.5f, 0f);
        frame.ApplyColor(preview);
        frame.ApplyPaintFinish(MotorPaintFinish.Chrome);

        // Colours and finishes go on in two independent calls, and neither may undo the other. The
        // tank shows this below: it ends up with its saved colour and the Matte smoothness of
        // 0.08.
        MotorColorRuntimeApplier.ApplySavedColors(root, "kencana_110", debugLog: true);
        MotorColorablePart.ApplySavedFinishesToMotor(root, "kencana_110");

        var body = tank.targetRenderer!;
        Assert.Equal(Color.FromBytes(0x1A, 0x2B, 0x3C), body.GetEffectiveColor(0, "_BaseColor"));
        Assert.Equal(0.08f, body.GetEffectiveFloat(0, "_Smoothness"));
        // No saved colour: the preview stays. No saved finish: back to the material's own values.
        Assert.Equal(preview, body.GetEffectiveColor(1, "_BaseColor"));
        // Chrome had set these to 1 and 0.98, so 0.8 and 0.6 show that the finish really went back
        // to the second slot's material.
        Assert.Equal(0.8f, body.GetEffectiveFloat(1, "_Metallic"));
        Assert.Equal(0.6f, body.GetEffectiveFloat(1, "_Smoothness"));
        Assert.Equal(MotorPaintFinish.Default, frame.CurrentPaintFinish);
        // Switched-off parts are painted too; a stored finish out of range shows Default.
        Assert.Equal(Color.Green, cover.targetRenderer!.GetEffectiveColor(0, "_BaseColor"));
        Assert.Equal(MotorPaintFinish.Default, cover.CurrentPaintFinish);

        // The log follows the order of the parts and counts the switched-off cover. Colours are
        // logged in full form, so the cover's "#00FF00" appears with its alpha filled in as FF.
        Assert.Equal(
        [
            "[MotorColorRuntimeApplier] Apply saved colors | motor: Bike | motorId: kencana_110 | parts: 3",
            "[MotorColorRuntimeApplier] APPLIED | part: Tangki | key: MB_COLOR_kencana_110_Base__tank | color: #1A2B3CFF",
            "[MotorColorRuntimeApplier] NO SAVED COLOR | part: Rangka | key: MB_COLOR_kencana_110_Base__frame",
            "[MotorColorRuntimeApplier] APPLIED | part: Cover | key: MB_COLOR_kencana_110_Base__cover | color: #00FF00FF",
        ], log.Infos.Where(m => m.StartsWith("[MotorColorRuntimeApplier]")));
    }

    [Fact]
    public void Appliers_do_nothing_without_a_root_or_an_id_and_warn_only_when_asked()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var (root, tank, _, _) = Bike(host);
        // This is the key that an empty id would produce. If such an id were let through, the tank
        // would turn green, and the last check of this test would see it.
        Prefs.SetString("MB_COLOR__Base__tank", "00FF00FF");
        MotorColorRuntimeApplier.ApplySavedColors(null, "kencana_110", debugLog: false);
        MotorColorRuntimeApplier.ApplySavedColors(root, " ", debugLog: false);
        Assert.Empty(log.Warnings);
        MotorColorRuntimeApplier.ApplySavedColors(null, "kencana_110", debugLog: true);
        MotorColorRuntimeApplier.ApplySavedColors(root, "", debugLog: true);
        // Four calls were refused but only two warned, those with debugLog on. A null root and an
        // empty id have separate messages, in the order of the calls.
        Assert.Equal(["[MotorColorRuntimeApplier] motorRoot null.", "[MotorColorRuntimeApplier] motorId kosong."], log.Warnings);

        tank.ApplyPaintFinish(MotorPaintFinish.Pearl);
        // With a valid id, a part that has no saved finish goes back to Default. An empty id must
        // stop the call before that, so Pearl stays.
        MotorColorablePart.ApplySavedFinishesToMotor(root, "");
        Assert.Equal(MotorPaintFinish.Pearl, tank.CurrentPaintFinish);
        Assert.Equal(Red, tank.targetRenderer!.GetEffectiveColor(0, "_BaseColor"));
    }

    [Fact]
    public void Finish_load_save_and_delete_for_one_part()
    {
        using var host = new HeadlessHost();
        var (part, renderer) = Spawn(host, [Standard()]);
        const string key = "MB_COLOR_rimba_150_Base__tank_PaintFinish_v1";
        part.ApplyPaintFinish(MotorPaintFinish.Metallic);
        part.SavePaintFinish("rimba_150");
        // The finish is stored as its enum number. Renumbering the enum would therefore change the
        // meaning of saves that already exist.
        Assert.Equal(4, Prefs.GetInt(key));
        // Switching to Default changes only what is shown, so Metallic can come back below only if
        // it is read from Prefs.
        part.ApplyPaintFinish(MotorPaintFinish.Default);
        part.LoadSavedPaintFinish("rimba_150");
        Assert.Equal(MotorPaintFinish.Metallic, part.CurrentPaintFinish);
        part.DeleteSavedPaintFinish("rimba_150");
        Assert.False(Prefs.HasKey(key));
        // Deleting also resets the part itself, so what is shown matches what the next load would
        // give. The smoothness goes from Metallic's 0.82 back to the material's 0.85.
        Assert.Equal(MotorPaintFinish.Default, part.CurrentPaintFinish);
        Assert.Equal(0.85f, renderer.GetEffectiveFloat(0, "_Smoothness"));
    }
}

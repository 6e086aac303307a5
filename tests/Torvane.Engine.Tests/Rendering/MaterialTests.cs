/*
 * Checks how a material property gets its value. A shader declares which names exist and their
 * defaults, a material overrides those, and a renderer lays property blocks on top, one for the
 * whole renderer and one for each slot. The tests cover the declared names, the order in which
 * these layers win, editing a slot's block without losing earlier edits, and a texture destroyed
 * while a material still refers to it.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Theory]
    [InlineData("Standard", "_BaseColor", true)]
    [InlineData("Standard", "_BaseMap", true)]
    [InlineData("Standard", "_Metallic", true)]
    [InlineData("Standard", "_Smoothness", true)]
    [InlineData("Standard", "_EmissionColor", true)]
    [InlineData("Standard", "_Color", false)]
    [InlineData("Standard", "_MainTex", false)]
    [InlineData("Unlit", "_Color", true)]
    [InlineData("Unlit", "_MainTex", true)]
    [InlineData("Unlit", "_BaseColor", false)]
    [InlineData("LedStrip", "_LEDPattern", true)]
    [InlineData("LedStrip", "_EmissionColor", true)]
    [InlineData("Overlay", "_BaseColor", true)]
    public void HasPropertyFollowsTheShaderSchemaNotWhatWasSet(string shader, string property, bool expected)
    {
        var m = new Material(Shader.Find(shader)!);
        // Storing a value under an undeclared name must not make HasProperty report it.
        m.SetFloat("_SomethingElse", 1f);
        Assert.Equal(expected, m.HasProperty(property));
        Assert.False(m.HasProperty("_SomethingElse"));
    }

    [Fact]
    public void UnsetPropertiesReadAsTheShaderDefaultsAndMainColourPicksTheDeclaredName()
    {
        var lit = new Material(Shader.Standard);
        Assert.Equal(0.5f, lit.GetFloat("_Smoothness"));
        Assert.Equal(Color.White, lit.GetColor("_BaseColor"));
        // Color writes to whichever main colour name the shader declares, here _Color, so
        // _BaseColor is left without a value.
        var unlit = new Material(Shader.Unlit) { Color = Color.Red };
        Assert.Equal(Color.Red, unlit.GetColor("_Color"));
        Assert.False(unlit.HasValue("_BaseColor"));
    }

    [Fact]
    public void SlotBlockWinsOverRendererBlockWhichWinsOverTheSharedMaterial()
    {
        var shared = Material.Lit(Color.Green, metallic: 0.1f, smoothness: 0.3f);
        // Both slots share one material, so a difference between them can only come from the
        // blocks.
        var r = new MeshRenderer { SharedMaterials = [shared, shared] };

        var whole = new PropertyBlock();
        whole.SetColor("_BaseColor", Color.Red);
        whole.SetFloat("_Metallic", 0.4f);
        // Without an index the block covers both slots; the call with index 1 below adds a layer
        // for that slot only.
        r.SetPropertyBlock(whole);

        var slot1 = new PropertyBlock();
        slot1.SetColor("_BaseColor", Color.Blue);
        r.SetPropertyBlock(slot1, 1);

        // The lookup goes property by property. In slot 1 the colour comes from the slot block
        // (blue), _Metallic from the renderer block (0.4, over the material's 0.1) and _Smoothness
        // from the material (0.3).
        Assert.Equal(Color.Red, r.GetEffectiveColor(0, "_BaseColor"));
        Assert.Equal(Color.Blue, r.GetEffectiveColor(1, "_BaseColor"));
        Assert.Equal(0.4f, r.GetEffectiveFloat(1, "_Metallic"));   // the slot block does not hide the renderer block's other values
        Assert.Equal(0.3f, r.GetEffectiveFloat(1, "_Smoothness")); // nor the material's
        Assert.Equal(Color.Green, shared.GetColor("_BaseColor"));  // the shared material is untouched
    }

    [Fact]
    public void ReadModifyWriteOfASlotBlockKeepsWhatOthersWrote()
    {
        var r = new MeshRenderer { SharedMaterials = [Material.Lit(Color.White), Material.Lit(Color.White)] };
        var livery = Texture2D.Solid(Color.Yellow);

        // Paint, livery and a lamp each read the slot's block, change their own property and write it back.
        void Edit(Action<PropertyBlock> change)
        {
            var b = new PropertyBlock();
            // Setting a block replaces the slot's earlier one, so the current values are read into
            // the empty block first. Without this step the livery edit would drop the red paint.
            r.GetPropertyBlock(b, 1);
            change(b);
            r.SetPropertyBlock(b, 1);
        }
        Edit(b => b.SetColor("_BaseColor", Color.Red));
        Edit(b => b.SetTexture("_BaseMap", livery));
        Edit(b => b.SetColor("_EmissionColor", Color.White * 2f));

        Assert.Equal(Color.Red, r.GetEffectiveColor(1, "_BaseColor"));
        Assert.Same(livery, r.GetEffectiveTexture(1, "_BaseMap"));
        Assert.Equal(Color.White * 2f, r.GetEffectiveColor(1, "_EmissionColor"));
        Assert.Equal(Color.White, r.GetEffectiveColor(0, "_BaseColor")); // slot 0 has no block

        // The renderer keeps a copy: changing the caller's block afterwards changes nothing.
        var mine = new PropertyBlock();
        // Changed but deliberately not written back, so the renderer must still answer red.
        r.GetPropertyBlock(mine, 1);
        mine.SetColor("_BaseColor", Color.Black);
        Assert.Equal(Color.Red, r.GetEffectiveColor(1, "_BaseColor"));
    }

    [Fact]
    public void ADestroyedTextureReadsAsNone()
    {
        using var host = new HeadlessHost();
        var tex = Texture2D.Solid(Color.Red);
        var m = new Material(Shader.Standard);
        m.SetTexture("_BaseMap", tex);
        EngineObject.Destroy(tex);
        // The texture counts as dead as soon as Destroy returns, before a step has run, and the
        // material must already read it as null.
        Assert.False(tex.IsAlive());
        Assert.Null(m.GetTexture("_BaseMap"));
        // The step gives deferred destruction a chance to finish, and the answer must stay the
        // same afterwards.
        host.Step(1);
        Assert.Null(m.GetTexture("_BaseMap"));
    }
}

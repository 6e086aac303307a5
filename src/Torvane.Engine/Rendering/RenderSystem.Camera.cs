/*
 * Draws the scene for one camera, start to finish, from RenderCamera. Collect culls the renderers
 * and sorts their submeshes into opaque, transparent and overlay lists; lights and the shadow map
 * follow, then opaque runs, sky, transparent items and overlays go to the target. DrawList merges
 * equal opaque neighbours into instanced draws and sends uniforms only when program or material
 * changes. The steps share the camera position, view-projection matrix, light data and pass stamp
 * held in fields, so these must be set before anything is drawn. RestoreState then hands GL back
 * to raylib's 2D drawing.
 */
using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>One camera's pass: what it sees, sorted into draws, and the draws themselves.</summary>
public sealed unsafe partial class RenderSystem
{
    /// <summary>
    /// One submesh of one renderer, ready to draw. Distance is squared and serves only for
    /// ordering; Key is filled for opaque items alone, since the other lists sort by queue and
    /// distance.
    /// </summary>
    private struct DrawItem
    {
        public Renderer Renderer;
        public Mesh.GpuChunk Chunk;
        public int Start, Count, Slot;
        public Material Material;
        public Matrix4x4 Model;
        public float Distance;
        public long Key;
        public bool HasBlock;
    }

    /// <summary>
    /// The arrays are kept between passes and grow when full; the counts say how many leading
    /// entries are in use.
    /// </summary>
    private DrawItem[] _opaque = new DrawItem[256], _transparent = new DrawItem[64], _overlays = new DrawItem[16], _casters = new DrawItem[256];
    private int _opaqueCount, _transparentCount, _overlayCount, _casterCount;
    private Vector3 _camPos;
    private Matrix4x4 _viewProj;
    private Frustum _cameraFrustum;
    /// <summary>The scene's draw distance for the camera being drawn (infinite when there is none).</summary>
    private float _farLimit = float.PositiveInfinity;

    private void RenderCamera(Camera cam, DrawTarget target, bool clearAll)
    {
        // A new stamp makes the globals held by each program stale, so SetGlobals sends them again
        // once per program in this pass.
        _passStamp++;
        int w = target.Width, h = target.Height;
        float aspect = w / (float)h;
        var view = cam.WorldToCameraMatrix;
        // Only perspective cameras are limited; an infinite limit stands for no draw distance.
        _farLimit = !cam.Orthographic && Environment.DrawDistance > 0f ? Environment.DrawDistance : float.PositiveInfinity;
        var proj = cam.ProjectionFor(aspect, _farLimit);
        _viewProj = view * proj;
        // Must be set before Collect, which measures distances from it.
        _camPos = cam.Transform.Position;
        var frustum = Frustum.FromViewProjection(_viewProj);

        Collect(cam, frustum);
        PrepareLights(cam, frustum, aspect);
        _cameraFrustum = frustum;

        // Sends out what raylib has batched so far; otherwise it would be drawn later, under the
        // state and target set below.
        Rlgl.DrawRenderBatchActive();
        if (_lightData.Shadows) DrawShadowMap();

        // A negative framebuffer means there is nothing to draw into; 0 is the window.
        long fbo = target.Framebuffer;
        if (fbo < 0) return;
        if (fbo == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer((uint)fbo);
        Rlgl.Viewport(0, 0, w, h);
        // Without clearAll the colours already in the target must survive, so a Skybox or
        // SolidColor camera falls back to DepthOnly, and so draws no sky either. Nothing stays
        // Nothing.
        var flags = clearAll ? cam.ClearFlags : (cam.ClearFlags == CameraClearFlags.Nothing ? CameraClearFlags.Nothing : CameraClearFlags.DepthOnly);
        if (clearAll && cam.ClearFlags == CameraClearFlags.DepthOnly) flags = CameraClearFlags.DepthOnly;
        // GL's depth clear obeys the depth mask, so writes must be on before clearing.
        Rlgl.EnableDepthMask();
        switch (flags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // A skybox camera clears to this colour too; it stays visible where nothing is
                // drawn if the sky program is not valid.
                Color32 bg = cam.BackgroundColor;
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // leaves the depth clear alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(ClipSpace.CullGlFrontFaces ? 0 : 1);
        Rlgl.DisableColorBlend();

        // Sorting puts items with the same shader, material and chunk side by side, which DrawList
        // needs because it merges neighbours only.
        _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueOrder);
        DrawList(_opaque, _opaqueCount, transparent: false);
        // The sky goes behind everything after the opaque pass, so only the pixels it shows are shaded.
        if (flags == CameraClearFlags.Skybox) DrawSky();

        if (_transparentCount > 0)
        {
            _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
            Rlgl.EnableColorBlend();
            // Colour blends by source alpha while the target's alpha builds up as coverage: 0.5
            // over 0.5 gives 0.5 + 0.5 * 0.5 = 0.75. The factors are only stored here, and
            // selecting CustomSeparate applies them, so this call comes first.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            // Transparent items are still hidden by nearer opaque ones, but must not write depth
            // or they would hide each other.
            Rlgl.DisableDepthMask();
            DrawList(_transparent, _transparentCount, transparent: true);
            Rlgl.EnableDepthMask();
        }
        if (_overlayCount > 0)
        {
            _overlays.AsSpan(0, _overlayCount).Sort(BackToFront);
            Rlgl.EnableColorBlend();
            // With the depth test off, overlays show through everything, so their sort order alone
            // decides which ends up on top.
            Rlgl.DisableDepthTest();
            DrawList(_overlays, _overlayCount, transparent: true);
            Rlgl.EnableDepthTest();
        }
        RestoreState();
        // The items hold references to renderers, chunks and materials; clearing the used part
        // keeps the arrays from holding on to them after the pass.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        Array.Clear(_overlays, 0, _overlayCount);
        Array.Clear(_casters, 0, _casterCount);
    }

    /// <summary>
    /// Puts back the state raylib's 2D drawing expects: the window as target at full size, no
    /// shader or vertex array, alpha blending, and no depth test.
    /// </summary>
    private static void RestoreState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Fills the three draw lists for this camera. Each chunk and submesh of a visible renderer
    /// becomes its own item, so one renderer can land in several lists through its materials.
    /// </summary>
    private void Collect(Camera cam, in Frustum frustum)
    {
        _opaqueCount = _transparentCount = _overlayCount = 0;
        int mask = cam.CullingMask;
        var camPos = _camPos;
        var camFwd = cam.Transform.Forward;
        float lodBias = Quality.Current.LodBias;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || !Layers.Contains(mask, r.SceneObject.Layer)) continue;
            var b = r.Bounds;
            // Culled counts only renderers outside the frustum, not disabled ones or those on
            // masked layers.
            if (!frustum.Intersects(b)) { Stats.Culled++; continue; }
            // A MeshRenderer picks its mesh by true distance and the level's bias; other renderers
            // prepare theirs from the camera's position and direction. Null means nothing to draw.
            var mesh = r is MeshRenderer mr ? mr.MeshAt(Vector3.Distance(b.Center, camPos), lodBias) : r.PrepareMesh(camPos, camFwd);
            if (mesh == null) continue;
            r.IsVisible = true;
            var chunks = mesh.GetChunks();
            if (chunks.Length == 0) continue;
            var model = r.DrawMatrix;
            // Squared distance gives the same order as distance without a square root.
            float dist = Vector3.DistanceSquared(b.Center, camPos);
            var mats = r.SharedMaterials;
            bool rendererBlock = r.RendererBlock != null;
            for (int ci = 0; ci < chunks.Length; ci++)
            {
                var chunk = chunks[ci];
                // Submeshes and materials pair up by index and the shorter list ends the loop:
                // three submeshes with two materials draw the first two.
                for (int s = 0; s < chunk.SubMeshes.Length && s < mats.Length; s++)
                {
                    var (start, count) = chunk.SubMeshes[s];
                    count = mesh.DrawnIndexCount(s, count, chunk);
                    var mat = mats[s];
                    if (count == 0 || mat == null || mat.IsDestroyed) continue;
                    var item = new DrawItem
                    {
                        Renderer = r, Chunk = chunk, Start = start, Count = count, Slot = s, Material = mat, Model = model,
                        Distance = dist, HasBlock = rendererBlock || r.SlotBlock(s) != null,
                    };
                    // The overlay shader kind is tested first, so it wins over the material's
                    // surface type.
                    if (mat.Shader.Kind == ShaderProgramKind.Overlay) Push(ref _overlays, ref _overlayCount, item);
                    else if (mat.Surface == SurfaceType.Transparent) Push(ref _transparent, ref _transparentCount, item);
                    else
                    {
                        // Shader kind sits from bit 56, the low 24 bits of the material's id from
                        // bit 32, and the chunk id below. Kind 1, material 5, chunk 7 gives
                        // 0x0100000500000007. Materials whose ids share those 24 bits get equal
                        // keys, but DrawList compares the materials themselves before merging.
                        item.Key = ((long)(int)mat.Shader.Kind << 56) | ((long)(mat.InstanceId & 0xFFFFFF) << 32) | (uint)chunk.Id;
                        Push(ref _opaque, ref _opaqueCount, item);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Appends by doubling a full array, 256 to 512 for instance, so the array must never start
    /// empty. Both are passed by ref because the caller's field has to see the new array and count.
    /// </summary>
    private static void Push(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private static bool SameGeometry(in DrawItem a, in DrawItem b) => a.Chunk == b.Chunk && a.Start == b.Start && a.Count == b.Count;

    private void DrawSky()
    {
        var p = _sky!;
        if (!p.Valid) return;
        // The inverse lets the shader go from screen positions back to directions in the world.
        Matrix4x4.Invert(_viewProj, out var inv);
        // The sky writes no depth, so the depth left by the opaque pass still holds for the
        // transparent items drawn after it.
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(p.Native.Id);
        GpuProgram.SetMatrix(p.InvViewProj, inv);
        SetGlobals(p);
        Rlgl.EnableVertexArray(_emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Sends the values shared by all draws of a pass. The program must already be enabled, since
    /// uniforms go to the one in use.
    /// </summary>
    private void SetGlobals(GpuProgram p)
    {
        if (p.GlobalsStamp == _passStamp) return;
        p.GlobalsStamp = _passStamp;
        var env = Environment;
        ref var ld = ref _lightData;
        GpuProgram.SetMatrix(p.ViewProj, _viewProj);
        GpuProgram.SetVec3(p.CamPos, _camPos);
        GpuProgram.SetVec3(p.SunDir, ld.SunDir);
        GpuProgram.SetVec3(p.SunColor, ld.SunColor);
        // The shaders take the sky and ground colours linear, and the ambient terms ready made (see ShaderSources.Common).
        Vector3 zenith = Linear(Rgb(env.SkyZenith)), horizon = Linear(Rgb(env.SkyHorizon)), ground = Linear(Rgb(env.GroundColor));
        GpuProgram.SetVec3(p.SkyZenith, zenith);
        GpuProgram.SetVec3(p.SkyHorizon, horizon);
        GpuProgram.SetVec3(p.Ground, ground);
        GpuProgram.SetFloat(p.Ambient, env.AmbientIntensity);
        // The mean of the two linear sky colours times the intensity: 0.8 and 0.4 at intensity 1
        // give 0.6.
        GpuProgram.SetVec3(p.AmbientSky, (horizon + zenith) * (0.5f * env.AmbientIntensity));
        GpuProgram.SetVec3(p.AmbientGround, ground * env.AmbientIntensity);
        GpuProgram.SetVec4(p.FogParams, new Vector4(env.FogDensity, env.Fog ? 1 : 0, env.FogStart, 0));
        var fog = env.FogColor.A > 0 ? Rgb(env.FogColor) : Rgb(env.SkyHorizon);
        GpuProgram.SetVec3(p.FogColor, fog);
        GpuProgram.SetVec3(p.FogLinear, Linear(fog));
        p.LightKey = ulong.MaxValue;
        GpuProgram.SetMatrix(p.ShadowMatrix0, ld.Shadow0);
        GpuProgram.SetMatrix(p.ShadowMatrix1, ld.Shadow1);
        // Zero parameters go out when there are no shadows, so values left in the light data are
        // not used.
        GpuProgram.SetVec4(p.ShadowParams, ld.Shadows ? ld.ShadowParams : Vector4.Zero);
        GpuProgram.SetVec4(p.ShadowBias0, ld.Bias0);
        GpuProgram.SetVec4(p.ShadowBias1, ld.Bias1);
        GpuProgram.SetFloat(p.ShadowAtlasScale, ld.AtlasScale);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>The shaders' display-to-linear curve (gamma 2, negatives to 0).</summary>
    private static Vector3 Linear(Vector3 c)
    {
        // Squaring would turn a negative into a positive, -0.5 into 0.25, so negatives are cut
        // first.
        c = Vector3.Max(c, Vector3.Zero);
        return c * c;
    }

    /// <summary>Linear for colours that may be brighter than 1: the hue from the colour scaled into range, the brightness kept.</summary>
    private static Vector3 HdrLinear(Vector3 c)
    {
        // The brightest channel keeps its value: (4, 2, 0) scales to (1, 0.5, 0), squares to (1,
        // 0.25, 0) and returns as (4, 1, 0), where plain squaring would give (16, 4, 0).
        float m = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        return m > 1f ? Linear(c / m) * m : Linear(c);
    }

    private static readonly int SmoothnessId = Shader.PropertyToID("_Smoothness"), EmissionId = Shader.PropertyToID("_EmissionColor");

    /// <summary>
    /// Lit and LED materials take the variant matching this pass's cascade count (0 without
    /// shadows) and edge filter, so the light data must be prepared first.
    /// </summary>
    private GpuProgram ProgramFor(Material m, bool instanced)
    {
        switch (m.Shader.Kind)
        {
            case ShaderProgramKind.Unlit: return instanced ? _unlitInst! : _unlit!;
            case ShaderProgramKind.Overlay: return _overlay!;
        }
        var set = LitSet(_lightData.Shadows ? _lightData.Cascades : 0, Quality.Current.SoftShadows);
        return m.Shader.Kind == ShaderProgramKind.LedStrip
            ? instanced ? set.LedInstanced : set.Led
            : instanced ? set.LitInstanced : set.Lit;
    }

    // Sized for a busy scene up front, so a frame with more draws than before does not grow it.
    private readonly List<(float distance, int start, int length)> _runs = new(256);

    private void DrawList(DrawItem[] items, int count, bool transparent)
    {
        // Cut the list into runs (one draw each: a single item, or up to MaxInstances of the same mesh and material),
        // then draw opaque runs nearest first so hidden pixels are rejected by depth before they are shaded.
        _runs.Clear();
        // There is no step in the loop header; i moves on by the length of the run just cut.
        for (int i = 0; i < count;)
        {
            ref var it = ref items[i];
            int run = 1;
            float d = it.Distance;
            // Transparent items stay single to keep their back-to-front order, and items with a
            // property block stay single because their uniforms differ.
            if (!transparent && !it.HasBlock)
                while (i + run < count && run < ShaderSources.MaxInstances && !items[i + run].HasBlock &&
                       items[i + run].Material == it.Material && SameGeometry(it, items[i + run]))
                {
                    // A run is placed by its nearest item.
                    d = MathF.Min(d, items[i + run].Distance);
                    run++;
                }
            _runs.Add((d, i, run));
            i += run;
        }
        if (!transparent) _runs.Sort(static (a, b) => a.distance.CompareTo(b.distance));

        // What is bound is tracked for this list only, and starts unknown so that the first run
        // sets everything.
        GpuProgram? current = null;
        Material? boundMaterial = null;
        int boundVersion = -1;
        bool? doubleSided = null;
        foreach (var (_, i, run) in _runs)
        {
            ref var it = ref items[i];
            var prog = ProgramFor(it.Material, run > 1 && it.Material.Shader.Kind != ShaderProgramKind.Overlay);
            if (!prog.Valid) continue;
            if (prog != current)
            {
                Rlgl.EnableShader(prog.Native.Id);
                current = prog;
                // Uniform values belong to a program, so a switch means the material must be sent
                // again even if it is the same one.
                boundMaterial = null;
                SetGlobals(prog);
                BindShadowMap(prog);
                GpuProgram.SetFloat(prog.Transparent, transparent ? 1 : 0);
            }
            if (doubleSided != it.Material.DoubleSided)
            {
                doubleSided = it.Material.DoubleSided;
                if (it.Material.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            }
            // A property block overrides values under the same material, so such an item is always
            // sent and then forgotten as bound; the next plain item sends the material's own
            // values again. A changed Version also forces a resend.
            if (it.HasBlock || boundMaterial != it.Material || boundVersion != it.Material.Version)
            {
                SetMaterial(prog, it.Material, it.HasBlock ? it.Renderer : null, it.Slot);
                boundMaterial = it.HasBlock ? null : it.Material;
                boundVersion = it.Material.Version;
            }
            GpuProgram.SetFloat(prog.ReceiveShadows, it.Renderer.ReceiveShadows ? 1 : 0);
            // A run is one draw with one set of lights, so they are chosen for the box around all
            // its items.
            var box = it.Renderer.Bounds;
            for (int k = 1; k < run; k++) box.Encapsulate(items[i + k].Renderer.Bounds);
            SelectLights(prog, box);
            DrawRun(prog, items, i, run);
            Stats.DrawCalls++;
            Stats.Objects += run;
        }
        if (doubleSided == true) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Holds the longest run DrawList can cut, so DrawRun never writes past its end.
    /// </summary>
    private readonly Matrix4x4[] _instanceScratch = new Matrix4x4[ShaderSources.MaxInstances];

    /// <summary>Draws between flushes on a software rasteriser: often enough that its threads start early, rarely
    /// enough that each piece is worth starting (0: no extra flushes).</summary>
    internal int DrawsPerFlush = 4;
    /// <summary>
    /// Not reset per list, so the count carries over from one list or camera to the next.
    /// </summary>
    private int _sinceFlush;

    private void DrawRun(GpuProgram prog, DrawItem[] items, int first, int run)
    {
        ref var it = ref items[first];
        Rlgl.EnableVertexArray(it.Chunk.Vao);
        if (run == 1)
        {
            GpuProgram.SetMatrix(prog.Model, it.Model);
            // A negative location means the program has no such uniform, which saves the
            // inversion.
            if (prog.Normal >= 0)
            {
                Matrix4x4.Invert(it.Model, out var inv);
                // GL wants the inverse transpose; in row-vector form that is the inverse itself, sent transposed.
                Rlgl.SetUniformMatrix(prog.Normal, inv);
            }
            Rlgl.DrawVertexArrayElements(it.Start, it.Count, null);
        }
        else
        {
            for (int k = 0; k < run; k++) _instanceScratch[k] = items[first + k].Model;
            // Each matrix is four consecutive Vector4s, so a run of 3 sends 12.
            fixed (Matrix4x4* m = _instanceScratch) GpuProgram.SetVec4Array(prog.InstModels, (Vector4*)m, run * 4);
            Rlgl.DrawVertexArrayElementsInstanced(it.Start, it.Count, null, run);
        }
        // Three indices make a triangle: 36 indices in a run of 5 add 60.
        Stats.Triangles += it.Count / 3 * run;
        // The counter moves only on a software rasteriser with a positive DrawsPerFlush; at 4,
        // every fourth draw flushes.
        if (_softwareGl && DrawsPerFlush > 0 && ++_sinceFlush >= DrawsPerFlush)
        {
            _sinceFlush = 0;
            GlNative.Flush();
        }
    }

    /// <summary>
    /// Sends one value for each property the program lists, resolved through the slot and renderer
    /// blocks and the material. A null renderer means no blocks apply.
    /// </summary>
    private void SetMaterial(GpuProgram prog, Material m, Renderer? r, int slot)
    {
        var rb = r?.RendererBlock;
        var sb = r?.SlotBlock(slot);
        foreach (var (id, loc, type, unit) in prog.Properties)
        {
            bool found = Renderer.TryResolve(m, rb, sb, id, out var e);
            switch (type)
            {
                case ShaderPropertyType.Texture:
                {
                    var tex = found && e.Texture.IsAlive() ? e.Texture : null;
                    uint id2 = tex?.GpuId ?? 0;
                    // A missing or dead texture, or one without a GPU id, is replaced by black if
                    // the property's default says so and by white otherwise, so no unit keeps the
                    // previous material's texture.
                    if (id2 == 0)
                    {
                        var def = m.Shader.FindProperty(id)?.DefaultTexture == "black" ? _black! : _white!;
                        id2 = def.GpuId;
                    }
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id2);
                    break;
                }
                case ShaderPropertyType.Float:
                    GpuProgram.SetFloat(loc, found ? e.Value.X : m.GetFloat(id));
                    break;
                default:
                    GpuProgram.SetVec4(loc, found ? e.Value : m.GetVector(id));
                    break;
            }
        }
        // Later texture binds act on the active unit, so it goes back to 0.
        Rlgl.ActiveTextureSlot(0);
        if (prog.SpecPower >= 0)
        {
            float s = Math.Clamp(Renderer.TryResolve(m, rb, sb, SmoothnessId, out var se) ? se.Value.X : m.GetFloat(SmoothnessId), 0f, 1f);
            // Smoothness maps to an exponent from 2 at 0 to 4096 at 1. The factor below grows with
            // it, from 0.4 to about 164, so tighter highlights are also brighter.
            float power = MathF.Pow(2f, 11f * s + 1f);
            GpuProgram.SetFloat(prog.SpecPower, power);
            GpuProgram.SetFloat(prog.SpecNorm, (power + 8f) / 25f);
        }
        if (prog.EmissionLinear >= 0)
        {
            var c = Renderer.TryResolve(m, rb, sb, EmissionId, out var ee) ? ee.Value : m.GetVector(EmissionId);
            GpuProgram.SetVec3(prog.EmissionLinear, HdrLinear(new Vector3(c.X, c.Y, c.Z)));
        }
    }

    // Sorting through cached delegates: a comparer object would be wrapped in a new delegate on every sort.
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int c = a.Key.CompareTo(b.Key);
        if (c != 0) return c;
        c = a.Start.CompareTo(b.Start);
        // Items without a block come first among equals, so one with a block cannot split a run of
        // plain ones.
        return c != 0 ? c : a.HasBlock.CompareTo(b.HasBlock);
    };

    /// <summary>
    /// The render queue decides first; within one queue the larger distance is drawn earlier, 100
    /// before 25.
    /// </summary>
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) =>
    {
        int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        return q != 0 ? q : b.Distance.CompareTo(a.Distance);
    };
}

using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>
/// The sun's shadow map: one or two cascades side by side in one depth texture, a sharp one for the first metres and a
/// wide one out to the shadow distance, each fitted around the view and snapped to its texels.
/// </summary>
public sealed partial class RenderSystem
{
    /// <summary>How far toward the sun each cascade looks for casters, in metres (tall things further off are skipped).</summary>
    private const float NearCascadeReach = 30f, FarCascadeReach = 60f;

    /// <summary>Height above the ground a caster may float (a bike in a jump) and still have its shadow followed, in metres.</summary>
    private const float ShadowLift = 3f;

    private readonly Frustum[] _cascadeFrusta = new Frustum[2];

    private void PrepareShadows(Camera cam, Light? sun, float aspect)
    {
        ref var ld = ref _lightData;
        ld.Shadows = sun != null && sun.Shadows != LightShadows.None && cam.RenderShadows && !cam.Orthographic && Quality.ShadowDistance > 0f;
        if (!ld.Shadows) { ld.ShadowParams = Vector4.Zero; return; }

        var level = Quality.Current;
        int size = level.ShadowMapSize;
        ld.Cascades = Math.Clamp(level.ShadowCascades, 1, 2);
        float dist = MathF.Min(Quality.ShadowDistance, MathF.Min(cam.FarClipPlane, _farLimit));
        // With one cascade it reaches the whole shadow distance; with two the near one takes the first fifth (at least 8 m).
        ld.Split = ld.Cascades == 1 ? dist : MathF.Min(MathF.Max(8f, dist * 0.2f), dist);
        float strength = Math.Clamp(sun!.ShadowStrength, 0f, 1f);
        ld.ShadowParams = new Vector4(strength, 1f / size, ld.Split, dist);
        ld.AtlasScale = 1f / ld.Cascades;
        FitCascade(cam, aspect, cam.NearClipPlane, ld.Split, size, ld.Cascades == 1 ? FarCascadeReach : NearCascadeReach, out ld.Shadow0, out ld.Bias0);
        _cascadeFrusta[0] = Frustum.FromViewProjection(ld.Shadow0);
        if (ld.Cascades == 2)
        {
            FitCascade(cam, aspect, ld.Split * 0.9f, dist, size, FarCascadeReach, out ld.Shadow1, out ld.Bias1);
            ld.Bias1.W = 0.5f; // the far cascade is the right half of the texture
            _cascadeFrusta[1] = Frustum.FromViewProjection(ld.Shadow1);
        }
        else
        {
            ld.Shadow1 = ld.Shadow0;
            ld.Bias1 = ld.Bias0;
        }
        EnsureShadowMap(size * ld.Cascades, size);
    }

    /// <summary>Fit one cascade around the view between two distances, snapped to texels so edges do not crawl.</summary>
    private void FitCascade(Camera cam, float aspect, float near, float far, int size, float behind, out Matrix4x4 matrix, out Vector4 bias)
    {
        ref var ld = ref _lightData;
        near = MathF.Max(near, 0f);
        far = MathF.Max(far, near + 0.01f);
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f), tanX = tanY * aspect;
        var fwd = cam.Transform.Forward;
        float diag2 = 1 + tanX * tanX + tanY * tanY;
        // The smallest sphere through the slice's near and far corners, centred on the view axis.
        float mid = Math.Clamp((near + far) * 0.5f + (far * far - near * near) * (diag2 - 1) / (2f * (far - near)), near, far);
        var centre = _camPos + fwd * mid;
        float radius = MathF.Max(MathF.Sqrt(MathF.Max((far - mid) * (far - mid) + far * far * (diag2 - 1), (mid - near) * (mid - near) + near * near * (diag2 - 1))), 1f);
        var rot = Rotations.LookRotation(ld.SunDir, MathF.Abs(ld.SunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        float texel = 2f * radius / size;
        var inv = Quaternion.Inverse(rot);
        var lc = Vector3.Transform(centre, inv);
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        centre = Vector3.Transform(lc, rot);
        var lightView = ClipSpace.View(centre - ld.SunDir * (radius + behind), rot);
        var lightProj = ClipSpace.OrthographicBox(-radius, radius, -radius, radius, 0.1f, 2f * radius + behind);
        matrix = lightView * lightProj;
        // Biases in world metres, turned into depth units of the light's box.
        float depthRange = 2f * radius + behind;
        bias = new Vector4(texel * 1.2f, 0.02f / depthRange, 0.08f / depthRange, 0f);
    }

    /// <summary>
    /// Whether a caster's shadow can land on something in view that reads this cascade: its box swept along the sun
    /// must meet the camera's view within the cascade's distances (a caster behind the camera, far off to the side, or
    /// with its whole shadow inside the near cascade when this is the far one, is skipped).
    /// </summary>
    private bool ShadowCanReachView(in Bounds b, int cascade)
    {
        if (!_cascadeFrusta[cascade].Intersects(b)) return false;
        bool far = cascade == 1 || _lightData.Cascades == 1;
        // The shadow of a box standing on the ground (or up to a few metres above it) ends within this distance.
        float sinE = MathF.Max(-_lightData.SunDir.Y, 0.1f);
        float tanE = sinE / MathF.Sqrt(MathF.Max(1f - sinE * sinE, 1e-4f));
        float sweep = MathF.Min((b.Size.Y + ShadowLift) / tanE, far ? FarCascadeReach : NearCascadeReach);
        float reach = (cascade == 0 ? _lightData.Split : _lightData.ShadowParams.W) + sweep;
        if (Vector3.Distance(b.ClosestPoint(_camPos), _camPos) > reach) return false;
        var swept = b;
        swept.Encapsulate(new Bounds(b.Center + _lightData.SunDir * sweep, b.Size));
        // Receivers nearer than the split read the near cascade, so the far one can leave out shadows that end before it.
        if (cascade == 1 && FarthestDistance(swept, _camPos) < _lightData.Split) return false;
        return _cameraFrustum.Intersects(swept);
    }

    private static float FarthestDistance(in Bounds b, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Abs(b.Min - p), Vector3.Abs(b.Max - p));
        return d.Length();
    }

    private void DrawShadowMap()
    {
        int size = _shadowHeight;
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowWidth, _shadowHeight);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        // Casting with back faces reduces acne on lit faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(ClipSpace.CullGlFrontFaces ? 1 : 0);
        for (int cascade = 0; cascade < _lightData.Cascades; cascade++)
        {
            CollectCasters(cascade);
            Rlgl.Viewport(cascade * size, 0, size, size);
            var shadowVp = cascade == 0 ? _lightData.Shadow0 : _lightData.Shadow1;
            for (int i = 0; i < _casterCount;)
            {
                ref var it = ref _casters[i];
                int run = 1;
                while (i + run < _casterCount && run < ShaderSources.MaxInstances && SameGeometry(it, _casters[i + run])) run++;
                var prog = run > 1 ? _depthInst! : _depth!;
                Rlgl.EnableShader(prog.Native.Id);
                GpuProgram.SetMatrix(prog.ViewProj, shadowVp);
                int before = Stats.Triangles;
                DrawRun(prog, _casters, i, run);
                Stats.ShadowTriangles += Stats.Triangles - before;
                Stats.Triangles = before;
                Stats.ShadowDraws++;
                i += run;
            }
            Array.Clear(_casters, 0, _casterCount);
            _casterCount = 0;
        }
        Rlgl.DisableFramebuffer();
    }

    private void CollectCasters(int cascade)
    {
        _casterCount = 0;
        // Shadow maps are coarse next to the view and their edges filtered: casters always take their simpler mesh.
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || !r.CastShadows) continue;
            if (!ShadowCanReachView(r.Bounds, cascade)) continue;
            var mesh = r is MeshRenderer mr ? mr.MeshAt(float.PositiveInfinity, 1f) : r.PrepareMesh(_camPos, Vector3.UnitZ);
            if (mesh == null) continue;
            var chunks = mesh.GetChunks();
            var mats = r.SharedMaterials;
            var model = r.DrawMatrix;
            foreach (var chunk in chunks)
                for (int s = 0; s < chunk.SubMeshes.Length && s < mats.Length; s++)
                {
                    var mat = mats[s];
                    var (start, count) = chunk.SubMeshes[s];
                    count = mesh.DrawnIndexCount(s, count, chunk);
                    if (count == 0 || mat == null || mat.IsDestroyed || mat.Surface == SurfaceType.Transparent || mat.Shader.Kind == ShaderProgramKind.Overlay) continue;
                    Push(ref _casters, ref _casterCount, new DrawItem
                    {
                        Renderer = r, Chunk = chunk, Start = start, Count = count, Slot = s, Material = mat, Model = model,
                        Key = (uint)chunk.Id | ((long)start << 32),
                    });
                }
        }
        _casters.AsSpan(0, _casterCount).Sort(OpaqueOrder);
    }

    private void BindShadowMap(GpuProgram prog)
    {
        if (prog.ShadowMap < 0) return;
        Rlgl.ActiveTextureSlot(GpuProgram.ShadowUnit);
        // With no shadows this pass the shader skips the lookup; a depth texture stays bound all the same.
        Rlgl.EnableTexture(_shadowTex);
        Rlgl.ActiveTextureSlot(0);
    }
}

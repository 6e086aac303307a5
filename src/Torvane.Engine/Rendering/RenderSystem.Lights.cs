/*
 * Gathers the lights of one camera's pass, then hands each draw the few that reach it.
 * PrepareLights runs first: it picks a sun, packs the point and spot lights in view into the
 * candidate arrays by score, and has PrepareShadows fill the shadow fields of the shared
 * _lightData. SelectLights then runs with a program and a box, copies the reaching candidates into
 * _lightData and uploads them unless the program already holds that set. _camPos must be current
 * before PrepareLights, as the scores are measured from it.
 */
namespace Torvane.Engine.Rendering;

/// <summary>The sun and the point and spot lights of one camera's pass.</summary>
public sealed unsafe partial class RenderSystem
{
    /// <summary>
    /// Each fixed array holds four floats per light, so SelectLights can pin it and upload it as
    /// Vector4 values without allocating.
    /// </summary>
    private struct LightData
    {
        public Vector3 SunDir, SunColor;
        public fixed float Pos[ShaderSources.MaxLights * 4];
        public fixed float Col[ShaderSources.MaxLights * 4];
        public fixed float Dir[ShaderSources.MaxLights * 4];
        public fixed float Spot[ShaderSources.MaxLights * 4];
        public bool Shadows;
        public int Cascades;
        public Matrix4x4 Shadow0, Shadow1;
        public Vector4 ShadowParams, Bias0, Bias1;
        public float Split, AtlasScale;
    }

    private LightData _lightData;
    private readonly List<(Light light, float score)> _pointLights = new(64);

    /// <summary>Point and spot lights in view this pass, nearest first, packed for the shader; each draw gets the ones that reach it.</summary>
    private const int MaxCandidates = 64;
    private readonly Vector4[] _candPos = new Vector4[MaxCandidates], _candCol = new Vector4[MaxCandidates],
        _candDir = new Vector4[MaxCandidates], _candSpot = new Vector4[MaxCandidates];
    private int _candCount, _maxLights;

    /// <summary>
    /// Negative channels are cut to zero because a fractional power of a negative number is NaN.
    /// Intensity multiplies after the curve, so 0.5 at intensity 2 gives about 0.44.
    /// </summary>
    private static Vector3 LinearColour(Color c, float intensity) =>
        new Vector3(MathF.Pow(MathF.Max(c.R, 0), 2.2f), MathF.Pow(MathF.Max(c.G, 0), 2.2f), MathF.Pow(MathF.Max(c.B, 0), 2.2f)) * intensity;

    private void PrepareLights(Camera cam, in Frustum frustum, float aspect)
    {
        ref var ld = ref _lightData;
        var env = Environment;
        Light? sun = env.Sun is { } s && s.IsActiveAndEnabled ? s : null;
        _pointLights.Clear();
        foreach (var l in _lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                // An active environment sun is kept whatever its intensity; when the environment
                // names none, the brightest directional light wins and a tie keeps the earlier
                // one.
                if (sun == null || (env.Sun == null && l.Intensity > sun.Intensity)) sun = l;
                continue;
            }
            var p = l.Transform.Position;
            if (!frustum.IntersectsSphere(p, l.Range)) continue;
            // Half the range is taken off so large lights rank earlier: 20 m away with range 30
            // scores 5, ahead of 8 m away with range 4 at 6.
            _pointLights.Add((l, Vector3.Distance(p, _camPos) - l.Range * 0.5f));
        }
        _pointLights.Sort(static (a, b) => a.score.CompareTo(b.score));
        var level = Quality.Current;
        // The cap by MaxLights keeps the writes in SelectLights inside the fixed arrays.
        _maxLights = Math.Min(ShaderSources.MaxLights, level.MaxPixelLights);
        _candCount = Math.Min(MaxCandidates, _pointLights.Count);
        for (int i = 0; i < _candCount; i++)
        {
            var l = _pointLights[i].light;
            var p = l.Transform.Position;
            var d = l.Transform.Forward;
            // Cosines of half angles: 60 degrees gives an outer 0.866, and with no inner angle
            // set, 42 degrees gives an inner 0.934.
            float outer = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            float innerAngle = l.InnerSpotAngle > 0 ? MathF.Min(l.InnerSpotAngle, l.SpotAngle) : l.SpotAngle * 0.7f;
            float inner = MathF.Cos(Math.Clamp(innerAngle, 0.5f, 179f) * 0.5f * MathF.PI / 180f);
            _candPos[i] = new Vector4(p, l.Type == LightType.Spot ? 2 : 1);
            _candCol[i] = new Vector4(LinearColour(l.Color, l.Intensity), MathF.Max(l.Range, 0.01f));
            _candDir[i] = new Vector4(d, outer);
            _candSpot[i] = new Vector4(inner, 0, 0, 0);
        }
        if (sun != null)
        {
            ld.SunDir = Vector3.Normalize(sun.Transform.Forward);
            ld.SunColor = LinearColour(sun.Color, sun.Intensity);
        }
        else
        {
            ld.SunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            ld.SunColor = Vector3.Zero;
        }
        // Comes last because fitting the cascades reads SunDir.
        PrepareShadows(cam, sun, aspect);
    }

    /// <summary>Send the program the nearest lights (up to the quality's count) whose range reaches the box.</summary>
    private void SelectLights(GpuProgram p, in Bounds box)
    {
        if (p.LightCount < 0) return;
        ulong key = 0;
        int n = 0;
        ref var ld = ref _lightData;
        for (int i = 0; i < _candCount && n < _maxLights; i++)
        {
            var c = new Vector3(_candPos[i].X, _candPos[i].Y, _candPos[i].Z);
            float r = _candCol[i].W;
            if (Vector3.DistanceSquared(box.ClosestPoint(c), c) > r * r) continue;
            // One bit per candidate slot, so MaxCandidates cannot exceed 64; slots 0 and 3 give
            // key 9.
            key |= 1UL << i;
            ld.Pos[n * 4] = _candPos[i].X; ld.Pos[n * 4 + 1] = _candPos[i].Y; ld.Pos[n * 4 + 2] = _candPos[i].Z; ld.Pos[n * 4 + 3] = _candPos[i].W;
            ld.Col[n * 4] = _candCol[i].X; ld.Col[n * 4 + 1] = _candCol[i].Y; ld.Col[n * 4 + 2] = _candCol[i].Z; ld.Col[n * 4 + 3] = _candCol[i].W;
            ld.Dir[n * 4] = _candDir[i].X; ld.Dir[n * 4 + 1] = _candDir[i].Y; ld.Dir[n * 4 + 2] = _candDir[i].Z; ld.Dir[n * 4 + 3] = _candDir[i].W;
            ld.Spot[n * 4] = _candSpot[i].X;
            n++;
        }
        // The key records which slots were chosen, not what they contain.
        if (key == p.LightKey) return;
        p.LightKey = key;
        GpuProgram.SetInt(p.LightCount, n);
        if (n == 0) return;
        fixed (float* pos = ld.Pos) GpuProgram.SetVec4Array(p.LightPos, (Vector4*)pos, n);
        fixed (float* col = ld.Col) GpuProgram.SetVec4Array(p.LightColor, (Vector4*)col, n);
        fixed (float* dir = ld.Dir) GpuProgram.SetVec4Array(p.LightDir, (Vector4*)dir, n);
        fixed (float* sp = ld.Spot) GpuProgram.SetVec4Array(p.LightSpot, (Vector4*)sp, n);
        Stats.LightSets++;
    }
}

/*
 * Compiles a vertex and fragment source pair into a GL program and looks up its uniform locations
 * once, so that drawing code can set values without searching by name. The constructor does this
 * work and also fixes which texture unit each sampler reads. The static setters then write to
 * whichever program is enabled at that moment, not to a particular instance, so the caller enables
 * the program first. All of it, Unload included, needs the GL context to be current.
 */
using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>A compiled GL program with the locations of the uniforms the render passes set.</summary>
internal sealed unsafe class GpuProgram
{
    public readonly Raylib_cs.Shader Native;
    public readonly bool Valid;
    /// <summary>
    /// A location is -1 when the program is invalid or has no active uniform of that name; the
    /// setters skip such locations, so passes need not test which uniforms a shader uses.
    /// </summary>
    public readonly int ViewProj, Model, Normal, InstModels, CamPos, SunDir, SunColor, SkyZenith, SkyHorizon, Ground, Ambient,
        FogParams, FogColor, LightCount, LightPos, LightColor, LightDir, LightSpot, ShadowMap, ShadowMatrix0, ShadowMatrix1, ShadowParams, ShadowBias0, ShadowBias1, ShadowAtlasScale,
        Transparent, ReceiveShadows, InvViewProj, AmbientSky, AmbientGround, FogLinear, SpecPower, SpecNorm, EmissionLinear;
    /// <summary>Shader property id -> (uniform location, kind, texture unit).</summary>
    public readonly (int id, int loc, ShaderPropertyType type, int unit)[] Properties;
    /// <summary>
    /// Property textures count up from unit 0, so a shader may use at most seven (0 to 6) before
    /// reaching this one.
    /// </summary>
    public const int ShadowUnit = 7;
    /// <summary>Bumped by the render system at each camera pass; the globals are sent once per pass per program.</summary>
    public int GlobalsStamp = -1;
    /// <summary>Which of the pass's lights the program holds now (a bit per candidate).</summary>
    public ulong LightKey = ulong.MaxValue;

    public GpuProgram(string vs, string fs, Shader? schema)
    {
        Native = Raylib.LoadShaderFromMemory(ShaderSources.Expand(vs), ShaderSources.Expand(fs));
        // raylib hands back its default shader when compiling or linking fails, so a non-zero id
        // alone does not prove success.
        Valid = Native.Id != 0 && Native.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error($"[RenderSystem] a built-in shader did not compile ({schema?.Name ?? "internal"})");
        int L(string n) => Valid ? Raylib.GetShaderLocation(Native, n) : -1;
        ViewProj = L("viewProj"); Model = L("matModel"); Normal = L("matNormal"); InstModels = L("instRows");
        CamPos = L("camPos"); SunDir = L("sunDir"); SunColor = L("sunColor"); SkyZenith = L("skyZenith"); SkyHorizon = L("skyHorizon");
        Ground = L("groundColor"); Ambient = L("ambientIntensity"); FogParams = L("fogParams"); FogColor = L("fogColor");
        LightCount = L("lightCount"); LightPos = L("lightPos"); LightColor = L("lightColor"); LightDir = L("lightDir"); LightSpot = L("lightSpot");
        ShadowMap = L("shadowMap"); ShadowMatrix0 = L("shadowMatrix0"); ShadowMatrix1 = L("shadowMatrix1"); ShadowParams = L("shadowParams");
        ShadowBias0 = L("shadowBias0"); ShadowBias1 = L("shadowBias1"); ShadowAtlasScale = L("shadowAtlasScale");
        Transparent = L("transparent"); ReceiveShadows = L("receiveShadows"); InvViewProj = L("invViewProj");
        AmbientSky = L("ambientSky"); AmbientGround = L("ambientGround"); FogLinear = L("fogLinear");
        SpecPower = L("specPower"); SpecNorm = L("specNorm"); EmissionLinear = L("emissionLinear");
        var props = new List<(int, int, ShaderPropertyType, int)>();
        int unit = 0;
        if (schema != null)
            foreach (var p in schema.Properties)
            {
                int loc = L(p.Name);
                if (loc < 0) continue;
                // Only textures found in the program take a unit. Texture A, float B, an absent
                // texture C and texture D give A unit 0, B -1, no entry for C, and D unit 1.
                props.Add((p.Id, loc, p.Type, p.Type == ShaderPropertyType.Texture ? unit++ : -1));
            }
        Properties = props.ToArray();
        if (!Valid) return;
        // Uniform writes need the program enabled. Sampler units stay stored in the program, so
        // setting them once here is enough.
        Rlgl.EnableShader(Native.Id);
        foreach (var (_, loc, type, u) in Properties)
            if (type == ShaderPropertyType.Texture) SetInt(loc, u);
        if (ShadowMap >= 0) SetInt(ShadowMap, ShadowUnit);
        Rlgl.DisableShader();
    }

    public static void SetInt(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetVec4Array(int loc, Vector4* v, int count)
    {
        if (loc >= 0 && count > 0) Rlgl.SetUniform(loc, v, (int)ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Send a System.Numerics (row-vector) matrix; GL gets the column-vector form.</summary>
    public static void SetMatrix(int loc, in Matrix4x4 m)
    {
        // The transpose moves a translation from M41, M42, M43 to M14, M24, M34.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    public void Unload()
    {
        // An invalid program may hold raylib's shared default shader, which is not this object's
        // to free.
        if (Valid) Raylib.UnloadShader(Native);
    }
}

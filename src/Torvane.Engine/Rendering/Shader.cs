namespace Torvane.Engine.Rendering;

public enum ShaderPropertyType { Color, Float, Vector, Texture }

/// <summary>One property a shader declares: its name, kind and the value a new material starts with.</summary>
public sealed class ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue = default, string defaultTexture = "white")
    {
        Name = name;
        Id = Shader.PropertyToID(name);
        Type = type;
        DefaultValue = defaultValue;
        DefaultTexture = defaultTexture;
    }

    public string Name { get; }
    public int Id { get; }
    public ShaderPropertyType Type { get; }
    public Vector4 DefaultValue { get; }
    /// <summary>For textures: "white" or "black" when nothing is set.</summary>
    public string DefaultTexture { get; }
}

/// <summary>How a shader's program is put together on the GPU.</summary>
internal enum ShaderProgramKind { Lit, Unlit, LedStrip, Overlay }

/// <summary>
/// A shader: a GPU program plus the schema of properties materials can set on it. <see cref="HasProperty(string)"/> is
/// answered from the schema, so a material knows which names it answers to without a GL context.
/// Built in: "Standard" (lit), "Unlit", "LedStrip" (lit with an animated emissive LED pattern) and "Overlay" (unlit,
/// drawn over everything without depth).
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = new();
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private readonly Dictionary<int, ShaderProperty> _byId = new();

    internal Shader(string name, ShaderProgramKind kind, params ShaderProperty[] properties)
    {
        Name = name;
        Kind = kind;
        Properties = properties;
        foreach (var p in properties) _byId[p.Id] = p;
    }

    public string Name { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    internal ShaderProgramKind Kind { get; }

    public bool HasProperty(string name) => _byId.ContainsKey(PropertyToID(name));
    public bool HasProperty(int id) => _byId.ContainsKey(id);
    public ShaderProperty? FindProperty(int id) => _byId.GetValueOrDefault(id);

    /// <summary>A stable number for a property name, for looking properties up without strings.</summary>
    public static int PropertyToID(string name)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = IdNames.Count;
            IdNames.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Gate) return id >= 0 && id < IdNames.Count ? IdNames[id] : "";
    }

    /// <summary>The shader registered under that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate) return Registry.GetValueOrDefault(name);
    }

    /// <summary>Make a shader findable under another name too (content that asks for a shader by its own name).</summary>
    public static void Register(string name, Shader shader)
    {
        lock (Gate) Registry[name] = shader;
    }

    public override string ToString() => $"Shader({Name})";

    // ------------------------------------------------------------------ built-in shaders

    private static ShaderProperty C(string n, float r, float g, float b, float a) => new(n, ShaderPropertyType.Color, new Vector4(r, g, b, a));
    private static ShaderProperty F(string n, float v) => new(n, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0));
    private static ShaderProperty T(string n, string def = "white") => new(n, ShaderPropertyType.Texture, default, def);

    public static readonly Shader Standard = Add(new Shader("Standard", ShaderProgramKind.Lit,
        C("_BaseColor", 1, 1, 1, 1), T("_BaseMap"), F("_Metallic", 0f), F("_Smoothness", 0.5f), C("_EmissionColor", 0, 0, 0, 1)));

    public static readonly Shader Unlit = Add(new Shader("Unlit", ShaderProgramKind.Unlit,
        C("_Color", 1, 1, 1, 1), T("_MainTex")));

    public static readonly Shader LedStrip = Add(new Shader("LedStrip", ShaderProgramKind.LedStrip,
        C("_BaseColor", 0.08f, 0.08f, 0.08f, 1), T("_BaseMap"), F("_Metallic", 0f), F("_Smoothness", 0.6f),
        C("_EmissionColor", 0, 0, 0, 1), F("_LEDBrightness", 1f), C("_LEDColorA", 1, 1, 1, 1), C("_LEDColorB", 1, 1, 1, 1),
        F("_LEDPattern", 0f), F("_LEDColorMode", 0f), F("_LEDSpeed", 1f), F("_LEDTime", 0f), F("_LEDReverse", 0f), F("_LEDCount", 16f)));

    public static readonly Shader Overlay = Add(new Shader("Overlay", ShaderProgramKind.Overlay,
        C("_BaseColor", 1, 1, 1, 1), C("_Color", 1, 1, 1, 1), T("_MainTex")));

    private static Shader Add(Shader s)
    {
        lock (Gate) Registry[s.Name] = s;
        return s;
    }
}

namespace Torvane.Engine.Core;

/// <summary>
/// A named build function for a hierarchy, the way an editor's saved object would be. Each build returns a fresh,
/// inert hierarchy; instantiating it places it and brings it to life.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Build an inert copy (no lifecycle runs).</summary>
    public SceneObject Build()
    {
        var root = _build();
        if (root.IsLive) throw new InvalidOperationException($"template '{Name}' returned a live object");
        return root;
    }

    public override string ToString() => $"Template({Name})";
}

/// <summary>The registered templates, looked up by name (catalogues name their templates); shared content, as scenes are.</summary>
public static class Templates
{
    private static readonly ContentRegistry<Template> Registry = new();

    public static Template Register(Template t)
    {
        Registry.Add(t.Name, t);
        return t;
    }

    public static Template Register(string name, Func<SceneObject> build) => Register(new Template(name, build));

    public static Template? Get(string name) => Registry.Get(name);

    public static bool Contains(string name) => Registry.Get(name) != null;
}

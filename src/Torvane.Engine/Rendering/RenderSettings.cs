namespace Torvane.Engine.Rendering;

/// <summary>The current scene's environment.</summary>
public static class RenderSettings
{
    /// <summary>The environment of the scene being built on this thread, or else of the running engine's active scene.</summary>
    public static RenderEnvironment Environment => (Runtime.SceneBeingBuilt ?? Runtime.Current.ActiveScene).Environment;
}

namespace Torvane.Engine.Rendering;

/// <summary>The current scene's environment.</summary>
public static class RenderSettings
{
    public static RenderEnvironment Environment => Runtime.Current.GetSystem<RenderSystem>().Environment;
}

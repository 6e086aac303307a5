using Torvane.Game.Shell;

namespace Torvane.Content.Shell;

/// <summary>
/// The template "ShellServices": the app-wide services the first scene carries (the advert coordinator, push
/// messaging and the adaptive render resolution). Each keeps a single instance across scene changes, so placing the
/// template again in a later scene does nothing.
/// </summary>
public static class ShellServicesTemplate
{
    public const string Name = "ShellServices";

    internal static void Register() => Templates.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject(Name);
        new SceneObject("InterstitialAdManager", root.Transform).AddComponent(new InterstitialAdManager());
        new SceneObject("FirebaseBootstrap", root.Transform).AddComponent(new FirebaseBootstrap());
        new SceneObject("FirebaseMessagingManager", root.Transform).AddComponent(new FirebaseMessagingManager());
        new SceneObject("AdaptiveResolution", root.Transform).AddComponent(new AdaptiveResolutionFixedDPI());
        return root;
    }
}

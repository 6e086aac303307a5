using Torvane.Engine.Animation;

namespace Torvane.Content.Rider;

/// <summary>The rider's riding gear, modelled on its bones. (Meshes come with the renderer.)</summary>
internal static class RiderModel
{
    public static void Dress(RiderBuilder.Skeleton bones, bool withHelmet)
    {
        if (withHelmet) BuildHelmet().Transform.SetParent(bones[HumanBone.Head], false);
    }

    public static SceneObject BuildHelmet() => new(RiderRig.HelmetName);
}

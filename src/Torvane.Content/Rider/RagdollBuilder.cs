using Torvane.Engine.Animation;

namespace Torvane.Content.Rider;

/// <summary>The rider ragdoll: the rider's skeleton and gear with fifteen bodies joined with limits.</summary>
public static class RagdollBuilder
{
    public static SceneObject Build()
    {
        var root = new SceneObject(RiderRig.RagdollTemplateName);
        var bones = RiderBuilder.BuildSkeleton(root);
        RiderModel.Dress(bones, withHelmet: true);
        root.AddComponent(new Animator { Avatar = RiderRig.Avatar });
        return root;
    }
}

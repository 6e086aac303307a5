namespace Torvane.Engine.Animation;

/// <summary>A source transform with its share in a multi-source constraint.</summary>
public record struct WeightedTransform(Transform? Transform, float Weight = 1f);

internal static class WeightedSources
{
    /// <summary>Weighted mean of the sources' world positions and rotations; false when no source carries weight.</summary>
    public static bool Blend(List<WeightedTransform> sources, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        float total = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            var (t, w) = sources[i];
            if (!t.IsAlive() || w <= 0f) continue;
            total += w;
            position += t.Position * w;
            // Running slerp: each source pulls the mean by its share of the weight so far.
            rotation = total == w ? t.Rotation : Rotations.SlerpUnclamped(rotation, t.Rotation, w / total);
        }
        if (total <= 0f) return false;
        position /= total;
        return true;
    }
}

/*
 * Adapts the static navigation and physics queries to IRouteNavigation; each method returns
 * whether its query succeeded, so check that before using the point or corners.
 */
using Torvane.Engine.Navigation;
using Torvane.Engine.Physics;
using Navigation = Torvane.Engine.Navigation.Navigation;

namespace Torvane.Game.FreeRoam;

/// <summary>The route's queries on the scene's navigation mesh and physics.</summary>
public sealed class SceneRouteNavigation : IRouteNavigation
{
    /// <summary>
    /// Overwritten by each CalculatePath call, which is why the corners are copied into the
    /// caller's list.
    /// </summary>
    private readonly NavMeshPath _path = new(512);

    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out Vector3 position)
    {
        bool found = Navigation.SamplePosition(point, maxDistance, areaMask, out var hit);
        position = hit.Position;
        return found;
    }

    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners)
    {
        // Cleared before the query, so a failed one leaves the list empty instead of holding an
        // earlier route.
        corners.Clear();
        if (!Navigation.CalculatePath(from, to, areaMask, _path)) return false;
        foreach (var c in _path.Corners) corners.Add(c);
        return corners.Count > 0;
    }

    public bool RaycastDown(Vector3 origin, float distance, int layerMask, out Vector3 point)
    {
        bool hit = Physics.Raycast(origin, -Vector3.UnitY, out var h, distance, layerMask, QueryTriggerInteraction.Ignore);
        point = h.Point;
        return hit;
    }
}

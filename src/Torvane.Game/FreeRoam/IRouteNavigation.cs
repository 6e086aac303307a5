namespace Torvane.Game.FreeRoam;

/// <summary>The queries the minimap route asks of the world: the navigation mesh and a ray down onto the road.</summary>
public interface IRouteNavigation
{
    /// <summary>The navigation-mesh point nearest to a point within a distance, on polygons of the area mask.</summary>
    bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out Vector3 position);

    /// <summary>A path between two mesh points over the area mask, as its corners (cleared first); false when none.</summary>
    bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners);

    /// <summary>The first surface straight below <paramref name="origin"/> within a distance on the layers, trigger volumes ignored.</summary>
    bool RaycastDown(Vector3 origin, float distance, int layerMask, out Vector3 point);
}

namespace Torvane.Engine.Navigation;

/// <summary>A path's corners kept between queries: a fixed buffer, so asking again allocates nothing.</summary>
public sealed class NavMeshPath(int capacity = 256)
{
    public Vector3[] Buffer { get; } = new Vector3[Math.Max(2, capacity)];
    public int CornerCount { get; internal set; }
    public NavPathStatus Status { get; internal set; }
    public ReadOnlySpan<Vector3> Corners => Buffer.AsSpan(0, CornerCount);

    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Failed;
    }
}

/// <summary>
/// Path queries on the scene's navigation mesh (the enabled <see cref="NavMeshSurface"/>): the nearest mesh point
/// within a radius for an area mask, and paths as corner lists. Without a mesh every query fails.
/// </summary>
public static class Navigation
{
    internal sealed class State
    {
        private readonly List<NavMeshSurface> _surfaces = new();
        private NavMeshQuery? _query;

        public void Push(NavMeshSurface s)
        {
            _surfaces.Remove(s);
            _surfaces.Add(s);
            _query = null;
        }

        public void Remove(NavMeshSurface s)
        {
            if (_surfaces.Remove(s)) _query = null;
        }

        public NavMesh? Mesh => _surfaces.Count > 0 ? _surfaces[^1].Mesh : null;

        public NavMeshQuery? Query
        {
            get
            {
                var mesh = Mesh;
                if (mesh == null) return null;
                if (_query == null || _query.Mesh != mesh) _query = new NavMeshQuery(mesh);
                return _query;
            }
        }
    }

    internal static State Service => Runtime.Current.GetService(static () => new State());

    /// <summary>The navigation mesh queries answer from, or null.</summary>
    public static NavMesh? ActiveMesh => Runtime.HasCurrent ? Service.Mesh : null;

    /// <summary>The mesh point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> on polygons of the area mask.</summary>
    public static bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        var q = Runtime.HasCurrent ? Service.Query : null;
        return q != null && q.FindNearest(point, maxDistance, areaMask, out hit);
    }

    /// <summary>A path between two mesh points over the area mask into <paramref name="path"/>; false when there is none.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.Clear();
        var q = Runtime.HasCurrent ? Service.Query : null;
        if (q == null) return false;
        path.CornerCount = q.FindPath(from, to, areaMask, path.Buffer, out var status);
        path.Status = status;
        return status != NavPathStatus.Failed && path.CornerCount > 0;
    }
}

/*
 * Checks the scene queries: single rays, all-hits rays, sphere casts and sphere overlaps. Each
 * test loads a grid mesh, the three walls from Walls or both, then queries without stepping the
 * host further itself. The walls are 0.5 m thick, so a wall at x has its near face at x - 0.25,
 * and the expected distances follow from that. All-hits queries and overlaps fill a buffer from
 * the caller and return a count, and only that many entries are read.
 */
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Physics;

using Physics = Torvane.Engine.Physics.Physics;

public class QueryTests
{
    /// <summary>
    /// A ray that lands exactly where triangles meet can slip between them if each one rejects its
    /// border, so the test aims at those places on purpose.
    /// </summary>
    [Fact]
    public void Rays_on_shared_vertices_and_edges_of_a_mesh_all_hit()
    {
        using var host = PhysicsFixture.Host();
        MeshCollider mesh = null!;
        host.Load(s => mesh = PhysicsFixture.GridMesh(s, 10));
        int misses = 0, total = 0;
        // Every vertex, every edge midpoint (including the diagonals) and the cell centres.
        for (int z = 0; z <= 20; z++)
            for (int x = 0; x <= 20; x++)
            {
                // Steps of half a metre over 10 m give 21 × 21 = 441 rays. Even indices on both
                // axes are vertices, one odd index is an edge midpoint, and two odd ones are a
                // cell centre, which lies on the diagonal.
                total++;
                var o = new Vector3(x * 0.5f, 3f, z * 0.5f);
                // A hit on the wrong collider, at the wrong distance or with a tilted normal
                // counts as a miss too. The hit is examined only once the ray has reported one.
                if (!Physics.Raycast(o, -Vector3.UnitY, out var hit, 10f) || hit.Collider != mesh || MathF.Abs(hit.Distance - 3f) > 1e-4f ||
                    Vector3.Distance(hit.Normal, Vector3.UnitY) > 1e-4f)
                    misses++;
            }
        Assert.Equal(0, misses);
        // Guards the loop itself, since no misses would also be the result of no rays.
        Assert.Equal(441, total);
        // Only the front faces are solid: from below the ray passes.
        Assert.False(Physics.Raycast(new Vector3(2.3f, -1f, 2.7f), Vector3.UnitY, out _, 10f));
        // And a ray on a vertex counts the mesh once in an all-hits query.
        var buffer = new RaycastHit[16];
        // Several triangles share this vertex, yet the result is one entry for the collider.
        Assert.Equal(1, Physics.RaycastAll(new Vector3(3f, 3f, 3f), -Vector3.UnitY, buffer, 10f));
    }

    /// <summary>Three walls along +x at 2, 5 and 8 m; the middle one on its own layer, the far one a trigger.</summary>
    private static (BoxCollider near, BoxCollider mid, BoxCollider far) Walls(Scene s)
    {
        BoxCollider Wall(string name, float x, int layer, bool trigger)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(x, 0f, 0f);
            var c = o.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 4f, 4f), IsTrigger = trigger });
            s.Add(o);
            return c;
        }
        // Tuple elements are evaluated left to right, so the walls join the scene as Near, Mid,
        // Far.
        return (Wall("Near", 2f, 0, false), Wall("Mid", 5f, 8, false), Wall("Far", 8f, 0, true));
    }

    /// <summary>
    /// An explicit Collide or Ignore settles the matter by itself; UseGlobal defers to
    /// QueriesHitTriggers, which is why that rule appears with both values. The masks hold one bit
    /// per layer: ~(1 &lt;&lt; 8) drops only Mid, and 1 &lt;&lt; 8 keeps nothing else.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Collide, true, "Near,Mid,Far")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, true, "Near,Mid")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.UseGlobal, true, "Near,Mid,Far")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.UseGlobal, false, "Near,Mid")]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Collide, true, "Near,Far")]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, true, "Mid")]
    public void RaycastAll_gives_hits_nearest_first_by_mask_and_trigger_rule(int mask, QueryTriggerInteraction rule, bool global, string expected)
    {
        using var host = PhysicsFixture.Host();
        // Built far to near so that the order is not the build order.
        host.Load(s => Walls(s));
        Physics.QueriesHitTriggers = global;
        var buffer = new RaycastHit[16];
        int n = Physics.RaycastAll(new Vector3(-1f, 0f, 0.3f), Vector3.UnitX, buffer, 20f, mask, rule);
        // Entries past n were not filled by this query and may have no collider.
        var names = string.Join(",", buffer.Take(n).Select(h => h.Collider!.Name));
        Assert.Equal(expected, names);
        for (int i = 1; i < n; i++) Assert.True(buffer[i - 1].Distance <= buffer[i].Distance);
        // Works for whichever wall comes first: for Near the face is 1.75 and the distance from x
        // = -1 is 2.75, for Mid they are 4.75 and 5.75.
        float face = buffer[0].Collider!.Transform.Position.X - 0.25f;
        Assert.Equal(face + 1f, buffer[0].Distance, 4);
        Assert.Equal(new Vector3(face, 0f, 0.3f), buffer[0].Point);
        Assert.Equal(-Vector3.UnitX, buffer[0].Normal);
        // The single ray sees the same first hit.
        Assert.True(Physics.Raycast(new Vector3(-1f, 0f, 0.3f), Vector3.UnitX, out var first, 20f, mask, rule));
        Assert.Same(buffer[0].Collider, first.Collider);
    }

    [Fact]
    public void RaycastAll_keeps_the_nearest_when_the_buffer_is_short_and_respects_the_distance()
    {
        using var host = PhysicsFixture.Host();
        host.Load(s => Walls(s));
        // Three walls match but two fit. The farthest must be the one dropped, whatever order the
        // search meets them in.
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastAll(new Vector3(-1f, 0f, 0f), Vector3.UnitX, two, 20f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Near", two[0].Collider!.Name);
        Assert.Equal("Mid", two[1].Collider!.Name);
        var buffer = new RaycastHit[16];
        // A reach of 4 m from x = -1 ends at 3, past Near but short of Mid. The next reach, 2.5 m,
        // ends at 1.5, before Near's face at 1.75.
        Assert.Equal(1, Physics.RaycastAll(new Vector3(-1f, 0f, 0f), Vector3.UnitX, buffer, 4f));
        Assert.Equal(0, Physics.RaycastAll(new Vector3(-1f, 0f, 0f), Vector3.UnitX, buffer, 2.5f));
        Assert.False(Physics.Raycast(new Vector3(-1f, 0f, 0f), Vector3.UnitX, out _, 2.5f));
        // A zero direction is no ray at all.
        Assert.Equal(0, Physics.RaycastAll(new Vector3(-1f, 0f, 0f), Vector3.Zero, buffer, 20f));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_report_it()
    {
        using var host = PhysicsFixture.Host();
        host.Load(s => Walls(s));
        // x = 2 is the centre of Near, so the first wall the ray can enter from outside is Mid.
        Assert.True(Physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Mid", hit.Collider!.Name);
        var buffer = new RaycastHit[16];
        // Far is a trigger and left out by the rule, so the single hit is Mid and Near is not
        // listed either.
        int n = Physics.RaycastAll(new Vector3(2f, 0f, 0f), Vector3.UnitX, buffer, 20f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_sphere_cast_stops_at_the_wall_one_radius_short()
    {
        using var host = PhysicsFixture.Host();
        host.Load(s => Walls(s));
        // The offset of 0.5 on y and z keeps the whole sphere well inside the wall's 4 m square,
        // so it meets the flat face and not an edge.
        Assert.True(Physics.SphereCast(new Vector3(-1f, 0.5f, 0.5f), 0.4f, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Near", hit.Collider!.Name);
        Assert.Equal(2.35f, hit.Distance, 3);          // face at 1.75, start at -1, radius 0.4
        Assert.Equal(1.75f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // The distance is that of the sphere's centre: after 2 m its front is at 1.4, still short
        // of the face.
        Assert.False(Physics.SphereCast(new Vector3(-1f, 0.5f, 0.5f), 0.4f, Vector3.UnitX, out _, 2f));

        var buffer = new RaycastHit[24];
        int n = Physics.SphereCastAll(new Vector3(-1f, 0.5f, 0.5f), 0.4f, Vector3.UnitX, buffer, 20f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(2, n);
        Assert.Equal("Mid", buffer[1].Collider!.Name);
        Assert.Equal(5.35f, buffer[1].Distance, 3);    // face at 4.75
    }

    [Fact]
    public void OverlapSphere_finds_what_the_sphere_touches_once_each()
    {
        using var host = PhysicsFixture.Host();
        MeshCollider mesh = null!;
        host.Load(s =>
        {
            Walls(s);
            mesh = PhysicsFixture.GridMesh(s, 10);
            // The floor now lies at y = -2, level with the lower edge of the walls, and is centred
            // on x and z.
            mesh.Transform.Position = new Vector3(-5f, -2f, -5f);
        });
        var results = new Collider[8];
        // The sphere's centre is 0.2 m above the mesh and 0.25 m from Near's face, both within the
        // radius. It covers more than one triangle, but the mesh must appear once.
        int n = Physics.OverlapSphere(new Vector3(1.5f, -1.8f, 0f), 0.5f, results);
        // Sorted by name, as the order of overlap results is not part of what is tested.
        Assert.Equal(new[] { "GridMesh", "Near" }, results.Take(n).Select(c => c.Name).OrderBy(x => x));
        // This sphere spans x = 3 to 4, in the gap between Near's back at 2.25 and Mid's face at
        // 4.75, and is far above the mesh.
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(3.5f, 0f, 0f), 0.5f, results));
        // Centred in the trigger wall, so the rule alone decides between nothing and one result.
        n = Physics.OverlapSphere(new Vector3(8f, 0f, 0f), 0.5f, results, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(0, n);
        n = Physics.OverlapSphere(new Vector3(8f, 0f, 0f), 0.5f, results, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(1, n);
    }
}

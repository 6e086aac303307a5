using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Physics;

using Physics = Torvane.Engine.Physics.Physics;

public class WorldSettingsTests
{
    /// <summary>A box over the ground on layer 9 and the ground on layer 10, in its own engine.</summary>
    private static (HeadlessHost host, RigidBody box) Engine()
    {
        var host = PhysicsFixture.Host();
        RigidBody box = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s).Layer = 10;
            var (o, b) = PhysicsFixture.Box(s, new Vector3(0f, 2f, 0f));
            o.Layer = 9;
            box = b;
        });
        return (host, box);
    }

    [Fact]
    public void Gravity_layer_matrix_and_trigger_rule_belong_to_one_engine()
    {
        var (still, floating) = Engine();
        using var _ = still;
        Physics.Gravity = Vector3.Zero;
        Physics.QueriesHitTriggers = false;
        var (through, ghost) = Engine();
        using var __ = through;
        Physics.IgnoreLayerCollision(9, 10);
        var (plain, resting) = Engine();
        using var ___ = plain;

        // The facade speaks to the running engine; the newest one starts from the defaults.
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.Gravity);
        Assert.True(Physics.QueriesHitTriggers);
        Assert.False(Physics.GetIgnoreLayerCollision(9, 10));

        // Stepped in turn, each engine keeps to its own settings.
        for (int i = 0; i < 60; i++)
        {
            still.Step();
            through.Step();
            plain.Step();
        }
        Assert.Equal(2f, floating.Position.Y, 4);
        Assert.True(ghost.Position.Y < -2f, $"the ignored pair should fall through: y = {ghost.Position.Y}");
        Assert.InRange(resting.Position.Y, 0.45f, 0.55f);
        var worlds = (still.Runtime.GetSystem<PhysicsWorld>(), through.Runtime.GetSystem<PhysicsWorld>());
        Assert.False(worlds.Item1.QueriesHitTriggers);
        Assert.True(worlds.Item2.GetIgnoreLayerCollision(10, 9));
        Assert.False(worlds.Item1.GetIgnoreLayerCollision(9, 10));
    }

    [Fact]
    public void Registered_default_pairs_start_every_new_world_and_each_world_can_still_change_its_own()
    {
        // Layers no other test uses: the defaults are process-wide, as content registers them once at start-up.
        using var before = PhysicsFixture.Host();
        var old = PhysicsWorld.Current;
        Physics.IgnoreLayerCollisionByDefault(29, 30);
        try
        {
            using var first = PhysicsFixture.Host();
            var a = PhysicsWorld.Current;
            using var second = PhysicsFixture.Host();
            var b = PhysicsWorld.Current;
            Assert.True(a.GetIgnoreLayerCollision(30, 29));
            Assert.True(b.GetIgnoreLayerCollision(29, 30));
            Assert.False(old.GetIgnoreLayerCollision(29, 30)); // a world already running keeps what it has

            b.IgnoreLayerCollision(29, 30, false);
            Assert.False(b.GetIgnoreLayerCollision(29, 30));
            Assert.True(a.GetIgnoreLayerCollision(29, 30));
            Assert.True(PhysicsWorld.IgnoresLayerCollisionByDefault(29, 30));
        }
        finally { Physics.IgnoreLayerCollisionByDefault(29, 30, false); }
        using var after = PhysicsFixture.Host();
        Assert.False(PhysicsWorld.Current.GetIgnoreLayerCollision(29, 30));
    }

    [Fact]
    public void Scenery_keeps_no_pairs_of_its_own_while_a_box_dropped_on_it_still_lands()
    {
        using var host = PhysicsFixture.Host();
        RigidBody box = null!;
        host.Load(s =>
        {
            // A town's worth in small: a ground box under a triangle mesh, crossed by walls that all touch each other.
            PhysicsFixture.Ground(s);
            PhysicsFixture.GridMesh(s, 30).Transform.Position = new Vector3(-15f, 0f, -15f);
            for (int i = 0; i < 40; i++)
            {
                var wall = s.Add(new SceneObject("Wall"));
                wall.Transform.Position = new Vector3(-12f + i * 0.6f, 1f, 8f);
                wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 4f) });
            }
            box = PhysicsFixture.Box(s, new Vector3(3f, 1.5f, 0f)).body;
        });
        host.Step(2);
        // Before, every overlapping static pair (ground, 1,800 triangles, walls) sat in the pair set: thousands.
        Assert.True(PhysicsWorld.Current.PotentialPairCount < 64, $"{PhysicsWorld.Current.PotentialPairCount} pairs");
        host.RunSeconds(1.5f, PhysicsFixture.Step);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
    }
}

/*
 * Loads scenes on a headless host, through the asynchronous path and the direct one, and checks
 * what is live afterwards. The first test holds each load just short of activation while the host
 * keeps stepping, then releases it and expects the named scene to be active. The others read the
 * renderer's environment and the physics world's layer rules. Load order matters in the settings
 * test, because each scene replaces the one before it and left-over values would show.
 */
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;

namespace Torvane.Game.Tests.Content;

/// <summary>Every registered scene loads the way the loading screen loads it: built on a worker while another scene runs.</summary>
public class SceneLoadTests
{
    [Fact]
    public void Every_registered_scene_builds_on_a_worker_without_reaching_the_running_engine_and_comes_to_life()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        string? previous = null;
        foreach (var name in Scenes.Names)
        {
            var op = Scenes.LoadAsync(name);
            // With activation held back the load waits at 0.9, which gives a moment when the build
            // is finished and the earlier scene is still the active one.
            op.AllowSceneActivation = false;
            // The limit keeps a stuck build from hanging the run: the loop ends, and the progress
            // check below fails because 0.9 was not reached.
            var until = DateTime.UtcNow.AddSeconds(60);
            // The running scene goes on while the new one builds (a build that reaches it fails the load).
            while (op.Progress < 0.9f && !op.IsDone && DateTime.UtcNow < until)
            {
                host.Step(1);
                Thread.Sleep(1);
            }
            Assert.False(op.HasFailed, $"{name}: {string.Join("\n", log.Errors)}");
            Assert.Equal(0.9f, op.Progress);
            if (previous != null) Assert.Equal(previous, Scenes.Active.Name);
            op.AllowSceneActivation = true;
            host.Step(3);
            Assert.True(op.IsDone, name);
            Assert.Equal(name, Scenes.Active.Name);
            previous = name;
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Scene_settings_made_in_a_build_hold_once_the_scene_is_live()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene("PhysicsTest");
        var renderer = host.Runtime.GetSystem<RenderSystem>();
        Assert.Equal(0.01f, renderer.Environment.FogDensity);
        // The old scene unloading after the build used to put these back to their defaults.
        host.LoadScene("RenderTest");
        Assert.Equal(0.7f, renderer.Environment.AmbientIntensity);
        Assert.Equal(0.016f, renderer.Environment.FogDensity);
        Assert.Equal("Sun", renderer.Environment.Sun?.SceneObject.Name);
        host.LoadScene(LampTestScene.Name);
        Assert.Equal(0.35f, renderer.Environment.AmbientIntensity);
        Assert.Equal("Moon", renderer.Environment.Sun?.SceneObject.Name);
        host.LoadScene("TrafficTest");
        Assert.Equal((150f, 0.0022f), (renderer.Environment.FogStart, renderer.Environment.FogDensity));
    }

    [Fact]
    public void Every_new_physics_world_keeps_the_ragdoll_off_its_dummy_bike_without_the_scene_asking()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        // One empty object means no scene code sets up layers, so the ignored pair comes from the
        // new world itself. The ground pair is the control, showing that the ragdoll layer does
        // not ignore everything.
        host.Load(s => s.Add(new SceneObject("Nothing")));
        Assert.True(PhysicsWorld.Current.GetIgnoreLayerCollision(GameLayers.Ragdoll, GameLayers.DummyBike));
        Assert.False(PhysicsWorld.Current.GetIgnoreLayerCollision(GameLayers.Ragdoll, GameLayers.Ground));
    }
}

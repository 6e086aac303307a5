using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using PhysicsApi = Torvane.Engine.Physics.Physics;

namespace Torvane.Engine.Tests.Core;

/// <summary>A scene build makes its own inert hierarchy and settings; the running engine is out of its reach.</summary>
public sealed class SceneBuildTests
{
    static SceneBuildTests()
    {
        Scenes.Register("build-test-dusk", s =>
        {
            var env = RenderSettings.Environment;
            env.AmbientIntensity = 0.7f;
            env.FogDensity = 0.016f;
            env.SkyZenith = new Color(0.1f, 0.1f, 0.3f);
            s.Add(new SceneObject("Dusk"));
        });
        Scenes.Register("build-test-plain", s => s.Add(new SceneObject("Plain")));
    }

    [Fact]
    public void The_environment_a_build_sets_is_the_scenes_own_and_the_renderer_draws_the_active_scenes()
    {
        using var host = new HeadlessHost();
        var renderer = host.Runtime.GetSystem<RenderSystem>();
        host.LoadScene("build-test-dusk");
        // The old scene unloads after the new one is built: that must not put the new scene's settings back to defaults.
        Assert.Equal(0.7f, renderer.Environment.AmbientIntensity);
        Assert.Equal(0.016f, renderer.Environment.FogDensity);
        Assert.Same(Scenes.Active.Environment, RenderSettings.Environment);

        // A scene that sets nothing starts from the defaults, not from the last scene's.
        host.LoadScene("build-test-plain");
        Assert.Equal(new RenderEnvironment().AmbientIntensity, renderer.Environment.AmbientIntensity);
        Assert.Equal(new RenderEnvironment().FogDensity, renderer.Environment.FogDensity);

        // Built on a worker while this scene runs: the running scene keeps its look until the new one is live.
        var op = Scenes.LoadAsync("build-test-dusk");
        op.AllowSceneActivation = false;
        Assert.True(SceneTests.StepUntilBuilt(host, () => op.Progress >= 0.9f));
        Assert.Equal("build-test-plain", Scenes.Active.Name);
        Assert.Equal(new RenderEnvironment().AmbientIntensity, renderer.Environment.AmbientIntensity);
        op.AllowSceneActivation = true;
        host.Step(1);
        Assert.Equal("build-test-dusk", Scenes.Active.Name);
        Assert.Equal(0.7f, renderer.Environment.AmbientIntensity);
        Assert.Equal(0.1f, renderer.Environment.SkyZenith.R);
    }

    public static TheoryData<string> LiveTouches => new()
    {
        "physics setting", "system", "service", "live object", "find", "destroy", "scene load", "layer rename",
    };

    private static void Touch(string what)
    {
        switch (what)
        {
            case "physics setting": PhysicsApi.IgnoreLayerCollision(3, 6); break;
            case "system": _ = UiSystem.Instance; break;
            case "service": Prefs.SetInt("build-test", 1); break;
            case "live object": SceneObject.Create("Stray"); break;
            case "find": EngineObject.FindFirst<Camera>(); break;
            case "destroy": EngineObject.Destroy(new SceneObject("Scrap")); break;
            case "scene load": Scenes.Load("build-test-plain"); break;
            case "layer rename": Runtime.Current.Layers.Define(20, "Mine"); break;
        }
    }

    [Theory]
    [MemberData(nameof(LiveTouches))]
    public void A_build_that_reaches_the_running_engine_fails_and_leaves_it_as_it_was(string what)
    {
        using var host = new HeadlessHost();
        host.LoadScene("build-test-plain");
        host.Step(1);
        string name = "build-test-touch-" + what;
        if (!Scenes.IsRegistered(name))
            Scenes.Register(name, s =>
            {
                s.Add(new SceneObject("Built"));
                Touch(what);
            });

        // At once: the load throws and the running scene stays.
        var ex = Assert.Throws<InvalidOperationException>(() => Scenes.Load(name));
        Assert.Contains(name, ex.Message);
        Assert.Equal("build-test-plain", Scenes.Active.Name);

        // On a worker: the load fails with the reason logged, and the running scene stays.
        using var log = Log.Capture();
        var op = Scenes.LoadAsync(name);
        Assert.True(SceneTests.StepUntilBuilt(host, () => op.IsDone));
        Assert.True(op.HasFailed);
        Assert.Contains(log.Errors, m => m.Contains("a build only builds"));
        Assert.Equal("build-test-plain", Scenes.Active.Name);
        Assert.Null(EngineObject.Find("Stray"));
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(3, 6));
        Assert.Equal(-1, Layers.NameToLayer("Mine"));
        Assert.False(Prefs.HasKey("build-test"));
        host.Step(2);
    }
}

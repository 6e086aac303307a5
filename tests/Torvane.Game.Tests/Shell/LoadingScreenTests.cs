/*
 * Tests the loading overlay and the button that starts a scene load after an advert. Two small
 * scenes are registered once for the class, and a load goes from the fade in, through the filling
 * bar, to the scene switch and the fade out. Frames are stepped by hand, but the scene is built on
 * a real worker thread, so waits for a load have to allow for wall-clock time too. The overlay is
 * reached through its static instance, which does not exist until something shows it.
 */
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Shell;

public sealed class LoadingScreenTests
{
    private const string Target = "shell-test-target";
    private const string Other = "shell-test-other";
    /// <summary>
    /// Raised from the scene builder, which may run on a worker, hence the interlocked increment.
    /// Several tests build this scene, so compare differences and not the absolute count.
    /// </summary>
    private static int _targetBuilds;

    /// <summary>
    /// A static constructor runs once for the type, while xUnit makes a new instance for each test,
    /// so each name is registered a single time.
    /// </summary>
    static LoadingScreenTests()
    {
        Scenes.Register(Target, s =>
        {
            Interlocked.Increment(ref _targetBuilds);
            s.Add(new SceneObject("Target Root"));
        });
        Scenes.Register(Other, s => s.Add(new SceneObject("Other Root")));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the game paused: the overlay runs on real time
    public void The_bar_fills_at_its_own_pace_and_the_scene_switches_a_tenth_of_a_second_after_it_is_full(float timeScale)
    {
        using var f = new ShellFixture();
        Time.TimeScale = timeScale;
        Assert.True(LoadingScreen.LoadSceneAsync(Target));
        var overlay = LoadingScreen.Instance!;
        Assert.True(overlay.IsLoading);
        const float dt = 1f / 60f;
        float start = Time.RealtimeSinceStartup, filling = -1f, full = -1f, active = -1f, last = 0f;
        // A wall-clock limit, because stepped time says nothing about how long the worker takes;
        // it keeps a stuck load from hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (overlay.IsLoading && DateTime.UtcNow < deadline)
        {
            f.Step(1, dt);
            // Stepped frames cost almost no real time, so this gives the worker some until the bar
            // starts to move.
            if (filling < 0f) Thread.Sleep(1); // the build is real work on a worker
            float now = Time.RealtimeSinceStartup, shown = overlay.ShownProgress;
            // The bar may gain at most 1.5 per second, which is 0.025 in a frame of 1/60 s; the
            // small extra absorbs rounding.
            Assert.True(shown - last <= 1.5f * dt + 1e-4f, $"the bar jumped from {last} to {shown}");
            // Progress seen after a step was made during it, so filling is dated from the start of
            // that frame.
            if (filling < 0f && shown > 0f) filling = now - dt;
            if (full < 0f && shown >= 0.999f) full = now;
            if (active < 0f && Scenes.Active.Name == Target) active = now;
            last = shown;
        }
        Assert.False(overlay.IsLoading);
        Assert.True(filling - start >= 0.35f - dt, "the bar moved before the fade in ended"); // how long the build takes is the worker's
        // A full bar at 1.5 per second takes 1 / 1.5 = 0.667 s; two frames either way allow 0.634
        // to 0.700.
        Assert.InRange(full - filling, 0.667f - 2 * dt, 0.667f + 2 * dt);
        Assert.InRange(active - full, 0.1f - 1e-3f, 0.1f + 2 * dt);
        Assert.Equal(0f, overlay.canvasGroup!.Alpha);
        Assert.False(overlay.canvasGroup.BlocksRaycasts);
        Assert.True(overlay.IsAlive()); // kept across the switch
    }

    [Fact]
    public void Bad_names_are_refused_before_anything_shows_and_a_second_load_is_ignored_with_its_pictures()
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        Assert.False(LoadingScreen.LoadSceneAsync(" "));
        Assert.False(LoadingScreen.LoadSceneAsync("no-such-scene"));
        Assert.Equal(["[LoadingScreen] Scene name kosong.", "[LoadingScreen] Scene 'no-such-scene' tidak ditemukan di Build Settings."], log.Errors);
        // Refused names must not even create the overlay.
        Assert.Null(LoadingScreen.Instance);

        var first = Sprite.Create(new Texture2D(2, 2));
        var second = Sprite.Create(new Texture2D(2, 2));
        Assert.True(LoadingScreen.LoadSceneAsync(Target, first, null));
        Assert.False(LoadingScreen.LoadSceneAsync(Other, second, second));
        var overlay = LoadingScreen.Instance!;
        Assert.Same(first, overlay.background!.Sprite);
        Assert.NotSame(second, overlay.logo!.Sprite);
        Assert.True(f.WaitFor(() => !overlay.IsLoading));
        Assert.Equal(Target, Scenes.Active.Name);
    }

    [Fact]
    public void Showing_with_no_fade_is_at_once_and_blocks_only_while_shown()
    {
        using var f = new ShellFixture();
        // This first call only brings the instance into being, so that its fade time can be set to
        // zero before the call under test.
        LoadingScreen.ShowOverlay();
        var overlay = LoadingScreen.Instance!;
        overlay.fadeDuration = 0f;
        LoadingScreen.ShowOverlay();
        // No frame is stepped in this test, so the overlay's state has to change inside the call
        // itself.
        Assert.Equal(1f, overlay.canvasGroup!.Alpha);
        Assert.True(overlay.canvasGroup.BlocksRaycasts);
        LoadingScreen.HideOverlay();
        Assert.Equal(0f, overlay.canvasGroup.Alpha);
        Assert.False(overlay.canvasGroup.BlocksRaycasts);
        Assert.False(overlay.canvasGroup.Interactable);
    }

    [Fact]
    public void Two_taps_give_one_load_and_at_most_one_advert()
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        f.Settings.AdMode = AdMode.Instant;
        var ads = f.Add(new InterstitialAdManager());
        Assert.True(f.StepUntil(() => ads.HasLoadedAd));
        var (button, loader) = SceneButton(f, Target);
        int builds = _targetBuilds;

        button.OnClick.Invoke();
        // No frame passes between the taps, so the second has to be turned away by state the first
        // one set during its call.
        button.OnClick.Invoke();
        Assert.False(button.Interactable);
        Assert.True(f.WaitFor(() => Scenes.Active.Name == Target));
        // Leaves time for a second load or advert to turn up before they are counted.
        f.Step(30);
        Assert.Equal(builds + 1, _targetBuilds);
        Assert.Single(log.Infos, "[Interstitial] Opened.");
        Assert.False(loader.IsAlive()); // went with the old scene
    }

    [Fact]
    public void A_button_whose_load_did_not_start_is_usable_again()
    {
        using var f = new ShellFixture();
        f.Settings.AdMode = AdMode.Instant;
        var ads = f.Add(new InterstitialAdManager());
        Assert.True(f.StepUntil(() => ads.HasLoadedAd));
        var (button, loader) = SceneButton(f, Target);

        // The advert shows first; while it is up, another load takes the loading screen.
        loader.LoadScene();
        // The order matters: the button's load is waiting behind its advert, so this one gets the
        // loading screen first and the button's attempt is refused.
        Assert.True(LoadingScreen.LoadSceneAsync(Other));
        f.Step(3); // the advert closes; the button's load cannot start now
        Assert.True(LoadingScreen.Instance!.IsLoading);
        // Both must be reset: the flag would keep the loader from accepting another click, and the
        // disabled button would not take one.
        Assert.False(loader.Clicked);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// Builds the button in the active scene, so it goes when that scene is replaced. The scene
    /// name is set before the loader is attached, and one frame is stepped so both components have
    /// started before a test clicks.
    /// </summary>
    private static (Button, SceneLoadByNameButton) SceneButton(ShellFixture f, string scene)
    {
        var o = SceneObject.Create("Load Button");
        o.AddComponent(new RectTransform());
        var button = o.AddComponent(new Button());
        var loader = o.AddComponent(new SceneLoadByNameButton { sceneName = scene });
        f.Step(1);
        return (button, loader);
    }
}

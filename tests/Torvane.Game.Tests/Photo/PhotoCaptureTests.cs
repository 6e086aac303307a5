/*
 * Follows a photo capture from TakeShot to the stored file, including the ways it can fail or be
 * cut off. Most tests swap the manager's RenderStep for a delegate that returns fixed bytes or
 * throws, so no graphics driver is needed. TakeShot only starts the capture; PhotoFixture then
 * steps frames until IsCapturing is false, and what is checked between the two is the state of a
 * running capture. Results are read from the canvas, the resolution override, the log and the
 * Pictures folder.
 */
using System.Globalization;
using Torvane.Engine.Platform;
using Torvane.Game.Photo;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Photo;

/// <summary>The shot: one capture at a time, the screen and the resolution put back on every road, and the picture stored under its own name.</summary>
public sealed class PhotoCaptureTests
{
    /// <summary>
    /// Begins like a PNG but holds no image, which is enough here because the tests count and name
    /// the files without decoding them.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4];

    /// <summary>
    /// The stage at which a capture ends: RenderThrows and NoBytes leave nothing to export, while
    /// ExportFails has a picture that the gallery then rejects.
    /// </summary>
    public enum Outcome { Saved, ExportFails, RenderThrows, NoBytes }

    private sealed class BrokenGallery : IGalleryExporter
    {
        public string GalleryName => "Pictures";
        public string SaveImage(ReadOnlySpan<byte> png, string displayName, string album) => throw new IOException("No space left on device");
    }

    [Theory]
    [InlineData(Outcome.Saved)]
    [InlineData(Outcome.ExportFails)]
    [InlineData(Outcome.RenderThrows)]
    [InlineData(Outcome.NoBytes)]
    public void Every_way_a_capture_ends_puts_the_screen_and_the_resolution_back(Outcome outcome)
    {
        using var f = new PhotoFixture();
        using var log = Log.Capture();
        // Has to come after the fixture is built, since its constructor registers a working
        // exporter that this one replaces.
        if (outcome == Outcome.ExportFails) f.Host.Runtime.SetService<IGalleryExporter>(new BrokenGallery());
        // Opens the lock panel so that the visualizer is showing beforehand; otherwise hiding it
        // and bringing it back could not be told apart from it never having been on.
        f.Ui.ToggleLockTargetPanel();
        Assert.True(f.Drone.LockTargetVisualizerVisible);
        // Differs from 1, so the factor of 1 seen while rendering can only come from the capture's
        // override.
        QualitySettings.ResolutionScalingFixedDpiFactor = 0.8f;
        int shots = 0;
        f.Manager.onShot.Add(() => shots++);
        bool hiddenWhileRendering = false;
        f.Manager.RenderStep = () =>
        {
            // Sampled here because the screen is hidden only around the render. The result is kept
            // and asserted later: an exception thrown in this delegate is turned into a logged
            // render failure, which would swallow a failed assertion.
            hiddenWhileRendering = !f.Canvas.Enabled && !f.DrivingRoot.ActiveSelf && !f.Drone.Visualizer!.SceneObject.ActiveSelf &&
                                   AdaptiveResolutionFixedDPI.IsOverridden && QualitySettings.ResolutionScalingFixedDpiFactor == 1f;
            return outcome switch
            {
                Outcome.RenderThrows => throw new InvalidOperationException("the target is incomplete"),
                Outcome.NoBytes => [],
                _ => Png,
            };
        };

        f.Manager.TakeShot();
        f.FinishCapture();

        // Also fails if the render step was never reached, as the flag starts out false.
        Assert.True(hiddenWhileRendering);
        Assert.True(f.Canvas.Enabled);
        // Not riding on in photo mode: the riding controls stay off.
        Assert.False(f.DrivingRoot.ActiveSelf);
        Assert.False(AdaptiveResolutionFixedDPI.IsOverridden);
        Assert.True(f.Drone.Visualizer!.SceneObject.ActiveSelf); // the lock panel is still open
        Assert.True(f.Manager.IsPhotoMode);
        // The shot event fires only for a picture that was really stored, so it must agree with
        // the number of files.
        Assert.Equal(outcome == Outcome.Saved ? 1 : 0, shots);
        Assert.Equal(outcome == Outcome.Saved ? 1 : 0, f.Photos().Length);
        string expected = outcome switch
        {
            Outcome.Saved => "[PhotoMode] Shot saved (forced DPI max).",
            Outcome.ExportFails => "[PhotoMode] MediaStore save failed: No space left on device",
            Outcome.RenderThrows => "[PhotoMode] Render capture failed: the target is incomplete",
            _ => "[PhotoMode] No image bytes to save.",
        };
        Assert.True(log.Contains(expected), expected);
        Assert.True(log.Contains("[PhotoMode] Runtime platform LinuxPlayer."));
    }

    [Fact]
    public void Without_a_graphics_context_the_failed_target_check_is_a_failed_render_not_a_black_picture()
    {
        using var f = new PhotoFixture();
        using var log = Log.Capture();
        // RenderStep is left as it is, so the real render path runs and meets the missing graphics
        // context. The failure gives two warnings: the render's own, then the one for having no
        // bytes to save.
        f.Manager.TakeShot();
        f.FinishCapture();
        Assert.Empty(f.Photos());
        Assert.Contains(log.Warnings, l => l.Contains("[PhotoMode] Render capture failed: there is no graphics context"));
        Assert.Contains(log.Warnings, l => l.Contains("[PhotoMode] No image bytes to save."));
    }

    [Fact]
    public void A_second_shot_during_a_capture_plays_the_shutter_but_takes_no_second_picture()
    {
        using var f = new PhotoFixture();
        int renders = 0;
        f.Manager.RenderStep = () => { renders++; return Png; };
        f.Manager.TakeShot();
        Assert.True(f.Manager.IsCapturing); // it waits for a frame drawn without the controls
        // Silences the first shutter, so that a playing source afterwards proves the second call
        // started it again.
        f.Manager.ShotAudioSource!.Stop();
        f.Manager.TakeShot();
        Assert.True(f.Manager.ShotAudioSource.IsPlaying);
        f.FinishCapture();
        // Extra frames give a wrongly queued second capture the time to render and be counted.
        f.Host.Step(3);
        Assert.Equal(1, renders);
        Assert.Single(f.Photos());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_during_a_capture_waits_until_the_screen_is_back(bool withCanvas)
    {
        using var f = new PhotoFixture(withCanvas);
        f.Manager.RenderStep = () => Png;
        f.Manager.TakeShot();
        f.Manager.ExitPhotoMode();
        // Leaving is only queued while the capture runs; it takes effect once the screen has been
        // put back.
        Assert.True(f.Manager.IsPhotoMode);
        Assert.True(f.Manager.IsExitQueued);

        f.FinishCapture();
        Assert.False(f.Manager.IsPhotoMode);
        // As it was written, the capture's restore put the panel back on and the ride HUD off after leaving.
        Assert.False(f.Panel.ActiveSelf);
        Assert.True(f.Hud.ActiveSelf);
        Assert.True(f.DrivingRoot.ActiveSelf);
        Assert.False(f.Drone.SceneObject.ActiveSelf);
        // The queued exit does not cost the player the picture.
        Assert.Single(f.Photos());
    }

    [Fact]
    public void Asking_to_stay_after_asking_to_leave_during_a_capture_stays()
    {
        using var f = new PhotoFixture();
        f.Manager.RenderStep = () => Png;
        f.Manager.TakeShot();
        // The first toggle queues leaving and the second withdraws it. IsPhotoMode stays true
        // during the capture, so the toggle has to go by the queued request too.
        f.Manager.TogglePhotoMode();
        f.Manager.TogglePhotoMode();
        f.FinishCapture();
        Assert.True(f.Manager.IsPhotoMode);
        Assert.True(f.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_capture_cut_off_pops_the_override_and_puts_the_screen_back(bool bySceneChange)
    {
        using var f = new PhotoFixture();
        f.Manager.RenderStep = () => Png;
        f.Manager.TakeShot();
        // The override is in place and the canvas hidden as soon as TakeShot returns, before
        // another frame has run, so an interruption at this point has something to undo.
        Assert.True(AdaptiveResolutionFixedDPI.IsOverridden);
        Assert.False(f.Canvas.Enabled);

        if (bySceneChange) f.Host.Load(_ => { }, "Elsewhere");
        else f.Manager.Enabled = false;
        // Frames in which a capture that had not really stopped would still render and store its
        // picture.
        f.Host.Step(3);

        Assert.False(AdaptiveResolutionFixedDPI.IsOverridden);
        Assert.False(f.Manager.IsCapturing);
        // Checked only while the fixture's scene is still loaded; after a scene change there is no
        // screen to return to.
        if (!bySceneChange) Assert.True(f.Canvas.Enabled);
        Assert.Empty(f.Photos());
    }

    [Fact]
    public void Pictures_are_named_by_the_local_time_and_two_in_one_second_are_both_kept()
    {
        var culture = CultureInfo.CurrentCulture;
        // File names must not follow the player's regional formats. The culture belongs to the
        // thread, so the finally block restores it for the tests that follow.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("id-ID");
        try
        {
            using var f = new PhotoFixture(configure: m => m.androidAlbumName = "");
            f.Manager.RenderStep = () => Png;
            // A frozen clock gives both shots the same name, so the second has to be stored with a
            // number added.
            f.Manager.Now = () => new DateTime(2025, 1, 31, 14, 25, 1);
            for (int i = 0; i < 2; i++)
            {
                f.Manager.TakeShot();
                f.FinishCapture();
            }
            // Photos() sorts by name, not by time: the file with (1) is the second shot although
            // it is listed first.
            Assert.Equal(new[] { Path.Combine("YourGameName", "Photo_20250131_142501 (1).png"), Path.Combine("YourGameName", "Photo_20250131_142501.png") },
                f.Photos());
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The tighter side decides, rounded down: 16384 / 1280 = 12.8 gives 12, although the height
    /// would allow 22. The scale never drops below 1, even for a screen already wider than the
    /// limit, and a reported limit of 0 counts as no limit.
    /// </summary>
    [Theory]
    // screen width, height, asked scale, the driver's largest target, scale used
    [InlineData(1280, 720, 2, 16384, 2)]
    [InlineData(1280, 720, 0, 16384, 1)]
    [InlineData(1280, 720, -3, 16384, 1)]
    [InlineData(1280, 720, 64, 16384, 12)]
    [InlineData(2560, 1440, 4, 8192, 3)]
    [InlineData(20000, 100, 3, 16384, 1)]
    [InlineData(1280, 720, 5, 0, 5)]
    public void An_oversize_capture_is_taken_at_the_largest_scale_that_fits(int w, int h, int scale, int max, int expected)
    {
        Assert.Equal(expected, OffscreenCapture.ClampScale(w, h, scale, max));
    }
}

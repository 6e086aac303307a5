/*
 * Drives the livery screen and its file browser as a player would, through a fixture that supplies
 * a garage, a picture folder and a bike. A picture goes from the browser or a file drop to a
 * preview texture on the bike. Saving turns the preview into a PNG plus a path in Prefs, and the
 * screen then shows the texture read back from that file. Loading runs over several frames, so the
 * tests step the host and wait for IsLoading to fall before they check a result. Most checks
 * compare texture references, stored paths and file bytes, to tell a kept state from one that was
 * rebuilt to look alike.
 */
using Torvane.Engine.Input;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The livery screen: the size rule, the browser, picking and dropping, saving atomically, the guarded reset and refusals.</summary>
public class LiveryScreenTests
{
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f), Yellow = new(0.9f, 0.8f, 0.1f);

    /// <summary>
    /// The longer side is brought down to the limit and the other side scaled by the same ratio,
    /// then rounded. For 5000 x 100 the ratio is 2048 / 5000, so the height is 40.96 and becomes
    /// 41. A picture already within the limit is never enlarged: 1000 x 500 stays as it is. A limit
    /// of 0 turns scaling off.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 2048, 2048, 1536)]
    [InlineData(5000, 100, 2048, 2048, 41)]
    [InlineData(1000, 500, 2048, 1000, 500)]
    [InlineData(4096, 1025, 2048, 2048, 512)] // 512.5 goes to the even 512
    [InlineData(4096, 1027, 2048, 2048, 514)] // 513.5 goes to the even 514
    [InlineData(100000, 1, 2048, 2048, 1)] // never below one pixel
    [InlineData(3000, 4000, 0, 3000, 4000)] // no limit
    public void Pictures_are_kept_within_the_save_size_by_the_rounding_rule(int w, int h, int limit, int ew, int eh) =>
        Assert.Equal((ew, eh), MotorLiveryImage.FitSize(w, h, limit));

    [Fact]
    public void A_large_preview_is_saved_at_the_save_size()
    {
        using var f = new LiveryScreenFixture();
        var big = new Texture2D(4000, 3000);
        // The longer side 4000 shrinks to 2048, so the height becomes 3000 x 2048 / 4000 = 1536.
        // The size is read from the encoded bytes, not from a texture, so it is the size a saved
        // file would have.
        var png = GarageMotorTextureUI.EncodeForSave(big, 2048);
        Assert.True(ImageDecoder.TryReadInfo(png, out var info));
        Assert.Equal((".png", 2048, 1536), (info.Extension, info.Width, info.Height));
    }

    [Fact]
    public void The_browser_lists_folders_then_pictures_of_the_known_kinds_and_decodes_their_thumbnails()
    {
        using var f = new LiveryScreenFixture().Load();
        // The names mix upper and lower case on purpose. An ordinal sort would put "Zeta" before
        // "alpha" and "c.PNG" after "fake.jpg" only by luck of its first letter; the expected list
        // holds only when case is ignored within each group. "c.PNG" also shows that the extension
        // is matched without regard to case.
        f.Picture("b.png", 40, 20, Blue);
        f.Picture("A.bmp", 16, 16, Yellow);
        f.Picture("c.PNG", 8, 8, Blue);
        File.WriteAllText(Path.Combine(f.Pictures, "notes.txt"), "not a picture");
        // The listing goes by extension, so this text file appears among the pictures. Only
        // decoding finds it out, and then its entry stays in the list with no thumbnail.
        File.WriteAllText(Path.Combine(f.Pictures, "fake.jpg"), "not a picture either");
        // Names that start with a dot are left out, for files and for folders alike; ".cache"
        // below is the folder case.
        f.Picture(".hidden.png", 8, 8, Blue);
        Directory.CreateDirectory(Path.Combine(f.Pictures, "Zeta"));
        Directory.CreateDirectory(Path.Combine(f.Pictures, "alpha"));
        Directory.CreateDirectory(Path.Combine(f.Pictures, ".cache"));
        f.Open();

        Assert.True(f.Browser.Pick("Pilih gambar livery", "image/*", _ => { }));
        Assert.False(f.Browser.Pick("again", "image/*", _ => { })); // one pick at a time
        f.Browser.Browse(f.Pictures);
        Assert.Equal(["alpha", "Zeta", "A.bmp", "b.png", "c.PNG", "fake.jpg"], f.Browser.Entries.Select(e => Path.GetFileName(e.FullPath)));
        Assert.Equal([true, true, false, false, false, false], f.Browser.Entries.Select(e => e.IsFolder));
        // The thumbnails decode on worker threads: wait in real time, as a busy machine may be slow to run them.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each step gives the host a frame to take in finished work. The 20 second cap turns a
        // stuck decoder into a failed assertion on the next check instead of a test run that
        // hangs.
        while (f.Browser.PendingThumbnails > 0 && clock.Elapsed.TotalSeconds < 20)
        {
            f.Garage.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(0, f.Browser.PendingThumbnails);
        f.Garage.Step();
        var b = f.Browser.Entries.Single(e => e.FullPath.EndsWith("b.png")).Thumbnail!;
        Assert.Equal((40, 20), (b.Width, b.Height));
        Assert.NotNull(f.Browser.Entries.Single(e => e.FullPath.EndsWith("A.bmp")).Thumbnail);
        Assert.Null(f.Browser.Entries.Single(e => e.FullPath.EndsWith("fake.jpg")).Thumbnail);

        // Folders come first in the list, so entry 0 is "alpha". The up button must then lead back
        // to its parent, the picture folder.
        f.Browser.Entries[0].button!.OnClick.Invoke(); // into "alpha"
        Assert.Equal(Path.Combine(f.Pictures, "alpha"), f.Browser.CurrentFolder);
        f.Browser.upButton!.OnClick.Invoke();
        Assert.Equal(f.Pictures, f.Browser.CurrentFolder);
        f.Browser.homeButton!.OnClick.Invoke();
        Assert.Equal(MotorLiveryFileBrowserUI.HomeFolder, f.Browser.CurrentFolder);
        // Cancelling ends the pick as well as hiding the panel; if IsBusy stayed true, a later
        // Pick would be refused like the second one above.
        f.Browser.Cancel();
        Assert.False(f.Browser.IsBusy);
        Assert.False(f.Browser.rootPanel!.ActiveSelf);
    }

    [Fact]
    public void A_picked_picture_is_an_unsaved_preview_and_save_stores_it_under_the_trimmed_id()
    {
        using var f = new LiveryScreenFixture().Load();
        f.Open();
        Assert.Equal("bike_a", f.Screen.CurrentMotorId);
        // With no preview there is nothing to write, so the save button stays locked until a
        // picture has been picked.
        Assert.False(f.Screen.saveButton!.Interactable);
        var picture = f.Picture("livery.png", 64, 32, Blue);
        f.PickThroughBrowser(picture);

        Assert.True(f.Screen.HasUnsavedPreview);
        // The bike and the screen's own image show one and the same texture object, so nothing has
        // to be kept in step between them while the picture is unsaved.
        Assert.Same(f.Screen.PreviewTexture, f.OnBike);
        Assert.Same(f.Screen.PreviewTexture, f.Screen.previewRawImage!.Texture);
        Assert.True(f.Screen.saveButton.Interactable);
        // Picking alone leaves Prefs untouched. The path is stored only on save, so leaving the
        // screen now would lose nothing but the preview.
        Assert.False(Prefs.HasKey("motortex.path.bike_a"));

        f.Screen.saveButton.OnClick.Invoke();
        var file = Path.Combine(f.Garage.Host.DataDirectory, "CustomMotorTextures", "bike_a.png");
        Assert.Equal(file, Prefs.GetString("motortex.path.bike_a", ""));
        Assert.True(ImageDecoder.TryReadInfo(File.ReadAllBytes(file), out var info));
        Assert.Equal((64, 32), (info.Width, info.Height));
        Assert.False(f.Screen.HasUnsavedPreview);
        Assert.Same(f.Screen.AppliedTexture, f.OnBike); // read back from the file just written
        Assert.True(f.Screen.resetButton!.Interactable);
    }

    /// <summary>A save whose write fails keeps the old livery file and path (the file used to be overwritten in place).</summary>
    [Fact]
    public void A_failed_write_keeps_the_old_livery_file_and_its_path()
    {
        using var f = new LiveryScreenFixture().Load();
        f.Open();
        f.PickThroughBrowser(f.Picture("one.png", 32, 32, Blue));
        f.Screen.OnSaveClicked();
        var file = Prefs.GetString("motortex.path.bike_a", "");
        // The bytes of the first save are kept for comparison, because a half-written file could
        // still exist under the right name and path.
        var old = File.ReadAllBytes(file);

        f.PickThroughBrowser(f.Picture("two.png", 48, 48, Yellow));
        // A folder that already has the temporary file's name makes the write fail for any user,
        // whatever rights the test runs with.
        Directory.CreateDirectory(file + ".tmp"); // the temporary file cannot be written
        // Capturing starts just before the failing save, so the error found below comes from that
        // save and not from the setup.
        using var log = Log.Capture();
        f.Screen.OnSaveClicked();
        Assert.Equal(old, File.ReadAllBytes(file));
        Assert.Equal(file, Prefs.GetString("motortex.path.bike_a", ""));
        Assert.Equal(GarageMotorTextureUI.SaveFailedMessage, f.Screen.Problem);
        Assert.True(f.Screen.HasUnsavedPreview); // the picture is still there to try again
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[GarageMotorTextureUI] Gagal menyimpan livery: "));

        // With the obstacle gone, the same preview is saved without picking again. A width of 48
        // instead of 32 shows that the second picture replaced the first, and no temporary file
        // may be left beside it.
        Directory.Delete(file + ".tmp");
        f.Screen.OnSaveClicked();
        Assert.True(ImageDecoder.TryReadInfo(File.ReadAllBytes(file), out var info));
        Assert.Equal(48, info.Width);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }

    /// <summary>Reset deletes the bike's own file, never one elsewhere that an edited save names (it used to delete any).</summary>
    [Fact]
    public void Reset_deletes_only_the_bikes_own_livery_file()
    {
        using var f = new LiveryScreenFixture().Load();
        f.Open();
        f.PickThroughBrowser(f.Picture("one.png", 32, 32, Blue));
        f.Screen.OnSaveClicked();
        var own = Prefs.GetString("motortex.path.bike_a", "");
        var outside = f.Picture("precious.png", 8, 8, Yellow);
        // The stored path now names a picture outside the livery folder while the bike's own file
        // is still on disk. Reset therefore has to work out the own file from the bike's id:
        // deleting what the path names would lose the wrong picture and leave the right one
        // behind.
        Prefs.SetString("motortex.path.bike_a", outside);

        f.Screen.OnResetClicked();
        Assert.True(File.Exists(outside));
        Assert.False(File.Exists(own));
        Assert.False(Prefs.HasKey("motortex.path.bike_a"));
        Assert.Null(f.OnBike);
        Assert.Null(f.Screen.AppliedTexture);
        Assert.False(f.Screen.resetButton!.Interactable);
    }

    /// <summary>
    /// Each value picks one way of spoiling "bad.png" in the switch below. Missing has no case
    /// there, so the path is dropped without a file ever being made.
    /// </summary>
    public enum Bad { Text, Truncated, HugeHeader, HugeFile, Missing }

    /// <summary>A picture that cannot or may not be read gets its message and changes nothing, preview and bike alike.</summary>
    [Theory]
    [InlineData(Bad.Text, "File ini bukan gambar. Pilih file PNG, JPG atau BMP.")]
    [InlineData(Bad.Truncated, "Gambar rusak atau formatnya tidak didukung.")]
    [InlineData(Bad.HugeHeader, "Ukuran gambar terlalu besar (maksimal 50 megapiksel).")]
    [InlineData(Bad.HugeFile, "File gambar terlalu besar (maksimal 64 MB).")]
    [InlineData(Bad.Missing, "File tidak bisa dibaca.")]
    public void Refused_pictures_say_why_and_change_nothing(Bad kind, string message)
    {
        // The setup leaves a saved blue livery and a different, unsaved yellow preview. A refusal
        // that cleared the preview, fell back to the saved picture or touched the stored path
        // would each show up in the last checks.
        using var f = new LiveryScreenFixture().Load();
        f.Open();
        f.PickThroughBrowser(f.Picture("good.png", 16, 16, Blue));
        f.Screen.OnSaveClicked();
        f.PickThroughBrowser(f.Picture("preview.png", 16, 16, Yellow));
        var preview = f.Screen.PreviewTexture;

        var path = Path.Combine(f.Pictures, "bad.png");
        switch (kind)
        {
            case Bad.Text:
                File.WriteAllText(path, "hello, this is not a picture at all");
                break;
            case Bad.Truncated:
                var whole = File.ReadAllBytes(f.Picture("whole.png", 64, 64, Blue));
                // Forty bytes hold the 8-byte signature and the 25-byte header chunk, 33 in all,
                // and then break off. The file is recognised as a picture, so the message speaks
                // of damage and not of a wrong file type.
                File.WriteAllBytes(path, whole[..40]);
                break;
            case Bad.HugeHeader:
                // A real PNG's header, claiming 20000 x 20000.
                var head = File.ReadAllBytes(f.Picture("small.png", 4, 4, Blue));
                // In a PNG the width follows 8 bytes of signature, 4 of chunk length and 4 of
                // chunk type, which puts it at offset 16 and the height at 20. The claim of 400
                // megapixels is far above the limit of 50. The chunk's checksum is left as it was,
                // yet the expected message is the one about size, so the header's size has to be
                // judged before a full decode.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(16), 20000);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(20), 20000);
                File.WriteAllBytes(path, head);
                break;
            case Bad.HugeFile:
                File.Copy(f.Picture("start.png", 4, 4, Blue), path);
                // A valid small PNG is stretched to one byte over the limit, so its length is the
                // only reason to refuse it. The stream is closed before the drop, which leaves the
                // file free to be opened.
                using (var s = new FileStream(path, FileMode.Open)) s.SetLength(MotorLiveryImage.MaxFileBytes + 1);
                break;
        }
        // Dropping takes the path straight to the loader without the browser, which could not
        // offer the missing file. The result comes some frames later, hence the wait.
        f.Screen.OnFilesDropped([path]);
        Assert.True(f.Garage.Host.StepUntil(() => !f.Screen.IsLoading, 30));
        Assert.Equal(message, f.Screen.Problem);
        Assert.Same(preview, f.Screen.PreviewTexture);
        Assert.Same(preview, f.OnBike);
        // The stored path is still the one written when the good picture was saved.
        Assert.Equal(Path.Combine(f.Garage.Host.DataDirectory, "CustomMotorTextures", "bike_a.png"), Prefs.GetString("motortex.path.bike_a", ""));
    }

    [Fact]
    public void A_file_dropped_onto_the_window_is_picked_and_two_at_once_are_refused()
    {
        using var f = new LiveryScreenFixture().Load();
        f.Open();
        var a = f.Picture("drop.bmp", 20, 10, Yellow);
        // The same path twice still counts as two files. The drop is refused as a whole; the
        // screen does not quietly take the first one.
        f.Garage.Host.Input.DropFiles(a, a);
        f.Garage.Step();
        Assert.Equal(GarageMotorTextureUI.OneFileMessage, f.Screen.Problem);
        Assert.False(f.Screen.HasUnsavedPreview);

        f.Screen.pickButton!.OnClick.Invoke(); // an open browser gives way to the drop
        f.Garage.Host.Input.DropFiles(a);
        f.Garage.Step();
        Assert.False(f.Browser.IsBusy);
        Assert.True(f.Garage.Host.StepUntil(() => !f.Screen.IsLoading, 30));
        Assert.True(f.Screen.HasUnsavedPreview);
        Assert.Equal(a, f.Screen.PreviewSourcePath);
        Assert.Equal((20, 10), (f.Screen.PreviewTexture!.Width, f.Screen.PreviewTexture.Height));
        // The message about one file at a time must be gone once a picture has loaded, or it would
        // stand beside a good preview.
        Assert.Equal("", f.Screen.Problem);
    }

    [Fact]
    public void Back_and_Escape_drop_an_unsaved_picture_and_the_bike_shows_its_stored_livery_again()
    {
        using var f = new LiveryScreenFixture().Load();
        f.Open();
        f.PickThroughBrowser(f.Picture("keep.png", 16, 16, Blue));
        f.Screen.OnSaveClicked();
        // This picture is shown but never saved, so the bike wears something other than its stored
        // livery when the screen is left.
        f.PickThroughBrowser(f.Picture("try.png", 16, 16, Yellow));
        Assert.Same(f.Screen.PreviewTexture, f.OnBike);

        f.Screen.pickButton!.OnClick.Invoke();
        // One press closes one layer. If both the browser and the screen reacted to the same
        // press, the screen would already be closed at the check below.
        f.Garage.Host.Input.Tap(KeyCode.Escape); // the browser first
        f.Garage.Step();
        Assert.False(f.Browser.IsBusy);
        Assert.True(f.Screen.IsOpen);
        f.Garage.Host.Input.Tap(KeyCode.Escape);
        f.Garage.Step();
        Assert.False(f.Screen.IsOpen);
        Assert.True(f.Garage.Home.ActiveSelf);
        Assert.False(f.Screen.HasUnsavedPreview);
        Assert.NotNull(f.Screen.AppliedTexture); // the stored file, read again
        Assert.Same(f.Screen.AppliedTexture, f.OnBike);
    }

    /// <summary>
    /// The number selects a bike of the fixture and the text is the warning the screen must show
    /// for it: the first case is a bike without permission, the second one without an id.
    /// </summary>
    public static TheoryData<int, string> Locks => new()
    {
        { 1, "Motor ini tidak bisa diganti livery." },
        { 2, "MotorIdTag belum diisi pada motor ini." },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_bike_that_may_not_change_livery_or_has_no_id_locks_the_screen_but_cancel(int index, string message)
    {
        using var f = new LiveryScreenFixture().Load();
        f.Open();
        // The bike changes while the screen is already open, so the lock has to follow the bike on
        // show and cannot be decided once on opening. The short run gives the screen frames in
        // which to notice.
        f.Show(index);
        f.Garage.Host.RunSeconds(0.3f);
        Assert.False(f.Screen.IsUsable);
        Assert.True(f.Screen.warningText!.SceneObject.ActiveSelf);
        Assert.Equal(message, f.Screen.warningText.Value);
        Assert.False(f.Screen.pickButton!.Interactable);
        Assert.False(f.Screen.saveButton!.Interactable);
        Assert.False(f.Screen.resetButton!.Interactable);
        Assert.True(f.Screen.cancelButton!.Interactable);
        Assert.Null(f.Screen.previewRawImage!.Texture);
        // Calling the handler directly gets past the disabled button, so the handler must check
        // for itself that the bike may be changed.
        f.Screen.OnPickClicked();
        Assert.False(f.Browser.IsBusy);
    }

    [Fact]
    public void The_saved_paint_goes_on_again_after_the_livery_changes()
    {
        using var f = new LiveryScreenFixture().Load();
        var part = f.Bike.GetComponentInChildren<MotorColorablePart>()!;
        MotorColorSaveSystem.SaveColor("bike_a", part, LiveryScreenFixture.Saved);
        f.Open();
        // White differs from the saved colour, so the part can end up right only if the saved
        // paint is put on again after the picture is applied.
        part.ApplyColor(Color.White);
        f.PickThroughBrowser(f.Picture("p.png", 8, 8, Blue));
        // Both colours are compared in their stored text form, so precision lost in saving does
        // not count as a difference.
        Assert.Equal(MotorColorSaveSystem.EncodeColor(LiveryScreenFixture.Saved), MotorColorSaveSystem.EncodeColor(part.GetCurrentColor()));
    }
}

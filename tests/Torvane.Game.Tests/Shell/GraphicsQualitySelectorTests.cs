/*
 * Runs the quality selector against a small screen of real widgets and checks the global quality
 * settings, the stored preference and the widgets' state. Make builds the screen inactive and
 * activates it last, and that activation makes the selector read the stored or current level and
 * apply it. Whatever a test wants the selector to find at start must therefore be set before Make
 * is called. Later changes go through a button, the dropdown or ApplyQuality.
 */
using Torvane.Engine.UI;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Shell;

public sealed class GraphicsQualitySelectorTests
{
    private sealed class Screen
    {
        public GraphicsQualitySelector Selector = null!;
        public Dropdown Dropdown = null!;
        public Text Label = null!;
        public Button Low = null!, Medium = null!, High = null!;
    }

    private static Screen Make(Action<GraphicsQualitySelector>? setup = null)
    {
        var root = SceneObject.Create("Quality");
        // Kept inactive until all is wired; otherwise the selector could start before setup has
        // changed its mappings.
        root.SetActive(false);
        root.AddComponent(new RectTransform());
        // Puts each widget on its own child of the inactive root, with the RectTransform added
        // before the widget.
        T Widget<T>(string name, T w) where T : Component
        {
            var o = new SceneObject(name, root.Transform);
            o.AddComponent(new RectTransform());
            return o.AddComponent(w);
        }
        var s = new Screen
        {
            Dropdown = Widget("Levels", new Dropdown()), Label = Widget("Label", new Text()),
            Low = Widget("Low", new Button()), Medium = Widget("Medium", new Button()), High = Widget("High", new Button()),
        };
        s.Selector = root.AddComponent(new GraphicsQualitySelector
        {
            qualityDropdown = s.Dropdown, currentQualityText = s.Label, lowButton = s.Low, mediumButton = s.Medium, highButton = s.High,
        });
        setup?.Invoke(s.Selector);
        root.SetActive(true);
        return s;
    }

    /// <summary>
    /// A stored 7 comes down to 2, the highest level, and -3 goes up to 0; 1 is in range and stays.
    /// </summary>
    [Theory]
    // stored index, expected level, expected frame cap, expected shadow distance (-1: left as it was)
    [InlineData(7, 2, 60, 70f)]
    [InlineData(-3, 0, 30, 20f)]
    [InlineData(1, 1, 30, 40f)]
    public void The_stored_level_is_clamped_and_applied_with_its_frame_cap_and_shadow_distance(int stored, int level, int fps, float shadows)
    {
        using var f = new ShellFixture();
        Prefs.SetInt(GraphicsQualitySelector.QUALITY_PREF_KEY, stored);
        var s = Make();
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(fps, QualitySettings.TargetFrameRate);
        Assert.Equal(shadows, QualitySettings.ShadowDistance);
        Assert.Equal("Quality: " + QualitySettings.Names[level], s.Label.Value);
        Assert.Equal(level, s.Dropdown.Value);
        Assert.Equal(QualitySettings.Names, s.Dropdown.Options.Select(o => o.Text));
        Assert.Equal(stored, Prefs.GetInt(GraphicsQualitySelector.QUALITY_PREF_KEY)); // applying on start does not store
    }

    [Fact]
    public void Without_a_stored_level_the_current_one_is_used_and_buttons_pick_and_store_theirs()
    {
        using var f = new ShellFixture();
        // Set before Make, so the selector finds level 1 as the current one when it starts with
        // nothing stored.
        QualitySettings.SetQualityLevel(1);
        var s = Make();
        Assert.False(Prefs.HasKey(GraphicsQualitySelector.QUALITY_PREF_KEY));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        // The button of the level in force is the disabled one: medium at level 1, then high once
        // level 2 is picked.
        Assert.Equal([true, false, true], new[] { s.Low.Interactable, s.Medium.Interactable, s.High.Interactable });

        s.High.OnClick.Invoke();
        Assert.Equal(2, Prefs.GetInt(GraphicsQualitySelector.QUALITY_PREF_KEY));
        Assert.Equal(2, s.Dropdown.Value);
        Assert.Equal([true, true, false], new[] { s.Low.Interactable, s.Medium.Interactable, s.High.Interactable });

        s.Dropdown.Value = 0; // the player picks from the list
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0, Prefs.GetInt(GraphicsQualitySelector.QUALITY_PREF_KEY));
        Assert.Equal(30, QualitySettings.TargetFrameRate);
    }

    [Fact]
    public void An_unmapped_level_changes_neither_frame_cap_nor_shadows_and_equal_mappings_favour_low()
    {
        using var f = new ShellFixture();
        // High moves to 5 and medium to 0, which leaves level 2 without a mapping. The 99 would
        // show up in the shadow distance if level 2 still counted as high.
        var s = Make(sel => { sel.highQualityIndex = 5; sel.mediumQualityIndex = 0; sel.highShadowDistance = 99f; });
        // Set after Make, because applying the level on start may set a cap of its own.
        QualitySettings.TargetFrameRate = 144;
        s.Selector.ApplyQuality(2, save: true); // level 2 is mapped to nothing here
        Assert.Equal(144, QualitySettings.TargetFrameRate);
        Assert.Equal(QualitySettings.Current.ShadowDistance, QualitySettings.ShadowDistance); // the level's own
        Assert.Equal(2, Prefs.GetInt(GraphicsQualitySelector.QUALITY_PREF_KEY));

        s.Selector.ApplyQuality(0, save: false); // both low and medium point at 0: low wins
        Assert.Equal(30, QualitySettings.TargetFrameRate);
        // Low and medium share the 30 fps cap, so only the shadow distance tells them apart: low
        // gives 20, medium would give 40.
        Assert.Equal(20f, QualitySettings.ShadowDistance);
        // The level is now 0, but with save off the stored 2 from the earlier call stays.
        Assert.Equal(2, Prefs.GetInt(GraphicsQualitySelector.QUALITY_PREF_KEY));
    }
}

/*
 * Builds the loading overlay as a tree of UI objects and hands its live parts to a LoadingScreen
 * component. Register files Build under LoadingScreen.ResourceName, and Build returns the canvas
 * without adding it to a scene. Backdrop, emblem, labels and bar are made under one root, and the
 * canvas group, slider and two images are passed on at the end, once they exist.
 */
using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Shell;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Shell;

/// <summary>
/// The resource template "LoadingScreen": a full-screen overlay over everything else (backdrop, the emblem and name,
/// and a progress bar the loading screen fills), faded through its canvas group.
/// </summary>
public static class LoadingScreenTemplate
{
    /// <summary>
    /// Above the banner strip's 800 but below the interstitial card and consent form at 1000, which
    /// therefore draw over the loading screen.
    /// </summary>
    public const int SortOrder = 900;

    internal static void Register() => Templates.Register(LoadingScreen.ResourceName, Build);

    public static SceneObject Build()
    {
        var canvas = UiKit.Canvas("LoadingScreen", SortOrder);
        // Starts fully transparent and lets touches through; LoadingScreen gets this same group
        // below, so the overlay shows nothing until its alpha is raised.
        var group = canvas.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false, Interactable = false });
        var root = canvas.Transform;

        var background = Panel(root, "Background", Color.White, 0);
        background.Sprite = ShellArt.Backdrop;
        background.RectTransform.Stretch();

        var logo = ShellArt.Emblem(root, Color.White, "Logo");
        logo.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 96), new Vector2(150, 150), new Vector2(0.5f, 0.5f));

        var name = Label(root, "TORVANE", 54, Palette.Text, bold: true, align: TextAnchor.MiddleCenter, name: "Title");
        name.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 64), new Vector2(0.5f, 0.5f));
        var sub = Label(root, "Memuat...", 20, Palette.TextDim, align: TextAnchor.MiddleCenter, name: "Subtitle");
        sub.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(600, 28), new Vector2(0.5f, 0.5f));

        // The bar: a track with an accent fill the loading screen sets; it takes no input.
        var bar = Node(root, "Progress").At(new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(560, 14), new Vector2(0.5f, 0f));
        var track = Panel(bar.Transform, "Background", Palette.Field, 7);
        track.OutlineWidth = 1.5f;
        track.OutlineColor = Palette.Stroke;
        track.RaycastTarget = false;
        track.RectTransform.Stretch();
        var fillArea = Node(bar.Transform, "Fill Area").Fill(Vector2.Zero, Vector2.One);
        var fill = Panel(fillArea.Transform, "Fill", Palette.Accent, 7);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var slider = bar.SceneObject.AddComponent(new Slider { FillRect = fill.RectTransform, MinValue = 0f, MaxValue = 1f, Interactable = false, ColorTint = false });
        // Puts the bar at empty without raising a change event for a value nobody chose.
        slider.SetValueWithoutNotify(0f);

        var tip = Label(root, "Tip: tahan GAS dan WHEELIE bersamaan untuk mengangkat roda depan.", 17, Palette.TextDim, align: TextAnchor.MiddleCenter, name: "Tip");
        tip.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(900, 26), new Vector2(0.5f, 0f));

        // The references go in through the initializer, so they are set before the component joins
        // the canvas.
        canvas.AddComponent(new LoadingScreen { canvasGroup = group, background = background, logo = logo, progressSlider = slider });
        return canvas;
    }
}

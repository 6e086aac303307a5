/*
 * Assembles a test scene in code: a lit stage with a bike, the app-wide services, and separate
 * canvases for the HUD, the offline gate and the exit confirmation. Build creates one
 * ShellTestTour up front, and the helpers either fill its fields or return the components Build
 * stores in them. The tour joins the scene last, when its references are complete, and from then
 * on it steps through the screens and presses their buttons. The consent form, adverts and loading
 * screen are not laid out here; they come from their own templates.
 */
using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Shell;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Shell;

/// <summary>
/// "ShellTest": every screen of the app shell and its stand-in services in turn, over a bike on a turntable: the
/// consent form, the placeholder interstitial card, the banner strip, the offline panel (forced on), the graphics
/// quality settings, the exit confirmation, and the loading screen over a real load of the bike test ground. Keys 1 to
/// 7 jump to a screen, N goes to the next.
/// </summary>
public static class ShellTestScene
{
    /// <summary>
    /// The key under which Register files Build.
    /// </summary>
    public const string Name = "ShellTest";

    internal static void Register() => Scenes.Register(Name, Build);

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The order matters: BuildHud must run before the exit canvas is wired, because it sets
    /// tour.exitButton, and the HUD canvas must exist before BuildExitConfirm puts a component on
    /// it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var tour = new ShellTestTour();
        BuildStage(scene);
        // Needs ShellServicesTemplate to be registered already; a null from Get would throw here.
        // The tour waits for the advert manager in this template before it leaves the consent
        // step.
        scene.Add(Templates.Get(ShellServicesTemplate.Name)!.Build());

        var bannerObject = scene.Add(new SceneObject("BannerAd"));
        bannerObject.AddComponent(new BannerAd());

        // The lowest of the scene's canvases. Above it come the offline gate at 700, the exit
        // confirmation at 750, the banner at 800, the loading screen at 900 and the advert or
        // consent form at 1000, so a later one covers an earlier one when both are up.
        var hud = UiKit.Canvas("ShellTest HUD", 10);
        BuildHud(hud.Transform, tour);
        // The out argument writes the holder to show and hide straight into the tour, while the
        // return value is the selector whose buttons the tour presses.
        tour.quality = BuildQualityCard(hud.Transform, out tour.qualityScreen);
        scene.Add(hud);

        var gateCanvas = UiKit.Canvas("Offline Gate", 700);
        tour.gate = BuildOfflineGate(gateCanvas.Transform);
        scene.Add(gateCanvas);

        var exitCanvas = UiKit.Canvas("Exit Confirm", 750);
        tour.exit = BuildExitConfirm(exitCanvas.Transform, hud.Transform);
        // A click takes the same route as the tour, which calls OnExitButtonPressed itself at its
        // exit step.
        tour.exitButton!.OnClick.Add(tour.exit.OnExitButtonPressed);
        scene.Add(exitCanvas);

        var logic = scene.Add(new SceneObject("ShellTest Tour"));
        // Added only now, so the tour's Awake, Start and Update cannot run with half its fields
        // missing. Its null checks would skip those steps silently rather than report them.
        logic.AddComponent(tour);
    }

    /// <summary>
    /// Made on the first build and reused when the scene is built again, so a change to one of
    /// these materials carries over into later builds.
    /// </summary>
    private static Material? _floor, _plinth, _ring;

    private static void BuildStage(Scene scene)
    {
        _floor ??= Material.Lit(new Color(0.16f, 0.17f, 0.19f), 0f, 0.35f);
        _plinth ??= Material.Lit(new Color(0.24f, 0.25f, 0.28f), 0.2f, 0.5f);
        _ring ??= Material.Lit(UiKit.Palette.Accent, 0f, 0.4f);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(42f, -30f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.88f), Intensity = 1.1f, Shadows = LightShadows.Soft });
        var rim = scene.Add(new SceneObject("Rim Light"));
        rim.Transform.Position = new Vector3(-3f, 3.5f, 3f);
        rim.AddComponent(new Light { Type = LightType.Point, Color = UiKit.Palette.Accent, Intensity = 2.5f, Range = 9f });

        var floor = scene.Add(new SceneObject("Floor"));
        // The floor reaches 400 m from the centre, while the camera circles about 5 m out and
        // clips at 300 m, so the floor's edge stays out of view.
        floor.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Plane(800f, 800f, 8, 8).ToMesh("Floor"), SharedMaterials = [_floor] });
        // One metre thick and centred at -0.5, which puts the top face at y = 0, level with the
        // visible plane.
        floor.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(800f, 1f, 800f), Center = new Vector3(0f, -0.5f, 0f) });
        var plinth = scene.Add(new SceneObject("Turntable"));
        plinth.Transform.Position = new Vector3(0f, 0.04f, 0f);
        // The box is centred on the turntable at y = 0.04 and is 0.16 high, so its top is at 0.04
        // + 0.08 = 0.12. That is the height the bike is placed at below; change them together.
        plinth.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(4f, 0.16f, 4f) });
        plinth.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Cylinder(2.6f, 0.12f, 48).ToMesh("Turntable"), SharedMaterials = [_plinth] });
        var ring = scene.Add(new SceneObject("Turntable Ring"));
        // The torus radius of 2.62 is just over the cylinder's 2.6, so the accent ring runs around
        // the turntable's rim.
        ring.Transform.Position = new Vector3(0f, 0.07f, 0f);
        ring.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Torus(2.62f, 0.03f, 64, 8).ToMesh("Turntable Ring"), SharedMaterials = [_ring] });

        var bike = scene.Add(Templates.Get(BikeTemplates.Sport)!, new Vector3(0f, 0.12f, 0f), Rotations.Euler(0f, 30f, 0f));
        // A display piece: nothing drives it.
        if (bike.GetComponent<BikeInputProvider>() is { } input) input.Enabled = false;

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.AddComponent(new Camera { FieldOfView = 50f, NearClipPlane = 0.1f, FarClipPlane = 300f });
        // Moves the camera every frame, so no position is set here. With the orbit's defaults it
        // circles 5.2 m out at a height of 0.8 + 1.9 = 2.7 m, facing the bike.
        camera.AddComponent(new ShellTestOrbit());
        camera.AddComponent(new Engine.Audio.AudioListener());
    }

    private static void BuildHud(Transform root, ShellTestTour tour)
    {
        var card = Panel(root, "Title", Palette.Card, 16);
        card.OutlineWidth = 1.5f;
        card.OutlineColor = Palette.Stroke;
        card.RectTransform.At(new Vector2(0, 0), new Vector2(24, 24), new Vector2(470, 104), new Vector2(0, 0));
        var title = Label(card.Transform, "Uji Layanan Shell", 24, Palette.Text, bold: true);
        title.RectTransform.At(TopLeft, new Vector2(20, -12), new Vector2(430, 30));
        // Left empty here; the tour writes the step number and title into it each time it enters a
        // step.
        tour.stepText = Label(card.Transform, "", 19, Palette.Accent, bold: true);
        tour.stepText.RectTransform.At(TopLeft, new Vector2(20, -44), new Vector2(430, 26));
        var keys = Label(card.Transform, "1-7 pilih layar  \u00b7  N berikutnya  \u00b7  Esc keluar", 15, Palette.TextDim);
        keys.RectTransform.At(TopLeft, new Vector2(20, -72), new Vector2(430, 22));

        var exit = Button(root, "Exit", "Keluar", ButtonStyle.Ghost, 19);
        exit.RectTransform.At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(130, 48), new Vector2(1, 0));
        tour.exitButton = exit;

        var load = Button(root, "Load Arena", "Muat arena", ButtonStyle.Primary, 20);
        // The exit button covers 24 to 154 in from the right edge (24 + 130), so 166 leaves a gap
        // of 12 between the two.
        load.RectTransform.At(new Vector2(1, 0), new Vector2(-166, 24), new Vector2(190, 48), new Vector2(1, 0));
        // The tour keeps this component rather than the button, since its last step calls
        // LoadScene directly instead of clicking.
        tour.loadButton = load.SceneObject.AddComponent(new SceneLoadByNameButton { sceneName = BikeTestScene.Manual });

        tour.scaleText = Label(root, "", 15, Palette.TextDim, align: TextAnchor.MiddleRight, name: "Render Scale");
        // Sits 8 above the buttons, whose top is at 24 + 48 = 72. The tour fills it and rewrites
        // it only when the render scale changes.
        tour.scaleText.RectTransform.At(new Vector2(1, 0), new Vector2(-24, 80), new Vector2(360, 22), new Vector2(1, 0));
    }

    private static GraphicsQualitySelector BuildQualityCard(Transform root, out SceneObject screen)
    {
        var holder = Node(root, "Quality Settings").Fill(Vector2.Zero, Vector2.One);
        // Switched off before the card is built, so the card stays hidden until the tour enters
        // the quality step; leaving that step hides it again.
        holder.SceneObject.SetActive(false);
        screen = holder.SceneObject;
        var card = Card(holder.Transform, "Quality Card", new Vector2(0, 0.5f), new Vector2(24, 40), new Vector2(420, 300), "Kualitas grafis");
        var t = card.Transform;
        var current = Label(t, "", 19, Palette.Text, bold: true, name: "Current");
        current.RectTransform.At(TopLeft, new Vector2(24, -74), new Vector2(372, 26));
        var sub = Label(t, "Level", 17, Palette.TextDim);
        sub.RectTransform.At(TopLeft, new Vector2(24, -110), new Vector2(372, 22));
        // Created without options; the selector receives the dropdown below.
        var dropdown = Dropdown(t, "Levels", []);
        dropdown.RectTransform.At(TopLeft, new Vector2(24, -138), new Vector2(372, 50));
        var quick = Label(t, "Pilihan cepat", 17, Palette.TextDim);
        quick.RectTransform.At(TopLeft, new Vector2(24, -202), new Vector2(372, 22));
        var low = Button(t, "Low", "Rendah", ButtonStyle.Secondary, 19);
        low.RectTransform.At(TopLeft, new Vector2(24, -230), new Vector2(116, 48));
        var medium = Button(t, "Medium", "Sedang", ButtonStyle.Secondary, 19);
        // Three buttons of 116 with gaps of 12 fill the card's inner width: they start at 24, 152
        // and 280, and the last ends at 396, which is 24 short of the card's 420.
        medium.RectTransform.At(TopLeft, new Vector2(152, -230), new Vector2(116, 48));
        var high = Button(t, "High", "Tinggi", ButtonStyle.Secondary, 19);
        high.RectTransform.At(TopLeft, new Vector2(280, -230), new Vector2(116, 48));
        // The tour reaches the medium button through this selector's field, so leaving it unset
        // would make the tour's quality choice do nothing.
        var selector = card.SceneObject.AddComponent(new GraphicsQualitySelector
        {
            qualityDropdown = dropdown, currentQualityText = current, lowButton = low, mediumButton = medium, highButton = high,
        });
        return selector;
    }

    private static OfflineBlocker BuildOfflineGate(Transform root)
    {
        var gateRoot = Node(root, "OfflineBlocker").Fill(Vector2.Zero, Vector2.One);
        // Covers the whole gate, so the dim colour lies over the HUD while the panel is active.
        var panel = Panel(gateRoot.Transform, "Offline Panel", new Color(0.02f, 0.02f, 0.04f, 0.78f), 0);
        panel.RectTransform.Stretch();
        var card = Card(panel.Transform, "Card", Centre, Vector2.Zero, new Vector2(560, 330)).Transform;
        var icon = Panel(card, "Icon", Palette.Danger, 30);
        icon.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(60, 60), new Vector2(0.5f, 1));
        Label(icon.Transform, "!", 38, Color.White, bold: true, align: TextAnchor.MiddleCenter).RectTransform.Stretch();
        var head = Label(card, "Kamu sedang offline", 26, Palette.Text, bold: true, align: TextAnchor.MiddleCenter);
        head.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(500, 34), new Vector2(0.5f, 1));
        var status = Label(card, "", 19, Palette.TextDim, align: TextAnchor.MiddleCenter, name: "Status");
        status.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(500, 64), new Vector2(0.5f, 1));
        var settings = Button(card, "Open Settings", "Pengaturan", ButtonStyle.Ghost, 20);
        settings.RectTransform.At(new Vector2(0, 0), new Vector2(24, 24), new Vector2(246, 54), new Vector2(0, 0));
        var retry = Button(card, "Retry", "Coba lagi", ButtonStyle.Primary, 20);
        retry.RectTransform.At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(246, 54), new Vector2(1, 0));
        // Hidden at first. Only the panel is switched off, not gateRoot, because the blocker below
        // lives on gateRoot and its object has to stay active while the panel is hidden.
        panel.SceneObject.SetActive(false);

        // The blocker gets the panel with its text and buttons as one element of a list; no click
        // handlers are added to the buttons here.
        return gateRoot.SceneObject.AddComponent(new OfflineBlocker
        {
            offlinePanelElements = [new OfflinePanelElement { panel = panel.SceneObject, statusText = status, retryButton = retry, openSettingsButton = settings }],
        });
    }

    private static ExitGameUI BuildExitConfirm(Transform root, Transform hud)
    {
        var panel = Panel(root, "Exit Panel", new Color(0.02f, 0.02f, 0.04f, 0.7f), 0);
        panel.RectTransform.Stretch();
        var card = Card(panel.Transform, "Card", Centre, Vector2.Zero, new Vector2(520, 214), "Keluar dari game?").Transform;
        var body = Label(card, "Semua progres sudah tersimpan.", 19, Palette.TextDim);
        body.RectTransform.At(TopLeft, new Vector2(24, -82), new Vector2(472, 26));
        var cancel = Button(card, "Cancel", "Batal", ButtonStyle.Secondary, 20);
        cancel.RectTransform.At(new Vector2(0, 0), new Vector2(24, 24), new Vector2(226, 54), new Vector2(0, 0));
        var confirm = Button(card, "Confirm", "Keluar", ButtonStyle.Danger, 20);
        confirm.RectTransform.At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(226, 54), new Vector2(1, 0));

        // The component sits on the HUD object and only refers to the panel, so hiding the panel
        // does not deactivate the object that must show it again.
        var exit = hud.SceneObject.AddComponent(new ExitGameUI { exitConfirmPanel = panel.SceneObject });
        // The handlers can be added only after the component exists. The tour also calls
        // OnCancelExit when it leaves the exit step, the same method this button runs.
        cancel.OnClick.Add(exit.OnCancelExit);
        confirm.OnClick.Add(exit.OnConfirmExit);
        return exit;
    }
}

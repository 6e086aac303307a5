using Torvane.Content.Bikes;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;
using static Torvane.Content.Ui.UiKit;
using static Torvane.Game.FreeRoam.MotorParkingController;

namespace Torvane.Content;

/// <summary>
/// The free-roam test's controls, built from the UI kit: the on-foot stick, run and jump with a camera drag area behind
/// them, and a parking card for the bike nearest the rider. It stands in for the ride's controls bridge: the run button
/// and the jump button reach the walker through it, the jump button is live only while the rider can jump and the run
/// button shows only while the rider can run.
/// </summary>
public sealed class FreeRoamTestHud : Behaviour, IOnFootControlsBridge
{
    public const string CanvasName = "FreeRoamTestHud";

    /// <summary>How near the rider must be to a bike for the parking card to take it.</summary>
    public const float ReachMeters = 4f;

    public RiderOnFootController? walker;
    public MotorParkingController[] bikes = [];
    public string[] bikeNames = [];
    public Button? jumpButton, parkButton, cycleButton;
    public SceneObject? runButtonRoot;
    public Text? parkCaption, bikeLabel, standLabel, hintText;
    public Image? standIcon;

    /// <summary>The bike the parking card acts on, or null when none is in reach.</summary>
    public MotorParkingController? Current { get; private set; }

    public void SetRunning(bool running) => walker?.SetRunning(running);

    public void Jump()
    {
        if (walker != null && walker.IsActiveAndEnabled) walker.Jump();
    }

    public void ToggleParking() => Current?.ToggleParking();

    /// <summary>The next available stand after the selected one, side, centre, paddock and round again.</summary>
    public void CycleStand()
    {
        var p = Current;
        if (p == null || p.IsParked || p.IsTransitioning) return;
        for (int step = 1; step <= 3; step++)
            if (p.TrySelectStand((StandType)(((int)p.SelectedStand + step) % 3))) return;
    }

    protected override void Update()
    {
        // Nobody rides these bikes: the hand brake holds each one where it stands while it is off its stand.
        foreach (var b in bikes)
            if (!b.IsParked && !b.IsTransitioning) b.bikeController?.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);

        Current = Nearest(out int index);
        var w = walker;
        if (jumpButton != null) jumpButton.Interactable = w != null && w.CanJump;
        if (runButtonRoot != null && w != null && runButtonRoot.ActiveSelf != w.CanRun) runButtonRoot.SetActive(w.CanRun);

        var p = Current;
        Set(bikeLabel, p != null ? bikeNames[index] : "PARKIR MOTOR");
        Set(standLabel, p != null ? StandLabel(p.SelectedStand) : "");
        Set(parkCaption, p != null && p.IsParked ? "LEPAS" : "PARKIR");
        Set(hintText, p == null ? "Dekati motor untuk parkir" : p.IsParked && !p.IsTransitioning ? "Motor di standar" : "");
        if (parkButton != null) parkButton.Interactable = p != null && (p.IsParked ? !p.IsTransitioning : p.CanPark);
        if (cycleButton != null) cycleButton.Interactable = p != null && !p.IsParked && !p.IsTransitioning && AvailableStands(p) > 1;
        if (standIcon != null)
        {
            var sprite = p?.GetStandSprite(p.SelectedStand);
            standIcon.Sprite = sprite;
            standIcon.Enabled = sprite != null;
        }
    }

    private static string StandLabel(StandType type) => type switch
    {
        StandType.CenterStand => "DIPILIH: STANDAR TENGAH",
        StandType.PaddockStand => "DIPILIH: PADDOCK",
        _ => "DIPILIH: STANDAR SAMPING",
    };

    private static int AvailableStands(MotorParkingController p)
    {
        int n = 0;
        for (int i = 0; i < 3; i++)
            if (p.IsStandAvailable((StandType)i)) n++;
        return n;
    }

    private MotorParkingController? Nearest(out int index)
    {
        index = -1;
        if (walker == null) return null;
        var at = walker.Transform.Position;
        float best = ReachMeters * ReachMeters;
        for (int i = 0; i < bikes.Length; i++)
        {
            var d = bikes[i].Transform.Position - at;
            d.Y = 0f;
            if (d.LengthSquared() < best)
            {
                best = d.LengthSquared();
                index = i;
            }
        }
        return index >= 0 ? bikes[index] : null;
    }

    private static void Set(Text? text, string value)
    {
        if (text != null && !ReferenceEquals(text.Value, value) && text.Value != value) text.Value = value;
    }

    // ---------------------------------------------------------------- building

    public static FreeRoamTestHud Build(Scene scene, RiderOnFootController walker, RiderOnFootCamera camera, IReadOnlyList<MotorParkingController> bikes)
    {
        var canvas = Canvas(CanvasName);
        // The open middle of the screen, clear of the stick, the buttons and the card: drags there turn the camera.
        var area = Node(canvas.Transform, "CameraDragArea").Fill(Vector2.Zero, Vector2.One, 300, 200, 0, 270);
        area.SceneObject.AddComponent(new Image { Color = new Color(0, 0, 0, 0) });
        area.SceneObject.AddComponent(new OnFootCameraDragArea { cameraController = camera, ColorTint = false });
        var root = SafeArea(canvas.Transform, 40).Transform;

        var stickBack = HudPanel(root, "Joystick", 115);
        stickBack.RaycastTarget = true;
        stickBack.OutlineWidth = 2f;
        stickBack.RectTransform.At(Anchors.BottomLeft, new Vector2(115, 115), new Vector2(230, 230), Anchors.Centre);
        var ring = Panel(stickBack.Transform, "Ring", new Color(1, 1, 1, 0.06f), 62);
        ring.RaycastTarget = false;
        ring.RectTransform.At(Anchors.Centre, Vector2.Zero, new Vector2(124, 124));
        var knob = Panel(stickBack.Transform, "Knob", Palette.Accent, 46);
        knob.RaycastTarget = false;
        knob.OutlineWidth = 2f;
        knob.OutlineColor = new Color(1, 1, 1, 0.5f);
        knob.RectTransform.At(Anchors.Centre, Vector2.Zero, new Vector2(92, 92));
        var stick = stickBack.SceneObject.AddComponent(new MobileOnFootJoystick { handle = knob.RectTransform, TargetGraphic = stickBack, Colors = Tints });
        walker.joystick = stick;

        var hud = new SceneObject("FreeRoamTestLogic").AddComponent(new FreeRoamTestHud { walker = walker });

        var jump = HudButton(root, "Jump", "LOMPAT", 24);
        ((Image)jump.TargetGraphic!).CornerRadius = 70;
        jump.RectTransform.At(Anchors.BottomRight, Vector2.Zero, new Vector2(140, 140));
        jump.OnClick.Add(hud.Jump);
        jump.SceneObject.AddComponent(new ButtonKeyShortcut { button = jump, key = KeyCode.Space });

        var runBack = Panel(root, "Run", Palette.HudBacking, 60);
        runBack.OutlineWidth = 2f;
        runBack.OutlineColor = Palette.HudStroke;
        runBack.RectTransform.At(Anchors.BottomRight, new Vector2(-160, 10), new Vector2(120, 120));
        Label(runBack.Transform, "LARI", 24, Color.White, bold: true, align: TextAnchor.MiddleCenter, name: "Caption").RectTransform.Stretch();
        var lit = Panel(runBack.Transform, "Lit", new Color(0, 0, 0, 0), 64);
        lit.OutlineWidth = 4f;
        lit.OutlineColor = Palette.Accent;
        lit.RaycastTarget = false;
        lit.RectTransform.Stretch(-4);
        runBack.SceneObject.AddComponent(new OnFootRunHoldButton { uiBridge = hud, litOutline = lit, TargetGraphic = runBack, Colors = Tints });

        // The parking card, top right: which bike, which stand, park and change stand.
        var card = Card(root, "ParkingCard", Anchors.TopRight, Vector2.Zero, new Vector2(400, 212)).Transform;
        var name = Label(card, "PARKIR MOTOR", 22, Palette.Text, bold: true, name: "Bike");
        name.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 22, -52, 22, 14);
        var icon = Panel(card, "StandIcon", Palette.HudAccentText, 0);
        icon.Sprite = BikeTemplates.StandIcon(StandType.SideStand);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.At(Anchors.TopLeft, new Vector2(22, -62), new Vector2(40, 40));
        var stand = Label(card, "", 18, Palette.HudAccentText, bold: true, name: "Stand");
        stand.RectTransform.At(Anchors.TopLeft, new Vector2(72, -62), new Vector2(310, 40));
        var park = Button(card, "Park", "PARKIR", ButtonStyle.Primary);
        park.RectTransform.At(Anchors.BottomLeft, new Vector2(22, 48), new Vector2(150, 54));
        park.OnClick.Add(hud.ToggleParking);
        park.SceneObject.AddComponent(new ButtonKeyShortcut { button = park, key = KeyCode.P });
        var cycle = Button(card, "CycleStand", "GANTI STANDAR", ButtonStyle.Secondary, 18);
        cycle.RectTransform.At(Anchors.BottomLeft, new Vector2(184, 48), new Vector2(194, 54));
        cycle.OnClick.Add(hud.CycleStand);
        cycle.SceneObject.AddComponent(new ButtonKeyShortcut { button = cycle, key = KeyCode.G });
        var hint = Label(card, "", 16, Palette.TextDim, name: "Hint");
        hint.RectTransform.At(Anchors.BottomLeft, new Vector2(22, 12), new Vector2(360, 28));

        Hint(root, "KeysHint", "WASD jalan   Shift lari   Spasi lompat   Klik kanan + geser: kamera\nP parkir / lepas   G ganti standar",
            Anchors.TopLeft, Vector2.Zero, new Vector2(560, 60), 15);

        hud.bikes = bikes.ToArray();
        hud.bikeNames = bikes.Select(b => DisplayName(b.SceneObject.Name)).ToArray();
        hud.jumpButton = jump;
        hud.runButtonRoot = runBack.SceneObject;
        hud.parkButton = park;
        hud.parkCaption = park.GetComponentInChildren<Text>();
        hud.cycleButton = cycle;
        hud.bikeLabel = name;
        hud.standLabel = stand;
        hud.standIcon = icon;
        hud.hintText = hint;
        scene.Add(canvas);
        scene.Add(hud.SceneObject);
        return hud;
    }

    /// <summary>The catalogue's name of the bike built from that template, in capitals; the template's name without one.</summary>
    private static string DisplayName(string template) =>
        (BikeCatalogue.Database.bikes.FirstOrDefault(b => b?.template?.Name == template)?.displayName ?? template).ToUpperInvariant();
}

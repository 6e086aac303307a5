/*
 * Builds the drag race's whole user interface in one call and wires it up, but runs none of it.
 * Build lays out the panels under one canvas, gives them and the changing texts to a
 * DragRaceUIController on that canvas, and points the click handlers at that controller's Press
 * methods. The race controls work in the other direction: their keys are read from the input
 * controller passed in, and the finished buttons go back in DragRaceHudView for the caller to
 * assign to it. The caller must also add the returned canvas to the scene. The private helpers
 * make the repeated rows, the card's group and the keyboard shortcuts.
 */
using Torvane.Content.Ui;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.DragRace;

/// <summary>What <see cref="DragRaceHud.Build"/> made: the canvas, the screens' controller and the race controls.</summary>
public sealed record DragRaceHudView(
    SceneObject Canvas, DragRaceUIController Screens,
    UiButton_Torvane Gas, UiButton_Torvane BrakeClutch, UiButton_Torvane ShiftUp, UiButton_Torvane ShiftDown,
    Button Accept, Button Cancel, Button Retry, Button Exit, Button Pause, Button Resume, Button PauseExit);

/// <summary>
/// The drag race's screens, from the UI kit, on their own canvas above the ride HUD (which the race hides):
/// <list type="bullet">
/// <item>the offer: a card at the bottom centre with the strip's name and length, "Batal" and "Balap!";</item>
/// <item>the race HUD: the status line across the top, the clock with the distance and both riders' progress top left,
/// pause top right, speed with the engine speed and gear bottom centre, GAS and REM / KOPLING under the right thumb and,
/// on a manual bike, the shift buttons under the left;</item>
/// <item>the banner after the player's finish, the result card (times, reaction, top speed, reward, "Ulangi" and
/// "Keluar") and the pause card ("Lanjut", "Keluar").</item>
/// </list>
/// Enter and Esc work the shown buttons (accept and cancel, pause and resume, retry and exit); W, Space, E and Q the
/// race controls.
/// </summary>
public static class DragRaceHud
{
    public const string CanvasName = "DragRaceHud";

    /// <summary>
    /// The four key fields of controls are read while the hold buttons are made, so they must hold
    /// their final values before this call. Its button fields are not touched here;
    /// DragRaceRig.Build fills them from the returned view.
    /// </summary>
    public static DragRaceHudView Build(DragRaceInputController controls)
    {
        var canvas = UiKit.Canvas(CanvasName, sortOrder: 20);
        var safe = SafeArea(canvas.Transform, 40).Transform;

        // ---------------------------------------------------------------- the offer
        var prompt = Card(safe, "Prompt", Anchors.Centre, new(0, 75), new(440, 210), "DRAG RACE");
        var promptTrack = Label(prompt.Transform, "Drag Race  •  402 m", 26, Palette.HudAccentText, bold: true, name: "Track");
        // The four numbers are insets from the left, bottom, right and top of the anchored edge.
        // Both anchors lie on the card's top edge, so -112 and 70 give a strip from 70 to 112
        // below it, 42 high and 24 in from each side. The other Fill calls with numbers read the
        // same way.
        promptTrack.RectTransform.Fill(new(0, 1), new(1, 1), 24, -112, 24, 70);
        var promptBody = Label(prompt.Transform, "Tahan rem + gas saat lampu kuning, lepas rem saat hijau.", 17, Palette.TextDim, name: "Body");
        promptBody.RectTransform.Fill(new(0, 1), new(1, 1), 24, -150, 24, 108);
        var cancel = UiKit.Button(prompt.Transform, "Cancel", "Batal", ButtonStyle.Secondary);
        cancel.RectTransform.At(Anchors.BottomLeft, new(24, 18), new(186, 50));
        var accept = UiKit.Button(prompt.Transform, "Accept", "Balap!", ButtonStyle.Primary);
        accept.RectTransform.At(Anchors.BottomRight, new(-24, 18), new(186, 50));
        var promptRoot = prompt.SceneObject;
        // The card's shadow is a sibling; it goes with the card.
        var promptGroup = Group(safe, "PromptGroup", promptRoot);

        // ---------------------------------------------------------------- the race HUD
        var hud = Node(safe, "RaceHud").Fill(Vector2.Zero, Vector2.One);
        // Banner returns the text, not its panel, so this goes straight to the controller as the
        // race status.
        var status = Banner(hud.Transform, "Status", "PREPARING", Anchors.Top, new(0, 0), new(540, 60), 24);

        var clock = HudPanel(hud.Transform, "Clock", 18);
        clock.RectTransform.At(Anchors.TopLeft, new(0, 0), new(300, 164));
        // The time is split over two labels so the fraction can be smaller. The seconds are
        // right-aligned in a box ending at 16 + 104 = 120 and the fraction is left-aligned from
        // 121, so the halves meet at the comma and a second digit grows to the left.
        var seconds = Label(clock.Transform, "00", 52, Color.White, bold: true, align: TextAnchor.MiddleRight, name: "Seconds");
        seconds.RectTransform.At(Anchors.TopLeft, new(16, -8), new(104, 64));
        var fraction = Label(clock.Transform, ",000 s", 34, Color.White, bold: true, align: TextAnchor.MiddleLeft, name: "Fraction");
        fraction.RectTransform.At(Anchors.TopLeft, new(121, -18), new(170, 50));
        var distance = Label(clock.Transform, "0 / 402 m", 20, Palette.HudTextDim, name: "Distance");
        distance.RectTransform.At(Anchors.TopLeft, new(18, -74), new(270, 26));
        var playerBar = ProgressRow(clock.Transform, "You", "KAMU", -104, Palette.Accent);
        var rivalBar = ProgressRow(clock.Transform, "Rival", "RIVAL", -132, Palette.Good);

        var pause = HudButton(hud.Transform, "Pause", "JEDA", 20);
        pause.RectTransform.At(Anchors.TopRight, new(0, 0), new(120, 60));

        var meter = HudPanel(hud.Transform, "Meter", 24);
        meter.RectTransform.At(Anchors.Bottom, new(0, 0), new(300, 128));
        var speed = Label(meter.Transform, "0 km/h", 44, Color.White, bold: true, align: TextAnchor.MiddleCenter, name: "Speed");
        speed.RectTransform.At(Anchors.Top, new(0, -10), new(280, 56));
        var rpm = Label(meter.Transform, "1500 RPM", 20, Palette.HudTextDim, align: TextAnchor.MiddleLeft, name: "Rpm");
        // This box spans 20 to 180 of the meter's 300 and the gear caption's spans 144 to 204. The
        // texts keep apart because this one is left-aligned and the caption right-aligned, so a
        // longer text in either needs checking against the other.
        rpm.RectTransform.At(Anchors.BottomLeft, new(20, 16), new(160, 40));
        var gearCaption = Label(meter.Transform, "GIGI", 14, Palette.HudTextDim, align: TextAnchor.MiddleRight, name: "GearCaption");
        gearCaption.RectTransform.At(Anchors.BottomRight, new(-96, 16), new(60, 40));
        var gear = Label(meter.Transform, "AUTO", 30, Palette.HudAccentText, bold: true, align: TextAnchor.MiddleRight, name: "Gear");
        gear.RectTransform.At(Anchors.BottomRight, new(-18, 14), new(80, 44));

        var gas = HoldButton(hud.Transform, "Gas", "GAS", HudTone.Go, 36, controls.gasKey);
        gas.RectOf().At(Anchors.BottomRight, new(0, 0), new(160, 220));
        var brake = HoldButton(hud.Transform, "BrakeClutch", "REM /\nKOPLING", HudTone.Stop, 22, controls.brakeClutchKey);
        // The offset of 180 is the gas button's width of 160 plus a gap of 20. Both pedals hang
        // directly on the HUD, outside the two sets below, because automatic and manual riding
        // both use them.
        brake.RectOf().At(Anchors.BottomRight, new(-180, 0), new(150, 150));

        // The automatic set: a note on how the brake works; the manual set: the shift buttons under the left thumb.
        var automatic = Node(hud.Transform, "AutomaticControls").Fill(Vector2.Zero, Vector2.One).SceneObject;
        Hint(automatic.Transform, "AutoHint", "Otomatis: REM menahan motor, GAS + REM untuk rev", Anchors.BottomLeft, new(0, 0), new(330, 60), 15);
        // Both sets are built in full and share the bottom left corner: the automatic hint and the
        // shift-down button start at the same point. The controller receives both roots, and only
        // one can be shown at a time without overlap.
        var manual = Node(hud.Transform, "ManualControls").Fill(Vector2.Zero, Vector2.One).SceneObject;
        var up = HoldButton(manual.Transform, "ShiftUp", "GIGI\n+", HudTone.Neutral, 28, controls.shiftUpKey);
        up.RectOf().At(Anchors.BottomLeft, new(0, 150), new(150, 130));
        var down = HoldButton(manual.Transform, "ShiftDown", "GIGI\n-", HudTone.Neutral, 24, controls.shiftDownKey);
        down.RectOf().At(Anchors.BottomLeft, new(0, 0), new(150, 130));
        Hint(manual.Transform, "ManualHint", "Manual: KOPLING + GAS untuk rev,\nnaikkan gigi sebelum mentok", Anchors.BottomLeft, new(0, 300), new(300, 56), 15);

        // The key names here are plain text and are not read from controls, so a change to the
        // race keys has to be repeated in this line.
        Hint(hud.Transform, "KeysHint", "W gas   Spasi rem/kopling   E/Q gigi   Esc jeda", Anchors.TopRight, new(0, -72), new(420, 34), 15);

        // ---------------------------------------------------------------- after the finish, the result, the pause
        var waiting = Banner(safe, "FinishWaiting", "FINISH! Menunggu rival…", Anchors.Top, new(0, -80), new(560, 70), 30).Transform.Parent!.SceneObject;

        // The scrim is a child of the canvas and not of the safe area, so stretching it covers the
        // screen's margins too. The pause scrim is placed the same way.
        var resultScrim = Panel(canvas.Transform, "Result", Palette.Scrim, 0);
        resultScrim.RectTransform.Stretch();
        // No title is passed to this card, unlike the other two, because the heading depends on
        // the outcome: it is a label of its own that the controller receives as resultTitleText.
        var result = Card(resultScrim.Transform, "Card", Anchors.Centre, Vector2.Zero, new(600, 440));
        result.SceneObject.GetComponent<Image>()!.Color = Palette.Sheet;
        var title = Label(result.Transform, "YOU WIN!", 44, Palette.HudAccentText, bold: true, align: TextAnchor.MiddleCenter, name: "Title");
        title.RectTransform.Fill(new(0, 1), new(1, 1), 24, -80, 24, 20);
        var detail = Label(result.Transform, "", 19, Palette.TextDim, align: TextAnchor.MiddleCenter, name: "Detail");
        detail.RectTransform.Fill(new(0, 1), new(1, 1), 24, -114, 24, 82);
        var playerTime = ResultRow(result.Transform, "PlayerTime", "Waktu kamu", 0);
        var rivalTime = ResultRow(result.Transform, "RivalTime", "Waktu rival", 1);
        var reaction = ResultRow(result.Transform, "Reaction", "Waktu reaksi", 2);
        var topSpeed = ResultRow(result.Transform, "TopSpeed", "Kecepatan puncak", 3);
        var reward = Label(result.Transform, "REWARD: -", 24, Palette.Good, bold: true, align: TextAnchor.MiddleCenter, name: "Reward");
        // Anchored to the bottom edge, this band runs from 96 to 140 above it. That leaves 16 over
        // the buttons, whose tops are at 24 + 56 = 80.
        reward.RectTransform.Fill(new(0, 0), new(1, 0), 24, 96, 24, -140);
        var exit = UiKit.Button(result.Transform, "Exit", "Keluar", ButtonStyle.Secondary);
        exit.RectTransform.At(Anchors.BottomLeft, new(24, 24), new(264, 56));
        var retry = UiKit.Button(result.Transform, "Retry", "Ulangi", ButtonStyle.Primary);
        retry.RectTransform.At(Anchors.BottomRight, new(-24, 24), new(264, 56));

        var pauseScrim = Panel(canvas.Transform, "Paused", Palette.Scrim, 0);
        pauseScrim.RectTransform.Stretch();
        var pauseCard = Card(pauseScrim.Transform, "Card", Anchors.Centre, Vector2.Zero, new(460, 220), "JEDA");
        pauseCard.SceneObject.GetComponent<Image>()!.Color = Palette.Sheet;
        var pauseNote = Label(pauseCard.Transform, "Balapan dihentikan sebentar.", 18, Palette.TextDim, name: "Body");
        pauseNote.RectTransform.Fill(new(0, 1), new(1, 1), 24, -120, 24, 80);
        var pauseExit = UiKit.Button(pauseCard.Transform, "Exit", "Keluar", ButtonStyle.Secondary);
        pauseExit.RectTransform.At(Anchors.BottomLeft, new(24, 24), new(196, 56));
        var resume = UiKit.Button(pauseCard.Transform, "Resume", "Lanjut", ButtonStyle.Primary);
        resume.RectTransform.At(Anchors.BottomRight, new(-24, 24), new(196, 56));

        // The initializer sets every reference before AddComponent receives the controller, so
        // this has to come after all the panels and texts are made.
        var screens = canvas.AddComponent(new DragRaceUIController
        {
            promptPanel = promptGroup, hudRoot = hud.SceneObject, resultPanel = resultScrim.SceneObject, finishWaitingPanel = waiting,
            pausePanel = pauseScrim.SceneObject, automaticControlsRoot = automatic, manualControlsRoot = manual,
            promptTrackText = promptTrack, raceStatusText = status, raceTimerText = seconds, raceTimerFractionText = fraction,
            distanceText = distance, speedText = speed, rpmText = rpm, gearText = gear,
            playerProgressFill = playerBar, opponentProgressFill = rivalBar,
            resultTitleText = title, resultDetailText = detail, playerTimeText = playerTime, opponentTimeText = rivalTime,
            reactionTimeText = reaction, topSpeedText = topSpeed, rewardText = reward,
        });
        accept.OnClick.Add(screens.PressAcceptRace);
        cancel.OnClick.Add(screens.PressCancelRace);
        retry.OnClick.Add(screens.PressRetryRace);
        exit.OnClick.Add(screens.PressExitRace);
        pause.OnClick.Add(screens.PressPauseRace);
        resume.OnClick.Add(screens.PressResumeRace);
        // Leaving from the pause card takes the same path as leaving from the result card. This
        // button gets no key below, since Esc on that card already means resume.
        pauseExit.OnClick.Add(screens.PressExitRace);

        // Enter and Esc for the buttons of each screen; Esc both pauses and, from the pause card, resumes.
        Key(accept, KeyCode.Enter);
        // Esc is given to four buttons and Enter to two. Nothing here decides between them, so the
        // sharing relies on which screens are showing when the key is pressed.
        Key(cancel, KeyCode.Escape);
        Key(pause, KeyCode.Escape);
        Key(resume, KeyCode.Escape);
        Key(retry, KeyCode.Enter);
        Key(exit, KeyCode.Escape);

        return new DragRaceHudView(canvas, screens, gas, brake, up, down, accept, cancel, retry, exit, pause, resume, pauseExit);
    }

    /// <summary>A node holding an object and the shadow the kit placed just before it, so they show and hide together.</summary>
    private static SceneObject Group(Transform parent, string name, SceneObject card)
    {
        // The group covers the same rectangle as its parent, so the card's anchors mean the same
        // place after the move. It is added behind the existing children and does not shift the
        // card's index.
        var group = Node(parent, name).Fill(Vector2.Zero, Vector2.One).SceneObject;
        var siblings = parent.Children;
        int at = -1;
        for (int i = 0; i < siblings.Count; i++)
            if (siblings[i] == card.Transform) at = i;
        // The shadow is recognised only by its position, so Group must be used on a card whose
        // previous sibling really is its shadow. With children shadow, Prompt, PromptGroup the
        // card is at 1 and index 0 is taken. If the card is first (0) or not found (-1), there is
        // no shadow to move.
        var shadow = at > 0 ? siblings[at - 1] : null;
        // The shadow moves before the card to keep their order, which leaves it behind the card
        // inside the group.
        shadow?.SetParent(group.Transform, false);
        card.Transform.SetParent(group.Transform, false);
        return group;
    }

    /// <summary>
    /// Adds a caption and a bar to the clock panel and returns the bar's fill, which the controller
    /// uses to show progress. The y is the caption's top, negative going down from the panel's top.
    /// </summary>
    private static Image ProgressRow(Transform parent, string name, string caption, float y, Color color)
    {
        var label = Label(parent, caption, 14, Palette.HudTextDim, bold: true, name: name + "Caption");
        label.RectTransform.At(Anchors.TopLeft, new(18, y), new(60, 20));
        var bar = ProgressBar(parent, name + "Progress", 0f, color);
        // ProgressBar returns the fill, so the place and size go to its parent, the whole bar.
        // Starting 4 lower with a height of 12 centres it on the 20 high caption: for y = -104
        // both have their middle at -114.
        bar.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.At(Anchors.TopLeft, new(80, y - 4), new(200, 12));
        return bar;
    }

    /// <summary>
    /// Adds one line of the result table and returns only the value's text; the caption never
    /// changes afterwards. The value reads DNF until a time or speed is written to it.
    /// </summary>
    private static Text ResultRow(Transform card, string name, string caption, int row)
    {
        // Rows are 42 apart, counted from 0. Row 3 starts at -134 - 126 = -260 and ends at -296,
        // just above the reward band that begins 300 below the top of the 440 high card. A fifth
        // row would run into it unless the card grows.
        float y = -134 - row * 42;
        var c = Label(card, caption, 20, Palette.TextDim, name: name + "Caption");
        c.RectTransform.At(Anchors.TopLeft, new(48, y), new(280, 36));
        var v = Label(card, "DNF", 24, Color.White, bold: true, align: TextAnchor.MiddleRight, name: name);
        v.RectTransform.At(Anchors.TopRight, new(-48, y), new(220, 36));
        return v;
    }

    /// <summary>
    /// The shortcut sits on the button's own object, so it belongs to the same screen as the button
    /// it works.
    /// </summary>
    private static void Key(Button button, KeyCode key) => button.SceneObject.AddComponent(new ButtonKeyShortcut { button = button, key = key });
}

using Torvane.Content.Rider;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Common;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Garage;

/// <summary>
/// The garage's rider and tuning screens and their buttons on the home panel's customisation column: the helmet shop
/// ("Helm"), the exhaust sound picker ("Suara Knalpot") and the ride-height screen ("Tinggi Suspensi"). Each screen
/// stands on the right with the bike live beside it, hides the home panel while open, and closes back to it with its
/// back button or Escape.
/// </summary>
public static class GarageTuningScreens
{
    public const float PanelWidth = 380f;

    /// <summary>Builds the three screens under the garage canvas and their buttons in the home panel's column.</summary>
    public static void Build(Transform root, RectTransform column, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        Helmets(root, column, selector, ignore);
        ExhaustSound(root, column, selector, ignore);
        RideHeight(root, column, selector, ignore);
    }

    // ------------------------------------------------------------------ helmet shop

    private static void Helmets(Transform root, RectTransform column, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        const string title = "Helm";
        var screen = Screen(root, "Helmet Screen", title, selector, ignore, out var content, out var back);
        // Back is the shop's own: it takes the rider out of the try-on and hides the screen.
        var c = content.Transform;
        var name = Row(Label(c, "", 28, Palette.Text, bold: true, name: "Helmet Name"), 40);
        var price = Row(Label(c, "", 22, Palette.Accent, bold: true, name: "Helmet Price"), 30);
        var status = Row(Label(c, "", 18, Palette.TextDim, name: "Helmet Status"), 26);
        Row(Node(c, "Gap"), 8);
        var (prev, next) = Browse(c, title);
        var select = Row(Button(c, "Helmet Select", "", ButtonStyle.Primary, 24), 60);
        var notice = Row(Label(c, "", 18, GarageScreens.NoticeInk, bold: true, name: "Helmet Notice"), 26);
        Keys(select, KeyCode.Enter);

        var ui = screen.AddComponent(new HelmetSelectorUI
        {
            helmetDatabase = RiderHelmets.Database,
            autoFindInstallerOnStart = false,
            panelToCloseOnBack = screen,
            nextButton = next, prevButton = prev, selectButton = select, backButton = back,
            helmetNameText = name, priceText = price, ownershipStatusText = status, insufficientMoneyText = notice,
            selectButtonText = select.GetComponentInChildren<Text>(),
        });
        RailButton(column, title, () =>
        {
            // The rider on the bike shown now is the one dressed; the panel opens on it.
            OpenScreen(selector, screen);
            HeadCloseUp.Begin(screen);
            var bike = selector.CurrentGarageBikeInstance;
            if (bike != null) ui.BindActiveMotor(bike);
            ui.OpenHelmetPanel();
        });
    }

    /// <summary>
    /// The orbit camera's close look at the rider's head while helmets are tried on; the camera's own framing comes
    /// back when the screen closes.
    /// </summary>
    private sealed class HeadCloseUp : Behaviour
    {
        private GarageOrbitCamera? _camera;
        private Vector3 _offset;
        private float _distance, _minDistance;

        public static void Begin(SceneObject screen) => (screen.GetComponent<HeadCloseUp>() ?? screen.AddComponent(new HeadCloseUp())).Frame();

        private void Frame()
        {
            if (_camera.IsAlive()) return;
            _camera = FindFirst<GarageOrbitCamera>();
            if (_camera == null) return;
            (_offset, _distance, _minDistance) = (_camera.targetOffset, _camera.distance, _camera.minDistance);
            _camera.targetOffset = new Vector3(0f, 1.42f, 0f);
            _camera.minDistance = 1.1f;
            _camera.ResetView(_camera.yaw, 8f, 1.7f);
        }

        protected override void OnDisable()
        {
            if (!_camera.IsAlive()) return;
            _camera!.targetOffset = _offset;
            _camera.minDistance = _minDistance;
            _camera.distance = _distance;
            _camera = null;
        }
    }

    // ------------------------------------------------------------------ exhaust sound picker

    private static void ExhaustSound(Transform root, RectTransform column, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        const string title = "Suara Knalpot";
        var screen = Screen(root, "Exhaust Screen", title, selector, ignore, out var content, out var back);
        var c = content.Transform;
        var part = Row(Label(c, "", 17, Palette.TextDim, name: "Exhaust Part"), 24);
        var name = Row(Label(c, "", 28, Palette.Text, bold: true, name: "Profile Name"), 40);
        Row(Node(c, "Gap"), 4);
        var (prev, next) = Browse(c, title);
        var rev = Row(HoldButton(c, "Exhaust Rev", "GAS", HudTone.Stunt, 24, KeyCode.R), 64);
        Row(Label(c, "Tahan GAS (atau R) untuk mendengar suaranya", 16, Palette.TextDim, name: "Rev Hint"), 24);
        Row(Node(c, "Gap"), 4);
        var (save, cancel, reset) = Actions(c, title, "Bawaan");

        // The picker lives beside its panel (which it hides and shows), with the binder that keeps it on the bike shown.
        var host = new SceneObject("Exhaust Picker", root);
        var picker = host.AddComponent(new MotorExhaustSoundUI
        {
            panel = screen, previousButton = prev, nextButton = next, saveButton = save, cancelButton = cancel, resetButton = reset,
            profileNameText = name, exhaustNameText = part,
        });
        var binder = host.AddComponent(new MotorExhaustUIAutoBinder { sceneRevButton = rev, sceneSoundUI = picker });
        back.OnClick.Add(picker.Cancel);
        RailButton(column, title, () =>
        {
            // The bike on the platform now, without waiting for the binder's next look.
            var shown = selector.CurrentGarageBikeInstance?.GetComponentInChildren<MotorExhaustSoundController>();
            if (shown != null && shown != binder.Current) binder.Bind(shown);
            picker.Open();
            if (picker.IsOpen && selector.homePanel.IsAlive()) selector.homePanel!.SetActive(false);
        });
    }

    // ------------------------------------------------------------------ ride height

    private static void RideHeight(Transform root, RectTransform column, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        const string title = "Tinggi Suspensi";
        var screen = Screen(root, "Ride Height Screen", title, selector, ignore, out var content, out var back);
        var c = content.Transform;
        Row(Label(c, "Turunkan depan dan belakang motor", 17, Palette.TextDim, name: "Hint"), 24);
        Row(Node(c, "Gap"), 6);
        var frontLabel = Row(Label(c, "", 20, Palette.Text, bold: true, name: "Front Value"), 28);
        var front = Row(Slider(c, "Front Height", 0f, 1f, false, 1f), 40);
        Row(Node(c, "Gap"), 6);
        var rearLabel = Row(Label(c, "", 20, Palette.Text, bold: true, name: "Rear Value"), 28);
        var rear = Row(Slider(c, "Rear Height", 0f, 1f, false, 1f), 40);
        Row(Node(c, "Gap"), 10);
        var (save, cancel, reset) = Actions(c, title, "Standar");
        var info = Row(Label(c, "", 18, Palette.Good, bold: true, name: "Info"), 26);

        // On the screen itself: shown, it binds the bike on the platform; hidden, it puts back the unsaved heights.
        screen.AddComponent(new BikeSuspensionHeightCustomizerUI
        {
            frontHeightSlider = front, rearHeightSlider = rear, saveButton = save, cancelButton = cancel, resetButton = reset,
            frontHeightValueText = frontLabel, rearHeightValueText = rearLabel, infoText = info,
        });
        back.OnClick.Add(() => screen.SetActive(false));
        RailButton(column, title, () => OpenScreen(selector, screen));
    }

    // ------------------------------------------------------------------ shared frame

    /// <summary>
    /// A screen: a root over the whole canvas (hidden), its card on the right with a title and a content column, and a
    /// back button at the bottom left that Escape also presses; back shows the home panel again.
    /// </summary>
    private static SceneObject Screen(Transform root, string name, string title, GarageMotorSelector selector, List<RectTransform> ignore,
        out RectTransform content, out Button back)
    {
        var screen = Node(root, name).Fill(Vector2.Zero, Vector2.One);
        var panel = SidePanel(screen.Transform, "Panel", Side.Right, PanelWidth, title, out content);
        ignore.Add(panel);
        back = Button(screen.Transform, name + " Back", "Kembali", ButtonStyle.Secondary, 22);
        back.RectTransform.At(Anchors.BottomLeft, new Vector2(Margin, Margin), new Vector2(180, 60));
        ignore.Add(back.RectTransform);
        Keys(back, KeyCode.Escape);
        var o = screen.SceneObject;
        o.AddComponent(new HomeOnClose { selector = selector });
        o.SetActive(false);
        // While open the screen holds the keyboard, so its Escape never also opens the garage's exit question.
        root.SceneObject.AddComponent(new ScreenKeyboardHold { screen = o });
        return o;
    }

    /// <summary>Shows the home panel again whenever its screen is hidden, however it closes.</summary>
    private sealed class HomeOnClose : Behaviour
    {
        public GarageMotorSelector? selector;

        protected override void OnDisable()
        {
            if (selector.IsAlive() && !selector!.IsDestroyed && selector.homePanel.IsAlive() && !SceneObject.IsDestroyed) selector.homePanel!.SetActive(true);
        }
    }

    private static void OpenScreen(GarageMotorSelector selector, SceneObject screen)
    {
        if (selector.homePanel.IsAlive()) selector.homePanel!.SetActive(false);
        screen.SetActive(true);
    }

    /// <summary>Previous and next side by side, also on the left and right arrow keys.</summary>
    private static (Button previous, Button next) Browse(Transform column, string title)
    {
        var row = PairRow(column, "Browse", 56);
        var previous = Button(row, title + " Previous", "\u00ab  Sebelumnya", ButtonStyle.Secondary, 19);
        var next = Button(row, title + " Next", "Berikutnya  \u00bb", ButtonStyle.Secondary, 19);
        Keys(previous, KeyCode.LeftArrow);
        Keys(next, KeyCode.RightArrow);
        return (previous, next);
    }

    /// <summary>Save (also on Enter) over cancel and reset, the rows a tuning screen ends with.</summary>
    private static (Button save, Button cancel, Button reset) Actions(Transform column, string title, string resetCaption)
    {
        var save = Row(Button(column, title + " Save", "Simpan", ButtonStyle.Primary, 22), 56);
        Keys(save, KeyCode.Enter);
        var row = PairRow(column, "More", 50);
        var cancel = Button(row, title + " Cancel", "Batal", ButtonStyle.Secondary, 19);
        var reset = Button(row, title + " Reset", resetCaption, ButtonStyle.Ghost, 19);
        return (save, cancel, reset);
    }

    /// <summary>A row of the column that shares its width between two buttons.</summary>
    private static Transform PairRow(Transform column, string name, float height)
    {
        var row = Row(Node(column, name), height);
        row.SceneObject.AddComponent(new HorizontalLayoutGroup { Spacing = 12, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true, ChildForceExpandHeight = true });
        return row.Transform;
    }

    private static void Keys(Button b, KeyCode key) => b.SceneObject.AddComponent(new ButtonKeyShortcut { button = b, key = key });

    private static T Row<T>(T widget, float height) where T : Component
    {
        widget.SceneObject.AddComponent(new LayoutElement { PreferredHeight = height, MinHeight = height });
        return widget;
    }

    private static void RailButton(RectTransform column, string caption, Action open) =>
        GarageScreens.RailButton(column.Transform, caption, caption).OnClick.Add(open);
}

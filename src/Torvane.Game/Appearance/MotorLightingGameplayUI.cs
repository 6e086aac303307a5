using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Photo;
using static Torvane.Game.Appearance.MotorLightingController;

namespace Torvane.Game.Appearance;

/// <summary>
/// The ride's lamp buttons: headlight, high beam, the two turn signals, hazard and the decorative LEDs of the bike
/// being ridden, in a panel the rider opens and closes, with status labels. It follows the spawner's current bike
/// (a new or respawned bike closes the panel), hides its controls while there is no bike with lamps or while photo mode
/// is on, and gives the controls back the state they had. The lamps themselves live in the bike's lighting controller,
/// so showing or hiding the panel never changes them.
/// </summary>
public sealed class MotorLightingGameplayUI : Behaviour
{
    /// <summary>Real seconds between two refreshes of the status labels.</summary>
    public const float StatusInterval = 0.15f;

    public const string HeadlightOnText = "Headlight ON", HeadlightOffText = "Headlight OFF", NoBikeText = "No Bike";
    public const string HighBeamText = "High Beam", LowBeamText = "Low Beam";
    public const string LedOnText = "LED ON", LedOffText = "LED OFF";
    /// <summary>"Signal: " and the turn state's name, by <see cref="TurnState"/>.</summary>
    public static readonly string[] SignalTexts = ["Signal: Off", "Signal: Left", "Signal: Right", "Signal: Hazard"];

    public PhotoModeManager? photoModeManager;
    /// <summary>The visible root of the controls (not this component's own object).</summary>
    public SceneObject? lightingControlsVisualRoot;
    public SceneObject? lightingPanel;
    public Button? openClosePanelButton, closePanelButton;
    public Button? headlightButton, highBeamButton, leftSignalButton, rightSignalButton, hazardButton, decorativeButton;
    public Text? headlightStatusText, beamStatusText, signalStatusText, decorativeStatusText;
    public bool closePanelOnStart = true;
    public bool hideControlsDuringPhotoMode = true;

    private SceneObject? activeBike;
    private MotorLightingController? controller;
    private bool previousEligible, visibilityInitialized;
    /// <summary>The controls root's own active flag before this screen hid it.</summary>
    private bool wasVisibleBeforeHidden = true;
    private double nextStatusTime;

    private Action? _togglePanel, _closePanel, _headlight, _highBeam, _left, _right, _hazard, _decorative;

    /// <summary>The lighting controller of the bike followed, or none.</summary>
    public MotorLightingController? Controller => controller.IsAlive() ? controller : null;

    protected override void Awake()
    {
        wasVisibleBeforeHidden = !lightingControlsVisualRoot.IsAlive() || lightingControlsVisualRoot.ActiveSelf;
        Bind(openClosePanelButton, _togglePanel = TogglePanel);
        Bind(closePanelButton, _closePanel = ClosePanel);
        Bind(headlightButton, _headlight = ToggleHeadlight);
        Bind(highBeamButton, _highBeam = ToggleHighBeam);
        Bind(leftSignalButton, _left = ToggleLeftSignal);
        Bind(rightSignalButton, _right = ToggleRightSignal);
        Bind(hazardButton, _hazard = ToggleHazard);
        Bind(decorativeButton, _decorative = ToggleDecorative);
        if (closePanelOnStart) ClosePanel();
    }

    protected override void OnDestroy()
    {
        if (_togglePanel == null) return;
        Unbind(openClosePanelButton, _togglePanel);
        Unbind(closePanelButton, _closePanel!);
        Unbind(headlightButton, _headlight!);
        Unbind(highBeamButton, _highBeam!);
        Unbind(leftSignalButton, _left!);
        Unbind(rightSignalButton, _right!);
        Unbind(hazardButton, _hazard!);
        Unbind(decorativeButton, _decorative!);
    }

    private static void Bind(Button? button, Action action) => button?.OnClick.Add(action);
    private static void Unbind(Button? button, Action action) => button?.OnClick.Remove(action);

    protected override void Update()
    {
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        if (bike != activeBike)
        {
            activeBike = bike;
            controller = bike.IsAlive() ? bike.GetComponentInChildren<MotorLightingController>(includeInactive: true) : null;
            ClosePanel();
            nextStatusTime = 0;
        }

        bool photo = hideControlsDuringPhotoMode && photoModeManager.IsAlive() && photoModeManager.IsPhotoMode;
        bool eligible = Controller != null && activeBike.IsAlive() && activeBike.ActiveInHierarchy && !photo;
        if (!visibilityInitialized || eligible != previousEligible)
        {
            if (lightingControlsVisualRoot.IsAlive())
            {
                if (eligible) lightingControlsVisualRoot.SetActive(wasVisibleBeforeHidden);
                else
                {
                    wasVisibleBeforeHidden = lightingControlsVisualRoot.ActiveSelf;
                    lightingControlsVisualRoot.SetActive(false);
                }
            }
            visibilityInitialized = true;
            previousEligible = eligible;
        }

        double now = Time.RealtimeSinceStartupAsDouble;
        if (now >= nextStatusTime)
        {
            nextStatusTime = now + StatusInterval;
            RefreshStatus();
        }
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>Open or close the lamp panel (only with a bike that has lamps).</summary>
    public void TogglePanel()
    {
        if (Controller == null || !lightingPanel.IsAlive()) return;
        lightingPanel.SetActive(!lightingPanel.ActiveSelf);
    }

    public void ClosePanel()
    {
        if (lightingPanel.IsAlive()) lightingPanel.SetActive(false);
    }

    public void ToggleHeadlight() { Controller?.ToggleHeadlight(); RefreshStatus(); }
    public void ToggleHighBeam() { Controller?.ToggleHighBeam(); RefreshStatus(); }
    public void ToggleLeftSignal() { Controller?.ToggleLeftSignal(); RefreshStatus(); }
    public void ToggleRightSignal() { Controller?.ToggleRightSignal(); RefreshStatus(); }
    public void ToggleHazard() { Controller?.ToggleHazard(); RefreshStatus(); }
    public void ToggleDecorative() { Controller?.ToggleDecorativeLights(); RefreshStatus(); }

    /// <summary>Write the lamps' state into the labels there are; without a bike only the headlight ("No Bike") and signal (empty) labels change.</summary>
    public void RefreshStatus()
    {
        var c = Controller;
        if (c == null)
        {
            Write(headlightStatusText, NoBikeText);
            Write(signalStatusText, "");
            return;
        }
        Write(headlightStatusText, c.HeadlightOn ? HeadlightOnText : HeadlightOffText);
        Write(beamStatusText, c.HighBeamOn ? HighBeamText : LowBeamText);
        int turn = (int)c.CurrentTurnState;
        Write(signalStatusText, (uint)turn < (uint)SignalTexts.Length ? SignalTexts[turn] : "Signal: " + c.CurrentTurnState);
        Write(decorativeStatusText, c.DecorativeLightsOn ? LedOnText : LedOffText);
    }

    private static void Write(Text? label, string value)
    {
        if (label != null && label.Value != value) label.Value = value;
    }
}

using Torvane.Engine.UI;

namespace Torvane.Game.Garage;

/// <summary>
/// The on-screen button that cycles the gameplay camera's modes (Interior, Orbit, ThirdPerson, and round) and shows
/// the current one by name and icon. It follows every mode change, so the keys 1, 2 and 3 leave it showing the truth.
/// </summary>
public class CameraModeButton : Behaviour
{
    public CameraModesController? cameraController;
    public Text? label;
    /// <summary>Images that show the current mode's icon.</summary>
    public Image[] iconImages = [];
    public Sprite? iconInterior;
    public Sprite? iconOrbit;
    public Sprite? iconThirdPerson;

    private Button? _button;
    private Action? _onClick, _onModeChanged;
    private CameraModesController? _listening;

    protected override void Awake()
    {
        // Placed in a scene without a camera set, it takes the main camera's.
        cameraController ??= Camera.Main?.GetComponent<CameraModesController>();
        _button = GetComponent<Button>();
        _onClick = OnClickCycleMode;
        _button?.OnClick.Add(_onClick);
    }

    protected override void OnEnable()
    {
        _onModeChanged ??= Refresh;
        _listening = cameraController;
        _listening?.onModeChanged.Add(_onModeChanged);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_listening.IsAlive() && _onModeChanged != null) _listening.onModeChanged.Remove(_onModeChanged);
        _listening = null;
    }

    protected override void Start() => Refresh();

    protected override void OnDestroy()
    {
        if (_button.IsAlive() && _onClick != null) _button.OnClick.Remove(_onClick);
    }

    public void OnClickCycleMode()
    {
        if (!cameraController.IsAlive()) return;
        var next = (CameraModesController.CamMode)((int)cameraController.mode % 3 + 1);
        cameraController.SetMode(next);
        Refresh();
    }

    /// <summary>The label text of a mode: "Interior", "Orbit", "Third", or the mode's own name for any other value.</summary>
    public static string LabelOf(CameraModesController.CamMode mode) => mode switch
    {
        CameraModesController.CamMode.Interior => "Interior",
        CameraModesController.CamMode.Orbit => "Orbit",
        CameraModesController.CamMode.ThirdPerson => "Third",
        _ => mode.ToString(),
    };

    private void Refresh()
    {
        if (!cameraController.IsAlive()) return;
        var mode = cameraController.mode;
        if (label != null) label.Value = LabelOf(mode);
        var icon = mode switch
        {
            CameraModesController.CamMode.Interior => iconInterior,
            CameraModesController.CamMode.Orbit => iconOrbit,
            CameraModesController.CamMode.ThirdPerson => iconThirdPerson,
            _ => null,
        };
        if (icon == null) return;
        foreach (var image in iconImages)
            if (image != null) image.Sprite = icon;
    }
}

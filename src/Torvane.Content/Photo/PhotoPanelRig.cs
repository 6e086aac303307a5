using Torvane.Engine.UI;
using Torvane.Game.Photo;

namespace Torvane.Content.Photo;

/// <summary>
/// A scene's wiring around the photo panel: the choice between the drone and the orbit camera where the scene has both
/// (both drive the one photo camera, so a shot takes what is shown), the orbit presets, the hide button's caption, the
/// keys hint for the chosen camera and the button that enters photo mode from the ride view.
/// </summary>
public sealed class PhotoPanelRig : Behaviour
{
    public PhotoModeManager? manager;
    public DronePhotoCamera? drone;
    public OrbitPhotoCamera? orbit;
    public PhotoPanel.Parts? panel;
    public Button? enterButton;

    private bool _hidden;

    protected override void Awake()
    {
        if (panel == null) return;
        panel.DroneView.OnValueChanged.Add(OnDroneView);
        panel.OrbitView.OnValueChanged.Add(OnOrbitView);
        for (int i = 0; i < panel.OrbitPresets.Length; i++)
        {
            int index = i;
            panel.OrbitPresets[i].OnClick.Add(() => { if (orbit.IsAlive()) orbit.ApplyPreset(index); });
        }
        enterButton?.OnClick.Add(EnterPhotoMode);
        manager?.onExitPhotoMode.Add(BackToDrone);
    }

    private void EnterPhotoMode() { if (manager.IsAlive()) manager.EnterPhotoMode(); }

    private void OnDroneView(bool on) { if (on) ShowDrone(); }
    private void OnOrbitView(bool on) { if (on) ShowOrbit(); }

    /// <summary>The orbit camera takes over the photo camera where the drone left it.</summary>
    public void ShowOrbit()
    {
        if (!orbit.IsAlive() || !drone.IsAlive() || panel == null || orbit.Enabled) return;
        var target = orbit.target;
        if (target.IsAlive())
        {
            var centre = target.Position + new Vector3(orbit.xOffset, orbit.heightOffset, 0f);
            var away = drone.Transform.Position - centre;
            float flat = new Vector2(away.X, away.Z).Length();
            // The orbit's camera sits at centre + rotation(pitch, yaw) * (0, 0, -distance).
            orbit.yaw = MathF.Atan2(-away.X, -away.Z) * Scalars.Rad2Deg;
            orbit.pitch = Scalars.Clamp(MathF.Atan2(away.Y, flat) * Scalars.Rad2Deg, orbit.minPitch, orbit.maxPitch);
            orbit.distance = Scalars.Clamp(away.Length(), orbit.minDistance, orbit.maxDistance);
        }
        drone.Enabled = false;
        orbit.Enabled = true;
        panel.DroneControls.SetActive(false);
        panel.OrbitControls.SetActive(true);
        panel.KeysHint.Value = PhotoPanel.OrbitKeysHint;
        if (!panel.OrbitView.IsOn) panel.OrbitView.SetIsOnWithoutNotify(true);
    }

    /// <summary>The drone takes the photo camera back from where the orbit left it.</summary>
    public void ShowDrone()
    {
        if (!drone.IsAlive() || panel == null) return;
        if (orbit.IsAlive()) orbit.Enabled = false;
        if (manager.IsAlive() && manager.IsPhotoMode) drone.Enabled = true;
        panel.OrbitControls.SetActive(false);
        panel.DroneControls.SetActive(true);
        panel.KeysHint.Value = PhotoPanel.DroneKeysHint;
        if (!panel.DroneView.IsOn) panel.DroneView.SetIsOnWithoutNotify(true);
    }

    private void BackToDrone() => ShowDrone();

    protected override void Update()
    {
        if (!manager.IsAlive() || panel == null || manager.DroneUIHidden == _hidden) return;
        _hidden = manager.DroneUIHidden;
        panel.HideCaption.Value = _hidden ? "TAMPILKAN UI" : "SEMBUNYIKAN UI";
    }
}

using Torvane.Engine.Cameras;
using Torvane.Engine.Input;

namespace Torvane.Game.Bike;

/// <summary>
/// The bike's own chase-camera rig: a few virtual cameras, one active at a time, cycled by a key or a hold button.
/// The field of view widens with speed and the active camera shakes above a speed threshold. The crash handler points
/// every camera at the ragdoll and back.
/// </summary>
public class CameraController : Behaviour
{
    public VirtualCamera[] cameras = [];
    public TorvaneBikeController? bikeController;
    public float speedThresholdForShake = 50f;
    public float shakeAmplitude = 1.2f;
    public float shakeFrequency = 2f;
    public KeyCode switchCameraKey = KeyCode.C;
    public UiButton_Torvane? switchCameraButton;
    public float minFOV = 60f;
    public float maxFOV = 80f;
    public float FOV_smoother = 5f;

    public int currentCameraIndex;
    public bool isShaking;

    private VirtualCameraNoise?[] _noise = [];
    private Transform?[] _initialFollow = [];
    private Transform?[] _initialLookAt = [];
    private float _smoothedFov = 60f;
    private bool _switchButtonWasHeld;

    /// <summary>The field of view the active camera was given last.</summary>
    public float SmoothedFieldOfView => _smoothedFov;

    protected override void Awake()
    {
        // The rig lives as a scene root so it does not ride along with the bike's hierarchy.
        Transform.SetParent(null, true);
        _smoothedFov = 60f;
        if (bikeController != null) SceneObject.Name = RigName(bikeController.SceneObject.Name);
    }

    /// <summary>"CameraController_" and the bike's object name without a leading "Torvane".</summary>
    public static string RigName(string bikeObjectName) =>
        "CameraController_" + (bikeObjectName.StartsWith("Torvane", StringComparison.Ordinal) ? bikeObjectName["Torvane".Length..] : bikeObjectName);

    protected override void Start()
    {
        int n = cameras.Length;
        _noise = new VirtualCameraNoise?[n];
        _initialFollow = new Transform?[n];
        _initialLookAt = new Transform?[n];
        for (int i = 0; i < n; i++)
        {
            var cam = cameras[i];
            if (cam == null) continue;
            cam.SceneObject.SetActive(i == currentCameraIndex);
            _noise[i] = cam.GetComponent<VirtualCameraNoise>();
            _initialFollow[i] = cam.Follow;
            _initialLookAt[i] = cam.LookAt;
        }
    }

    protected override void Update()
    {
        // The rig belongs to its bike even though it is not under it: it goes when the bike goes.
        if (bikeController is not null && !bikeController.IsAlive())
        {
            Destroy(SceneObject);
            return;
        }

        // One switch per press of the button: switching on every frame it is held would leave the player on
        // whichever camera the length of the tap happened to land on.
        bool buttonHeld = switchCameraButton != null && switchCameraButton.isPressed;
        bool buttonPressed = buttonHeld && !_switchButtonWasHeld;
        _switchButtonWasHeld = buttonHeld;
        if ((switchCameraKey != KeyCode.None && Input.GetKeyDown(switchCameraKey)) || buttonPressed)
            SwitchCamera();

        if (bikeController == null) return;
        float speed = bikeController.localBikeVelocity.Length();
        float maxSpeed = bikeController.bikeSettings?.maxSpeed ?? 0f;

        if (speed > speedThresholdForShake && bikeController.IsActiveAndEnabled) Shake(speed, maxSpeed);
        else if (isShaking) StopShake();

        float t = maxSpeed == 0f ? 0f : Scalars.Clamp01(speed / maxSpeed);
        float goal = minFOV + (maxFOV - minFOV) * t;
        _smoothedFov += (goal - _smoothedFov) * Scalars.Clamp01(Time.DeltaTime * FOV_smoother);
        var active = ActiveCamera;
        if (active != null) active.Lens.FieldOfView = _smoothedFov;
    }

    private VirtualCamera? ActiveCamera =>
        currentCameraIndex >= 0 && currentCameraIndex < cameras.Length ? cameras[currentCameraIndex] : null;

    public void SwitchCamera()
    {
        if (cameras.Length == 0) return;
        ActiveCamera?.SceneObject.SetActive(false);
        currentCameraIndex = (currentCameraIndex + 1) % cameras.Length;
        ActiveCamera?.SceneObject.SetActive(true);
        StopShake();
    }

    public void SetCameratarget(Transform? followTarget, Transform? lookAtTarget)
    {
        foreach (var cam in cameras)
        {
            if (cam == null) continue;
            cam.LookAt = lookAtTarget;
            cam.Follow = followTarget;
        }
        StopShake();
    }

    public void resetCameratarget()
    {
        for (int i = 0; i < cameras.Length; i++)
        {
            if (cameras[i] == null || i >= _initialFollow.Length) continue;
            cameras[i].Follow = _initialFollow[i];
            cameras[i].LookAt = _initialLookAt[i];
        }
        StopShake();
    }

    private void Shake(float speed, float maxSpeed)
    {
        var noise = currentCameraIndex < _noise.Length ? _noise[currentCameraIndex] : null;
        if (noise != null)
        {
            float t = speedThresholdForShake == maxSpeed ? 0f
                : Scalars.Clamp01((speed - speedThresholdForShake) / (maxSpeed - speedThresholdForShake));
            noise.AmplitudeGain = shakeAmplitude * t;
            noise.FrequencyGain = shakeFrequency * t;
        }
        isShaking = true;
    }

    private void StopShake()
    {
        isShaking = false;
        foreach (var noise in _noise)
        {
            if (noise == null) continue;
            noise.AmplitudeGain = 0f;
            noise.FrequencyGain = 0f;
        }
    }
}

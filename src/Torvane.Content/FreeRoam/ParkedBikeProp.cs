using Torvane.Content.Bikes;
using Torvane.Engine.Audio;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using static Torvane.Game.FreeRoam.MotorParkingController;

namespace Torvane.Content.FreeRoam;

/// <summary>
/// A bike standing in a scene with nobody on it (its rider, keys, sound and chase cameras away): the hand brake holds it
/// while it settles on its wheels, then it goes onto its stand and stays there.
/// </summary>
public sealed class ParkedBikeProp : Behaviour
{
    public StandType stand = StandType.SideStand;
    /// <summary>Scaled seconds on its wheels before it parks.</summary>
    public float settleSeconds = 0.6f;

    private MotorParkingController? _parking;
    private TorvaneBikeController? _bike;
    private float _settled;

    public MotorParkingController? Parking => _parking;

    protected override void Awake()
    {
        _parking = GetComponent<MotorParkingController>();
        _bike = GetComponent<TorvaneBikeController>();
        if (GetComponent<BikeInputProvider>() is { } input) input.Enabled = false;
        foreach (var sound in GetComponentsInChildren<AudioSource>(true)) sound.Mute = true;
        Transform.FindDeep(BikePlayRig.RiderName)?.SceneObject.SetActive(false);
        Transform.FindDeep(BikePlayRig.CameraRigName)?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        var p = _parking;
        if (p == null || p.IsParked || p.IsTransitioning)
        {
            if (p == null || p.IsParked) Enabled = false;
            return;
        }
        _bike?.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
        _settled = p.CanPark ? _settled + Time.DeltaTime : 0f;
        if (_settled < settleSeconds) return;
        p.TrySelectStand(stand);
        p.Park();
    }
}

using System.Globalization;
using Torvane.Engine.UI;

namespace Torvane.Game.Bike;

/// <summary>
/// A HUD readout of one bike: its speed in km/h, its gear, and a prompt while it lies crashed. Which bike it reads is
/// up to the subclass (the test ground's switcher, the ride's current bike).
/// </summary>
public abstract class BikeSpeedReadout : Behaviour
{
    public Text? speedText;
    public Text? gearText;
    /// <summary>Shown while the bike lies crashed.</summary>
    public SceneObject? crashHint;

    private int _shownSpeed = -1, _shownGear = -1;

    // The readout changes almost every frame and the gear on every shift: their texts are made once, not per change.
    private static readonly string[] Numbers = Enumerable.Range(0, 500).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Gears = Enumerable.Range(0, 10).Select(i => "GIGI " + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string Gear(int n) => n >= 0 && n < Gears.Length ? Gears[n] : "GIGI " + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bike shown now, or none.</summary>
    protected abstract TorvaneBikeController? ReadBike();

    protected override void Update()
    {
        var bike = ReadBike();
        if (bike == null) return;
        var crash = bike.bikeReferences?.ragdollActivator ?? bike.GetComponent<RagdollActivator>();
        bool crashed = crash != null && crash.isRagdollActivated;
        // A crashed bike is switched off with its last speed frozen; the readout drops to zero instead.
        int kmh = crashed ? 0 : (int)MathF.Round(bike.localBikeVelocity.Length() * 3.6f);
        if (speedText != null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            speedText.Value = Number(kmh);
        }
        int gear = bike.currentGear;
        if (gearText != null && gear != _shownGear)
        {
            _shownGear = gear;
            gearText.Value = Gear(gear);
        }
        if (crashHint != null && crashHint.ActiveSelf != crashed) crashHint.SetActive(crashed);
    }
}

using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;

namespace Torvane.Content.Ui;

/// <summary>The eight on-screen riding controls of a HUD, in the order a bike's input reads them.</summary>
public sealed record RideControlButtons(
    UiButton_Torvane Accelerate, UiButton_Torvane Reverse, UiButton_Torvane HandBrake,
    UiButton_Torvane SteeringLeft, UiButton_Torvane SteeringRight,
    UiButton_Torvane Wheelie, UiButton_Torvane Burnout, UiButton_Torvane Stoppie)
{
    public UiButton_Torvane[] All => [Accelerate, Reverse, HandBrake, SteeringLeft, SteeringRight, Wheelie, Burnout, Stoppie];

    /// <summary>Hand the buttons to a bike's input (as the ride spawner does for the ride's bike).</summary>
    public void BindTo(BikeInputProvider input)
    {
        input.AccelerateButton = Accelerate;
        input.ReverseButton = Reverse;
        input.HandBrakeButton = HandBrake;
        input.SteeringLeftButton = SteeringLeft;
        input.SteeringRightButton = SteeringRight;
        input.WheelieButton = Wheelie;
        input.BurnoutButton = Burnout;
        input.StoppieButton = Stoppie;
    }
}

public static partial class UiKit
{
    /// <summary>
    /// The eight riding controls laid out as a phone game does, inside a safe area: steering under the left thumb;
    /// throttle biggest and outermost under the right, the brakes beside it and the three stunts in a row above. Each
    /// lights while the key of <paramref name="keys"/> it stands for is held.
    /// </summary>
    public static RideControlButtons RideControls(Transform root, BikeInputProvider? keys)
    {
        KeyCode Key(Func<BikeInputProvider, KeyCode> of) => keys != null ? of(keys) : KeyCode.None;
        UiButton_Torvane Hold(string name, string caption, HudTone tone, float fontSize, KeyCode key, Vector2 anchor, Vector2 position, Vector2 size)
        {
            var b = HoldButton(root, name, caption, tone, fontSize, key);
            b.RectOf().At(anchor, position, size);
            return b;
        }

        var left = Hold("SteerLeft", "<", HudTone.Neutral, 64, Key(k => k.SteeringLeftKey), Anchors.BottomLeft, new(0, 0), new(150, 150));
        var right = Hold("SteerRight", ">", HudTone.Neutral, 64, Key(k => k.SteeringRightKey), Anchors.BottomLeft, new(170, 0), new(150, 150));
        var throttle = Hold("Accelerate", "GAS", HudTone.Go, 34, Key(k => k.AccelerateKey), Anchors.BottomRight, new(0, 0), new(150, 210));
        var reverse = Hold("Reverse", "REM", HudTone.Stop, 30, Key(k => k.ReverseKey), Anchors.BottomRight, new(-165, 0), new(130, 130));
        var handBrake = Hold("HandBrake", "REM\nTANGAN", HudTone.Stop, 22, Key(k => k.HandBrakeKey), Anchors.BottomRight, new(-310, 0), new(120, 100));
        var wheelie = Hold("Wheelie", "WHEELIE", HudTone.Stunt, 20, Key(k => k.WheelieKey), Anchors.BottomRight, new(0, 230), new(120, 70));
        var burnout = Hold("Burnout", "BURNOUT", HudTone.Stunt, 20, Key(k => k.BurnoutKey), Anchors.BottomRight, new(-130, 230), new(120, 70));
        var stoppie = Hold("Stoppie", "STOPPIE", HudTone.Stunt, 20, Key(k => k.StoppieKey), Anchors.BottomRight, new(-260, 230), new(120, 70));
        return new RideControlButtons(throttle, reverse, handBrake, left, right, wheelie, burnout, stoppie);
    }

    /// <summary>Speed in km/h and the gear on a HUD backing at the bottom centre; returns the two labels to write.</summary>
    public static (Text Speed, Text Gear) SpeedReadout(Transform root)
    {
        var panel = HudPanel(root, "SpeedPanel", 24);
        panel.RectTransform.At(Anchors.Bottom, new(0, 0), new(220, 120));
        var speed = Label(panel.Transform, "0", 60, Color.White, bold: true, align: TextAnchor.MiddleCenter, name: "Speed");
        speed.RectTransform.At(Anchors.Centre, new(0, 14), new(200, 70));
        var unit = Label(panel.Transform, "km/j", 18, Palette.HudTextDim, align: TextAnchor.MiddleCenter, name: "Unit");
        unit.RectTransform.At(Anchors.Centre, new(58, -30), new(80, 30));
        var gear = Label(panel.Transform, "GIGI 1", 18, Palette.HudAccentText, bold: true, align: TextAnchor.MiddleCenter, name: "Gear");
        gear.RectTransform.At(Anchors.Centre, new(-40, -30), new(110, 30));
        return (speed, gear);
    }
}

using Torvane.Content.Ride;
using Torvane.Engine.Traffic;
using Torvane.Game.FreeRoam;

namespace Torvane.Content.DragRace;

/// <summary>What <see cref="DragRaceRig.Build"/> put into a scene.</summary>
public sealed record DragRaceRigParts(DragRaceManager Manager, DragRaceInputController Controls, DragRaceTrafficController Traffic,
    DragRaceRewardController Reward, DragRaceHudView Hud);

/// <summary>
/// The drag race's once-per-scene half: the race flow, the race controls, the traffic suspension and the reward payer on
/// one object, and the race screens on their own canvas, hiding the ride HUD while a race runs. A ride scene with one or
/// more strips (<see cref="DragStrip.Build"/>) calls this once after <see cref="RideRig.Build"/>.
/// </summary>
public static class DragRaceRig
{
    public const string ObjectName = "DragRace";

    public static DragRaceRigParts Build(Scene scene, RideRigParts ride, RoadTraffic? traffic = null)
    {
        var controls = new DragRaceInputController();
        var hud = DragRaceHud.Build(controls);
        controls.gasButton = hud.Gas;
        controls.brakeClutchButton = hud.BrakeClutch;
        controls.shiftUpButton = hud.ShiftUp;
        controls.shiftDownButton = hud.ShiftDown;
        hud.Screens.freeRoamUIRoots.Add(ride.Hud.Canvas);
        scene.Add(hud.Canvas);

        var race = scene.Add(new SceneObject(ObjectName));
        race.AddComponent(controls);
        var suspension = race.AddComponent(new DragRaceTrafficController { trafficComponent = traffic });
        var reward = race.AddComponent(new DragRaceRewardController());
        var manager = race.AddComponent(new DragRaceManager
        {
            motorSpawner = ride.Spawner, trafficController = suspension, inputController = controls, raceUI = hud.Screens, rewardController = reward,
        });
        return new DragRaceRigParts(manager, controls, suspension, reward, hud);
    }
}

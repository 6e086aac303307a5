namespace Torvane.Game.FreeRoam;

/// <summary>Where a mission is offered: live while no mission runs and this one can be taken; riding in opens the offer.</summary>
public sealed class MissionPickupTrigger : MissionZoneTrigger
{
    protected override void Register(MissionManager manager) => manager.RegisterPickup(this);
    protected override void Unregister(MissionManager manager) => manager.UnregisterPickup(this);
    protected override void OnPlayerEntered(MissionManager manager) => manager.TryOpenMissionDialog(missionId);
}

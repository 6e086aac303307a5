namespace Torvane.Game.FreeRoam;

/// <summary>Where a mission's cargo goes: live only while its mission runs; riding in completes it.</summary>
public sealed class MissionDropOffTrigger : MissionZoneTrigger
{
    protected override void Register(MissionManager manager) => manager.RegisterDropOff(this);
    protected override void Unregister(MissionManager manager) => manager.UnregisterDropOff(this);
    protected override void OnPlayerEntered(MissionManager manager) => manager.TryCompleteMission(missionId);
}

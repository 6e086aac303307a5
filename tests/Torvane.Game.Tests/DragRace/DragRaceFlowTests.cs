using Torvane.Engine.Input;
using Torvane.Game.FreeRoam;
using State = Torvane.Game.FreeRoam.DragRaceManager.RaceState;

namespace Torvane.Game.Tests.DragRace;

public class DragRaceFlowTests
{
    [Fact]
    public void A_race_run_from_the_offer_to_the_result_and_back()
    {
        using var rig = new DragRig();
        rig.Accept();
        rig.RaceToTheEnd();
        Assert.NotNull(rig.Manager.LastOutcome);
        rig.Manager.ExitRace();
        Assert.True(rig.Host.StepUntil(() => rig.State == State.Idle, 120));
    }
}

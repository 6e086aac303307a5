using Torvane.Content.Bikes;
using Torvane.Game.Garage;

namespace Torvane.Content.DragRace;

/// <summary>The garage's first run for DragTest, played without the garage: the starting bike and the sport bike owned, the sport bike ridden.</summary>
public sealed class DragTestFirstRun : Behaviour
{
    protected override void Awake()
    {
        if (MotorbikeSave.IsInitialized()) return;
        var bikes = BikeCatalogue.Database.bikes;
        int sport = -1;
        for (int i = 0; i < bikes.Count; i++)
        {
            if (bikes[i] is not { } b) continue;
            if (b.defaultOwned) MotorbikeSave.SetOwned(i, true);
            if (b.template?.Name == BikeTemplates.Sport) sport = i;
        }
        if (sport >= 0)
        {
            MotorbikeSave.SetOwned(sport, true);
            MotorbikeSave.SetSelectedBikeIndex(sport);
        }
        MotorbikeSave.MarkInitialized();
    }
}

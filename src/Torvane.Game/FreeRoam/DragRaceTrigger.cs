using Torvane.Engine.Physics;
using Torvane.Game.Garage;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// A drag strip's entrance: a trigger volume that offers the strip's race when the current bike rides in and withdraws
/// the offer once every collider of the bike has left. An offer made is not repeated until the bike has left; a refused
/// one is asked again by the next collider of the bike that comes in. Colliders that stop counting without leaving
/// (switched off or destroyed inside the volume, as in a crash, or no longer part of the current bike) are dropped on
/// every event and whenever the current bike changes, so a crash inside the volume cannot stop the strip offering races.
/// </summary>
public sealed class DragRaceTrigger : Behaviour
{
    public DragRaceManager? raceManager;
    /// <summary>The strip; when empty, the one among this trigger's parents.</summary>
    public DragRaceTrack? track;

    private readonly List<Collider> inside = new(8);
    private bool promptAttempted;
    private SceneObject? _bikeSeen;

    /// <summary>Colliders of the current bike inside the volume now.</summary>
    public int InsideCount => inside.Count;

    protected override void Awake()
    {
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
        raceManager ??= FindFirst<DragRaceManager>(includeInactive: true);
        track ??= GetComponentInParent<DragRaceTrack>(includeInactive: true);
    }

    protected override void OnTriggerEnter(Collider other) => HandleEnter(other);

    protected override void OnTriggerExit(Collider other) => HandleExit(other);

    protected override void OnDisable()
    {
        inside.Clear();
        promptAttempted = false;
    }

    protected override void Update()
    {
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        if (bike == _bikeSeen) return;
        _bikeSeen = bike;
        Prune();
    }

    internal void HandleEnter(Collider other)
    {
        Prune();
        if (!BelongsToCurrentBike(other) || inside.Contains(other)) return;
        inside.Add(other);
        if (!promptAttempted && raceManager.IsAlive() && track.IsAlive()) promptAttempted = raceManager.TryOfferRace(track);
    }

    internal void HandleExit(Collider other)
    {
        bool left = inside.Remove(other);
        Prune(left);
    }

    /// <summary>Drop colliders that no longer count; when the last one goes, the offer ends.</summary>
    private void Prune(bool removedAlready = false)
    {
        bool removed = removedAlready;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var c = inside[i];
            if (c.IsAlive() && c.IsActiveAndEnabled && BelongsToCurrentBike(c)) continue;
            inside.RemoveAt(i);
            removed = true;
        }
        if (!removed || inside.Count > 0) return;
        promptAttempted = false;
        if (raceManager.IsAlive()) raceManager.ClosePromptFor(track);
    }

    private static bool BelongsToCurrentBike(Collider c)
    {
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        return bike != null && c.IsAlive() && c.Transform.IsChildOf(bike.Transform);
    }
}

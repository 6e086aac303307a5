namespace Torvane.Game.FreeRoam;

/// <summary>
/// One drag strip: the start and finish poses of the player's lane and the rival's (each point's forward axis points
/// toward the finish; a finish point and its forward axis make the finish plane), the rival's optional waypoints, who
/// the rival is and how it races, the rewards, the start tree and the props that stand only while a race runs.
/// </summary>
public sealed class DragRaceTrack : Behaviour
{
    public Transform? playerStartPoint, opponentStartPoint;
    public Transform? playerFinishPoint, opponentFinishPoint;
    /// <summary>The rival is a random bike the player owns; otherwise <see cref="opponentTemplate"/>.</summary>
    public bool randomOwnedOpponent = true;
    public Template? opponentTemplate;
    /// <summary>Prefer an owned bike other than the selected one.</summary>
    public bool preferDifferentOpponent = true;
    /// <summary>Rival route between its start and finish, the two ends excluded; empty entries are skipped.</summary>
    public List<Transform?> opponentWaypoints = new();
    /// <summary>The rival bike's acceleration setting during the race.</summary>
    public float opponentAcceleration = 8.5f;
    public float opponentTopSpeedKmh = 150f;
    /// <summary>Seconds from green to the rival's launch; negative counts as 0.</summary>
    public float opponentReactionDelay = 0.25f;
    public float opponentSpawnHeightOffsetMeters = 0.1f;
    /// <summary>Rupiah for a win, a loss and a draw.</summary>
    public int winReward = 2500, loseReward, drawReward;
    /// <summary>Race props, active only while a race runs; must hold neither the trigger nor the race manager.</summary>
    public SceneObject? raceElementsRoot;
    public DragRaceStartLight? startingLight;
    public string trackDisplayName = "Drag Race";

    public bool IsConfigured =>
        playerStartPoint.IsAlive() && opponentStartPoint.IsAlive() && playerFinishPoint.IsAlive() && opponentFinishPoint.IsAlive() &&
        (randomOwnedOpponent || opponentTemplate != null);

    /// <summary>Straight-line distance from the player's start to the player's finish, metres; 0 when either is missing.</summary>
    public float MeasuredDistanceMeters =>
        playerStartPoint.IsAlive() && playerFinishPoint.IsAlive() ? Vector3.Distance(playerStartPoint.Position, playerFinishPoint.Position) : 0f;

    public void SetRaceElementsActive(bool active)
    {
        if (raceElementsRoot.IsAlive() && raceElementsRoot.ActiveSelf != active) raceElementsRoot.SetActive(active);
    }

    protected override void Awake() => SetRaceElementsActive(false);
}

using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// In the garage: every preview bike gets its saved part states at once and again on the next frame, at the end of
/// that frame and 0.1 s later, while it is still the preview. The states are looked up under
/// <see cref="MotorPartActiveSaveSystem.GetMotorId"/> of the preview's catalogue record, the same id the ride uses, so a
/// part hidden in the garage stays hidden in the ride whatever form the catalogue's motor id has. The part visibility
/// panel is retargeted to each new preview.
/// </summary>
public sealed class MotorPartActiveGarageBridge : Behaviour
{
    public GarageMotorSelector? garageMotorSelector;
    public MotorPartActiverUI? partActiverUI;
    public bool autoFindGarageMotorSelector = true;
    public bool autoFindPartActiverUI = true;
    public bool applySavedPartStatesOnGarageSpawn = true;
    public bool reapplyAfterGarageSpawnFrame = true;

    private RoutineHandle? _reapply;
    private GarageMotorSelector? _subscribed;

    protected override void Awake() => FindReferences();

    protected override void OnEnable()
    {
        FindReferences();
        Unsubscribe();
        if (!garageMotorSelector.IsAlive()) return;
        garageMotorSelector.OnGarageBikeSpawned += HandleGarageBikeSpawned;
        _subscribed = garageMotorSelector;
    }

    protected override void Start() => StartRoutine(HandleCurrentNextFrame());

    protected override void OnDisable()
    {
        Unsubscribe();
        StopReapply();
    }

    private void FindReferences()
    {
        if (!garageMotorSelector.IsAlive() && autoFindGarageMotorSelector) garageMotorSelector = FindFirst<GarageMotorSelector>(includeInactive: true);
        if (!partActiverUI.IsAlive() && autoFindPartActiverUI) partActiverUI = FindFirst<MotorPartActiverUI>(includeInactive: true);
    }

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.OnGarageBikeSpawned -= HandleGarageBikeSpawned;
        _subscribed = null;
    }

    private IEnumerator<object?> HandleCurrentNextFrame()
    {
        yield return null;
        if (garageMotorSelector.IsAlive() && garageMotorSelector.CurrentGarageBikeInstance is { } bike)
            HandleGarageBikeSpawned(bike, garageMotorSelector.CurrentGarageBikeIndex, garageMotorSelector.CurrentGarageBikeDefinition);
    }

    /// <summary>The motor id a garage bike's part states are kept under.</summary>
    public static string MotorIdOf(MotorbikeDefinition? definition, int index) => MotorPartActiveSaveSystem.GetMotorId(definition, index);

    public void HandleGarageBikeSpawned(SceneObject? bikeInstance, int bikeIndex, MotorbikeDefinition? bikeDefinition)
    {
        if (!bikeInstance.IsAlive()) return;
        var motorId = MotorIdOf(bikeDefinition, bikeIndex);
        if (applySavedPartStatesOnGarageSpawn)
        {
            MotorPartActiveSaveSystem.ApplySavedStates(bikeInstance, motorId);
            if (reapplyAfterGarageSpawnFrame)
            {
                StopReapply();
                _reapply = StartRoutine(Reapply(bikeInstance, motorId));
            }
        }
        if (partActiverUI.IsAlive()) partActiverUI.SetTargetBike(bikeInstance, motorId, true);
    }

    private IEnumerator<object?> Reapply(SceneObject bike, string motorId)
    {
        try
        {
            yield return null;
            Pass(bike, motorId);
            yield return Wait.EndOfFrame;
            Pass(bike, motorId);
            yield return Wait.Seconds(0.1f);
            Pass(bike, motorId);
        }
        finally
        {
            _reapply = null;
        }
    }

    /// <summary>Only a bike that still stands as the preview (any live bike when there is no selector).</summary>
    private void Pass(SceneObject bike, string motorId)
    {
        if (!bike.IsAlive()) return;
        if (garageMotorSelector.IsAlive() && garageMotorSelector.CurrentGarageBikeInstance != bike) return;
        MotorPartActiveSaveSystem.ApplySavedStates(bike, motorId);
    }

    private void StopReapply()
    {
        if (_reapply == null) return;
        var h = _reapply;
        _reapply = null;
        StopRoutine(h);
    }
}

using Torvane.Game.Appearance;
using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// On a stand-in of the ridden bike, such as the dummy shown after a crash: gives it the selected bike's saved part
/// states and, in the same moment, its saved paint colours and finishes, when created or enabled and before its first
/// frame, and again on the next frame, at the end of that frame and 0.1 s later.
/// </summary>
public sealed class MotorPartActiveSelectedBikeApplier : Behaviour
{
    public MotorbikeDatabase? database;
    /// <summary>The stand-in's root; none means this object.</summary>
    public SceneObject? targetRoot;
    public bool applyOnAwake;
    public bool applyOnEnable = true;
    public bool applyOnStart = true;
    public bool reapplyDelayed = true;
    /// <summary>Also put the selected bike's saved paint on, so a crash does not show the template's colours.</summary>
    public bool applySavedPaint = true;
    public bool debugLog;

    private RoutineHandle? _reapply;

    protected override void Awake()
    {
        DefaultTargetRoot();
        if (applyOnAwake) ApplyNow();
    }

    protected override void OnEnable()
    {
        DefaultTargetRoot();
        if (applyOnEnable) ApplyNow();
        if (!reapplyDelayed) return;
        StopReapply();
        _reapply = StartRoutine(Reapply());
    }

    protected override void Start()
    {
        DefaultTargetRoot();
        if (applyOnStart) ApplyNow();
    }

    protected override void OnDisable() => StopReapply();

    private void DefaultTargetRoot()
    {
        if (!targetRoot.IsAlive()) targetRoot = SceneObject;
    }

    private IEnumerator<object?> Reapply()
    {
        try
        {
            yield return null;
            ApplyNow();
            yield return Wait.EndOfFrame;
            ApplyNow();
            yield return Wait.Seconds(0.1f);
            ApplyNow();
        }
        finally
        {
            _reapply = null;
        }
    }

    private void StopReapply()
    {
        if (_reapply == null) return;
        var h = _reapply;
        _reapply = null;
        StopRoutine(h);
    }

    public void ApplyNow()
    {
        DefaultTargetRoot();
        if (!MotorbikeDatabase.IsUsable(database))
        {
            if (debugLog) Log.Warning("[MotorPartActiveSelectedBikeApplier] Database kosong.");
            return;
        }
        var bikes = database!.bikes;
        int index = Math.Clamp(MotorbikeSave.GetSelectedBikeIndex(0), 0, bikes.Count - 1);
        var record = bikes[index];
        if (record == null)
        {
            if (debugLog) Log.Warning("[MotorPartActiveSelectedBikeApplier] Bike definition kosong.");
            return;
        }
        var root = targetRoot!;
        var motorId = MotorPartActiveSaveSystem.GetMotorId(record, index);
        MotorPartActiveSaveSystem.ApplySavedStates(root, motorId);
        if (debugLog) Log.Info("[MotorPartActiveSelectedBikeApplier] Apply part active ke dummy: " + root.Name + " | motorId: " + motorId);
        if (!applySavedPaint) return;
        var paintId = MotorColorSaveSystem.GetMotorId(record, index);
        MotorColorRuntimeApplier.ApplySavedColors(root, paintId, debugLog);
        MotorColorablePart.ApplySavedFinishesToMotor(root, paintId);
    }
}

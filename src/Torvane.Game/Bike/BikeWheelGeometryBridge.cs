/*
 * Finds the controller a custom wheel belongs to and holds a registration with it while the wheel
 * is enabled. Enabling, reparenting and RefreshBridge all lead to BeginRegistration, which
 * registers at once if a controller is found and otherwise starts a routine that looks again frame
 * by frame. The _search field holds the pending routine and _registeredController the current
 * registration; disabling or destroying the bridge ends both.
 */
namespace Torvane.Game.Bike;

/// <summary>
/// Sits on a custom-wheel accessory. Once the accessory is under a bike it registers with that bike's controller for
/// one axle, and the controller rides on this wheel's radius, width and angle (and optionally its transform) until
/// the bridge is disabled, destroyed or moved away; then the axle falls back to the previous bridge or the bike's own
/// wheel.
/// </summary>
public class BikeWheelGeometryBridge : Behaviour
{
    public BikeWheelAxle wheelAxle = BikeWheelAxle.Front;
    public float wheelRadius = 0.5f;
    public float wheelWidth = 0.5f;
    public float wheelAngle;
    public bool replaceControllerWheelReference = true;
    public Transform? controllerWheelTransform;
    public TorvaneBikeController? controllerOverride;
    /// <summary>
    /// Lookups made by the search routine, one per frame; zero or less still gives one.
    /// </summary>
    public int controllerSearchFrames = 30;
    public bool logMissingControllerWarning;

    private TorvaneBikeController? _registeredController;
    private RoutineHandle? _search;

    public BikeWheelAxle WheelAxle => wheelAxle;
    public float WheelRadius => wheelRadius;
    public float WheelWidth => wheelWidth;
    public float WheelAngle => wheelAngle;
    public bool ReplaceControllerWheelReference => replaceControllerWheelReference;
    /// <summary>
    /// The fallback to the bridge's own transform also covers a read before Awake has filled the
    /// field.
    /// </summary>
    public Transform ControllerWheelTransform => controllerWheelTransform != null ? controllerWheelTransform : Transform;

    /// <summary>The controller this bridge is registered with, or none.</summary>
    public TorvaneBikeController? RegisteredController => _registeredController;

    protected override void Awake()
    {
        if (controllerWheelTransform == null) controllerWheelTransform = Transform;
    }

    protected override void OnEnable() => BeginRegistration();

    protected override void OnTransformParentChanged()
    {
        // A disabled bridge ignores the move, since OnEnable looks up the controller afresh.
        if (IsActiveAndEnabled) BeginRegistration();
    }

    protected override void OnDisable()
    {
        StopSearch();
        Unregister();
    }

    protected override void OnDestroy()
    {
        StopSearch();
        Unregister();
    }

    public void RefreshBridge()
    {
        if (IsActiveAndEnabled) BeginRegistration();
    }

    /// <summary>Editor command "Refresh Bridge".</summary>
    public void RefreshBridgeFromContextMenu() => RefreshBridge();

    private TorvaneBikeController? FindController() =>
        controllerOverride != null ? controllerOverride : GetComponentInParent<TorvaneBikeController>(true);

    private void BeginRegistration()
    {
        // Cancels a pending search first, so two routines never compete to register this bridge.
        StopSearch();
        var found = FindController();
        if (found != null)
        {
            Register(found);
            return;
        }
        _search = StartRoutine(Search());
        // A routine that finishes inside StartRoutine runs its finally block before the handle is
        // assigned, so the finished handle has to be cleared here.
        if (_search.IsDone) _search = null;
    }

    private IEnumerator<object?> Search()
    {
        try
        {
            int tries = Math.Max(controllerSearchFrames, 1);
            for (int i = 0; ; i++)
            {
                if (!IsActiveAndEnabled) yield break;
                var found = FindController();
                if (found != null)
                {
                    Register(found);
                    yield break;
                }
                yield return null;
                // The count is checked after the wait, so the last lookup is followed by one more
                // frame before the search gives up.
                if (i + 1 >= tries)
                {
                    if (logMissingControllerWarning)
                        Log.Warning("[BikeWheelGeometryBridge] No TorvaneBikeController was found for custom wheel '" + Name +
                                    "'. The original Bike Geometry values remain unchanged.");
                    yield break;
                }
            }
        }
        finally
        {
            _search = null;
        }
    }

    private void StopSearch()
    {
        if (_search == null) return;
        var h = _search;
        _search = null;
        StopRoutine(h);
    }

    private void Register(TorvaneBikeController controller)
    {
        // Leaves the old controller before joining a different one, so the bridge is never
        // registered with two. With the same controller it skips that step but still registers
        // again, which is how RefreshBridge reaches the controller.
        if (_registeredController != null && _registeredController != controller) Unregister();
        _registeredController = controller;
        controller.RegisterWheelGeometryBridge(this);
    }

    private void Unregister()
    {
        // Makes a second call harmless, as when OnDestroy follows OnDisable.
        if (_registeredController == null) return;
        var c = _registeredController;
        _registeredController = null;
        c.UnregisterWheelGeometryBridge(this);
    }
}

/*
 * Every route to a helmet on the rider's head ends in PreviewHelmet, which records the catalogue
 * index and hands the entry to Mount. Showing a helmet stores nothing; only
 * BuyOrSelectCurrentHelmet writes to Prefs, and it acts on whichever entry is previewed at that
 * moment. IsReady guards the preview route and repeats the head search when the cached bone is
 * gone. Begin, Back and End bracket a try-on through three shared fields, so Begin has to come
 * first for Back to have a helmet to return to.
 */
using Torvane.Engine.Physics;
using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// Dresses the rider in one helmet of the catalogue: finds the head bone by name, mounts the previewed helmet under it,
/// browses the catalogue, runs a try-on with a way back to the helmet worn before, and buys or selects. Ownership and
/// the selected helmet are stored once for the whole game, not per bike.
/// </summary>
public sealed class RiderHelmetInstaller : Behaviour
{
    /// <summary>
    /// Invalid means nothing was previewed or the helmet has a blank id. Neither it nor
    /// InsufficientMoney leaves anything stored.
    /// </summary>
    public enum HelmetSelectResult { Invalid = 0, AlreadySelected = 1, Selected = 2, PurchasedAndSelected = 3, InsufficientMoney = 4 }

    public const string NoDatabase = "[RiderHelmetInstaller] HelmetDatabase belum di-assign.";
    public const string EmptyDatabase = "[RiderHelmetInstaller] HelmetDatabase masih kosong.";
    public const string NoHead = "[RiderHelmetInstaller] Head transform belum ditemukan.";
    public const string NothingPreviewed = "[RiderHelmetInstaller] Tidak ada helm yang sedang dipreview.";
    public const string BlankId = "[RiderHelmetInstaller] helmetId kosong. Isi helmetId agar bisa disimpan.";
    public const string InvalidIndex = "[RiderHelmetInstaller] Index helm tidak valid.";
    public const string MountedPrefix = "Helmet_";

    // Authored settings, in declaration order.
    public HelmetDatabase? helmetDatabase;
    /// <summary>Where the head is searched; none means this object.</summary>
    public Transform? riderRoot;
    /// <summary>The head bone's name, compared ignoring case.</summary>
    public string headObjectName = "head";
    /// <summary>
    /// The value under this key is a helmetId, not an index, so reordering the catalogue keeps the
    /// player's choice.
    /// </summary>
    public string selectedHelmetSaveKey = "SelectedRiderHelmet";
    public string ownedHelmetKeyPrefix = "OwnedRiderHelmet_";
    public bool applySavedHelmetOnStart = true;
    public bool disableHelmetColliders = true;
    /// <summary>
    /// When off, Mount only lets go of the earlier helmet, which stays in the scene.
    /// </summary>
    public bool destroyPreviousHelmet = true;
    public bool refreshCameraDriverVisibilityAfterSpawn = true;
    /// <summary>
    /// The helmet the rider model wears under its head before any is mounted (empty: none); it counts as the mounted
    /// helmet, so the first mount replaces it.
    /// </summary>
    public string builtInHelmetName = "";

    // Run-time state.
    private Transform? headTransform;
    /// <summary>
    /// Holds either the built-in helmet adopted by FindHead or the last one Mount created. The
    /// object may have been destroyed elsewhere, hence the IsAlive checks before use.
    /// </summary>
    private SceneObject? currentHelmetInstance;
    /// <summary>
    /// Stays -1 until the first preview; both browsing methods cope with that value.
    /// </summary>
    private int currentPreviewIndex = -1;
    /// <summary>
    /// The second flag is also raised by a purchase or selection outside a try-on, so Begin clears
    /// it before a session counts on it.
    /// </summary>
    private bool tryOnActive, selectedDuringTryOn;
    private string helmetBeforeTryOn = "";
    private readonly List<CameraModesController> _cameras = new();

    public int CurrentPreviewIndex => currentPreviewIndex;
    public int HelmetCount => helmetDatabase?.Count ?? 0;
    public HelmetOption? CurrentHelmetOption => helmetDatabase?.GetHelmet(currentPreviewIndex);
    /// <summary>The mounted helmet object, or none.</summary>
    public SceneObject? CurrentHelmetInstance => currentHelmetInstance.OrNull();
    public Transform? HeadTransform => headTransform.OrNull();
    public bool IsTryOnActive => tryOnActive;

    public string GetOwnedKey(string helmetId) => ownedHelmetKeyPrefix + helmetId;

    // ------------------------------------------------------------------ ownership and selection

    public bool IsHelmetOwned(int index)
    {
        var h = helmetDatabase?.GetHelmet(index);
        if (h == null) return false;
        // Default and free helmets count as owned without any stored record, so a price of 0 never
        // reaches the wallet.
        if (h.isDefault || h.price <= 0) return true;
        // A priced helmet with a blank id can never be owned, because it has no key of its own to
        // be stored under.
        return !string.IsNullOrEmpty(h.helmetId) && Prefs.GetInt(GetOwnedKey(h.helmetId), 0) == 1;
    }

    public bool IsCurrentHelmetOwned() => IsHelmetOwned(currentPreviewIndex);

    /// <summary>The stored helmet when it names an owned one; else the default; else the first; empty without a catalogue.</summary>
    public string GetCurrentSelectedOrDefaultHelmetId()
    {
        var db = helmetDatabase;
        if (db == null || db.Count == 0) return "";
        int stored = db.FindHelmetIndexById(Prefs.GetString(selectedHelmetSaveKey, ""));
        // Ownership is checked again here, so a stored id alone does not grant a priced helmet.
        if (stored >= 0 && IsHelmetOwned(stored)) return db.GetHelmet(stored)!.helmetId;
        int fallback = db.FindDefaultHelmetIndex();
        return db.GetHelmet(fallback >= 0 ? fallback : 0)?.helmetId ?? "";
    }

    /// <summary>
    /// Whether the previewed helmet is the one the rider wears: the owned stored helmet, else the default. (A stored id
    /// that names a helmet no longer owned is not "selected", so that helmet can still be bought.)
    /// </summary>
    public bool IsCurrentHelmetSelected()
    {
        var h = CurrentHelmetOption;
        if (h == null || string.IsNullOrEmpty(h.helmetId)) return false;
        return h.helmetId == GetCurrentSelectedOrDefaultHelmetId();
    }

    /// <summary>Price of the previewed helmet, never below 0.</summary>
    public int GetCurrentHelmetPrice() => Math.Max(0, CurrentHelmetOption?.price ?? 0);

    // ------------------------------------------------------------------ readiness and binding

    public bool IsReady()
    {
        if (helmetDatabase == null) { Log.Warning(NoDatabase); return false; }
        if (helmetDatabase.Count == 0) { Log.Warning(EmptyDatabase); return false; }
        // The search runs again only when the cached bone is missing or destroyed, so a live bone
        // costs nothing here.
        if (!headTransform.IsAlive()) FindHead();
        if (!headTransform.IsAlive()) { Log.Warning(NoHead); return false; }
        return true;
    }

    public void SetHelmetDatabase(HelmetDatabase? database, bool applyAfterSet)
    {
        helmetDatabase = database;
        if (applyAfterSet) ApplySavedOrDefaultHelmet();
    }

    public void BindRiderRoot(Transform? newRiderRoot, bool applySavedAfterBind)
    {
        riderRoot = newRiderRoot;
        // The search has to come before applying: IsReady accepts any live bone, so the previous
        // rider's head would otherwise still receive the helmet.
        FindHead();
        if (applySavedAfterBind) ApplySavedOrDefaultHelmet();
    }

    // ------------------------------------------------------------------ mounting and browsing

    public void ApplySavedOrDefaultHelmet()
    {
        if (!IsReady()) return;
        var db = helmetDatabase!;
        // Follows the same order as GetCurrentSelectedOrDefaultHelmetId: owned stored helmet,
        // default, first. Change both together, or the helmet shown and the one reported as
        // selected drift apart.
        int stored = db.FindHelmetIndexById(Prefs.GetString(selectedHelmetSaveKey, ""));
        if (stored >= 0 && IsHelmetOwned(stored)) { PreviewHelmet(stored); return; }
        int fallback = db.FindDefaultHelmetIndex();
        PreviewHelmet(fallback >= 0 ? fallback : 0);
    }

    public void PreviewHelmet(int index)
    {
        if (!IsReady()) return;
        if (index < 0 || index >= helmetDatabase!.Count)
        {
            Log.Warning(InvalidIndex);
            return;
        }
        // The index moves before mounting, so an entry without a template still becomes the
        // current one and browsing can continue past it.
        currentPreviewIndex = index;
        Mount(helmetDatabase.GetHelmet(index));
    }

    public void PreviewNextHelmet()
    {
        if (!IsReady()) return;
        // Wraps at the end: with 3 helmets, index 2 gives 3 >= 3 and returns to 0. From -1 it also
        // starts at 0.
        PreviewHelmet(currentPreviewIndex + 1 >= helmetDatabase!.Count ? 0 : currentPreviewIndex + 1);
    }

    public void PreviewPreviousHelmet()
    {
        if (!IsReady()) return;
        // Wraps at the start: with 3 helmets, index 0 gives -1 and goes to 2. Before any preview,
        // -1 gives -2 and also lands on 2.
        PreviewHelmet(currentPreviewIndex - 1 < 0 ? helmetDatabase!.Count - 1 : currentPreviewIndex - 1);
    }

    public void PreviewHelmetByIdOrDefault(string? helmetId)
    {
        var db = helmetDatabase;
        if (db == null || db.Count == 0) return;
        int index = db.FindHelmetIndexById(helmetId);
        if (index < 0) index = db.FindDefaultHelmetIndex();
        PreviewHelmet(index >= 0 ? index : 0);
    }

    // ------------------------------------------------------------------ try-on

    public void BeginHelmetSelectionSession()
    {
        tryOnActive = true;
        selectedDuringTryOn = false;
        // Remembers the effective selection, not the helmet previewed at the time, so an earlier
        // unsaved preview is not what Back restores.
        helmetBeforeTryOn = GetCurrentSelectedOrDefaultHelmetId();
        PreviewHelmetByIdOrDefault(helmetBeforeTryOn);
    }

    /// <summary>Back out of the try-on: the helmet worn before it, or the newly selected one when one was chosen meanwhile.</summary>
    public void BackFromHelmetSelectionSession()
    {
        // Must run before the session ends, since ending it clears both the flag and the
        // remembered id. Without an active session it falls back to the saved helmet.
        if (!tryOnActive || selectedDuringTryOn) ApplySavedOrDefaultHelmet();
        else PreviewHelmetByIdOrDefault(helmetBeforeTryOn);
        EndHelmetSelectionSession();
    }

    /// <summary>
    /// Resets only the session state; the mounted helmet and the preview index stay as they are.
    /// </summary>
    public void EndHelmetSelectionSession()
    {
        tryOnActive = false;
        selectedDuringTryOn = false;
        helmetBeforeTryOn = "";
    }

    // ------------------------------------------------------------------ buy or select

    public void SelectCurrentHelmet() => BuyOrSelectCurrentHelmet();

    public HelmetSelectResult BuyOrSelectCurrentHelmet()
    {
        var h = CurrentHelmetOption;
        if (h == null) { Log.Warning(NothingPreviewed); return HelmetSelectResult.Invalid; }
        if (string.IsNullOrEmpty(h.helmetId)) { Log.Warning(BlankId); return HelmetSelectResult.Invalid; }
        // Tested before ownership and payment, so choosing the worn helmet again neither writes
        // nor charges.
        if (IsCurrentHelmetSelected())
        {
            // Confirming the worn helmet counts as a choice too, so Back then applies the saved
            // helmet.
            selectedDuringTryOn = true;
            return HelmetSelectResult.AlreadySelected;
        }
        if (IsCurrentHelmetOwned())
        {
            Prefs.SetString(selectedHelmetSaveKey, h.helmetId);
            Prefs.Save();
            Log.Info("[RiderHelmetInstaller] Helmet selected: " + h.helmetId);
            selectedDuringTryOn = true;
            return HelmetSelectResult.Selected;
        }
        // The price is above 0 here, because anything at or below 0 was already treated as owned.
        // A refused payment returns before any write.
        if (!Wallet.SpendMoney(h.price))
        {
            Log.Info("[RiderHelmetInstaller] Uang tidak cukup untuk membeli helm: " + h.displayName);
            return HelmetSelectResult.InsufficientMoney;
        }
        // Ownership is stored along with the selection because a selected id without it is ignored
        // on the next lookup. For an id "x" and the default prefix, the key is
        // "OwnedRiderHelmet_x" with value 1.
        Prefs.SetInt(GetOwnedKey(h.helmetId), 1);
        Prefs.SetString(selectedHelmetSaveKey, h.helmetId);
        Prefs.Save();
        selectedDuringTryOn = true;
        Log.Info("[RiderHelmetInstaller] Helmet purchased and selected: " + h.helmetId);
        return HelmetSelectResult.PurchasedAndSelected;
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake() => FindHead();

    protected override void Start()
    {
        // When switched off, a built-in helmet stays on and the preview index remains -1 until
        // something asks for a preview.
        if (applySavedHelmetOnStart) ApplySavedOrDefaultHelmet();
    }

    // ------------------------------------------------------------------ inner workings

    private void FindHead()
    {
        // Cleared first, so a failed search cannot leave a bone from an earlier root in use.
        headTransform = null;
        if (!riderRoot.IsAlive()) riderRoot = Transform;
        foreach (var t in riderRoot!.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            // The whole name must match: "Head" is accepted for "head", "Head_01" is not. The
            // first match wins and inactive objects count.
            if (!string.Equals(t.SceneObject.Name, headObjectName, StringComparison.OrdinalIgnoreCase)) continue;
            headTransform = t;
            break;
        }
        if (headTransform == null)
        {
            Log.Warning("[RiderHelmetInstaller] Tidak menemukan object/bone bernama: " + headObjectName);
            return;
        }
        // Adopts the built-in helmet only while no live one is tracked, so a repeated search does
        // not displace a helmet mounted since.
        if (!currentHelmetInstance.IsAlive() && builtInHelmetName.Length > 0)
            currentHelmetInstance = headTransform.Find(builtInHelmetName)?.SceneObject;
    }

    private void Mount(HelmetOption? helmet)
    {
        if (!headTransform.IsAlive()) FindHead();
        if (!headTransform.IsAlive())
        {
            Log.Warning("[RiderHelmetInstaller] Object/bone head tidak ditemukan: " + headObjectName);
            return;
        }
        // The old helmet goes before the new entry is checked, so an entry without a template
        // leaves no tracked helmet.
        if (destroyPreviousHelmet && currentHelmetInstance.IsAlive()) Destroy(currentHelmetInstance);
        currentHelmetInstance = null;
        if (helmet == null) return;
        if (helmet.helmetTemplate == null)
        {
            Log.Warning("[RiderHelmetInstaller] Helm '" + helmet.displayName + "' tidak punya template.");
            return;
        }
        // Created as a child of the head, so the entry's position, rotation and scale below are
        // relative to the bone and the helmet follows it.
        var instance = Instantiate(helmet.helmetTemplate, headTransform);
        instance.Name = MountedPrefix + helmet.helmetId;
        instance.Transform.LocalPosition = helmet.localPosition;
        instance.Transform.LocalRotation = Rotations.Euler(helmet.localEulerAngles);
        instance.Transform.LocalScale = helmet.localScale;
        currentHelmetInstance = instance;
        if (disableHelmetColliders) MakeInert(instance);
        if (refreshCameraDriverVisibilityAfterSpawn) RefreshCameras();
    }

    private static void MakeInert(SceneObject helmet)
    {
        // Inactive children are included, so a part switched on later does not bring a working
        // collider with it.
        foreach (var c in helmet.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        foreach (var b in helmet.GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            // A kinematic body is not moved by gravity or forces, so the helmet keeps its place
            // under the bone.
            b.IsKinematic = true;
            b.DetectCollisions = false;
        }
    }

    private void RefreshCameras()
    {
        // Runs after mounting, so the cameras refresh with the new helmet already under the head.
        // The list is reused between calls and emptied afterwards, so it keeps no hold on cameras.
        FindAll(_cameras);
        foreach (var c in _cameras)
            if (c.IsAlive() && c.SceneObject.ActiveInHierarchy) c.RefreshDriverVisibility();
        _cameras.Clear();
    }
}

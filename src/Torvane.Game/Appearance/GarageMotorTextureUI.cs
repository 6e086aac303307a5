using System.Collections;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Shell;

namespace Torvane.Game.Appearance;

/// <summary>
/// The garage's livery screen: it follows the garage bike, shows the bike's stored livery in its preview and on the
/// bike, lets the player pick a picture (from the in-game file browser or dropped onto the window) shown on the bike
/// as an unsaved preview, save it as the bike's livery PNG, cancel the preview or reset the bike to its own textures.
/// A bike without permission to change its livery, or without an id, locks the screen with a message. Paint colours
/// go on again after every texture change, since livery and paint share the renderers' override blocks.
/// </summary>
public sealed class GarageMotorTextureUI : Behaviour
{
    public const string LogTag = "[GarageMotorTextureUI] ";
    public const string PickTitle = "Pilih gambar livery", PickFilter = "image/*";
    public const string NoTargetsWarning = LogTag + "MotorTextureTargetsByMaterial belum diisi. Livery tidak di-apply agar material lain tidak ikut berubah.";
    public const string SaveFailedMessage = "Livery gagal disimpan. Livery lama tetap dipakai.";
    public const string OneFileMessage = "Letakkan satu file gambar saja.";

    // Authored.
    public GarageMotorSelector? garageMotorSelector;
    public bool autoFindGarageMotorSelector = true;
    public Transform? spawnRoot;
    public float pollInterval = 0.25f;
    public bool debugMotorDetection;
    public RawImage? previewRawImage;
    public Button? pickButton, saveButton, resetButton, cancelButton;
    public List<Button> buttonsControlledByLock = new();
    public bool hideButtonsWhenLocked;
    public Text? warningText;
    public string lockedWarningMessage = "Motor ini tidak bisa diganti livery.";
    public string waitingForMotorMessage = "Motor sedang dimuat...";
    public string missingMotorIdMessage = "MotorIdTag belum diisi pada motor ini.";
    public int maxSaveSize = 2048;
    public bool fallbackScanIfNoTargets;
    public bool reapplyMotorColorAfterLivery = true;
    public bool debugReapplyMotorColor;
    public bool showInterstitialOnSave;
    public InterstitialAdManager? interstitialAdManager;
    /// <summary>The picture picker: the in-game file browser.</summary>
    public MotorLiveryFileBrowserUI? imagePicker;
    /// <summary>Says why a picture was refused or a save failed.</summary>
    public Text? problemText;
    /// <summary>The garage's main menu, hidden while this screen shows; the screen's own root.</summary>
    public SceneObject? mainMenuPanel, screenPanel;
    public Button? openButton, backButton;

    // Run time.
    private Texture2D? previewTexture, appliedTexture, previewImageTexture;
    private string previewSourcePath = "";
    private bool hasUnsavedPreview;
    private SceneObject? currentBike, lastDetectedBike;
    private string currentMotorId = "";
    private bool currentCanChangeLivery = true;
    private double nextPollTime;
    private GarageMotorSelector? subscribedSelector;
    private Action<SceneObject, int, MotorbikeDefinition>? _onSpawned;
    private readonly List<MotorMaterialTarget> _targets = new();
    private Action? _pick, _save, _reset, _cancel, _open, _back;
    private RoutineHandle? _loadRoutine;

    public bool IsUsable => currentBike.IsAlive() && currentMotorId.Length > 0 && currentCanChangeLivery;
    public bool IsOpen => screenPanel.IsAlive() ? screenPanel.ActiveSelf : IsActiveAndEnabled;
    public bool HasUnsavedPreview => hasUnsavedPreview;
    public Texture2D? PreviewTexture => previewTexture.OrNull();
    public Texture2D? AppliedTexture => appliedTexture.OrNull();
    public string PreviewSourcePath => previewSourcePath;
    public SceneObject? CurrentBike => currentBike.OrNull();
    public string CurrentMotorId => currentMotorId;
    public string Problem => problemText.IsAlive() && problemText.SceneObject.ActiveSelf ? problemText.Value : "";
    /// <summary>A picked picture is being read.</summary>
    public bool IsLoading => _loadRoutine != null;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        (_pick, _save, _reset, _cancel, _back) = (OnPickClicked, OnSaveClicked, OnResetClicked, OnCancelClicked, BackAndClose);
        pickButton?.OnClick.Add(_pick);
        saveButton?.OnClick.Add(_save);
        resetButton?.OnClick.Add(_reset);
        cancelButton?.OnClick.Add(_cancel);
        backButton?.OnClick.Add(_back);
    }

    /// <summary>The open button works while this screen is hidden, so it is wired from outside the screen's own start-up.</summary>
    public void WireOpenButton()
    {
        if (openButton == null) return;
        _open ??= OpenScreen;
        openButton.OnClick.Add(_open);
    }

    protected override void OnDestroy()
    {
        if (pickButton.IsAlive()) pickButton.OnClick.Remove(_pick!);
        if (saveButton.IsAlive()) saveButton.OnClick.Remove(_save!);
        if (resetButton.IsAlive()) resetButton.OnClick.Remove(_reset!);
        if (cancelButton.IsAlive()) cancelButton.OnClick.Remove(_cancel!);
        if (backButton.IsAlive()) backButton.OnClick.Remove(_back!);
        if (_open != null && openButton.IsAlive()) openButton.OnClick.Remove(_open);
        DropPreview();
        MotorLiveryTargets.Release(ref appliedTexture);
        MotorLiveryTargets.Release(ref previewImageTexture);
        Input.ReleaseKeyboardFocus(this);
    }

    protected override void OnEnable()
    {
        FindSelector();
        Subscribe();
        nextPollTime = 0;
        var bike = DetectBike();
        lastDetectedBike = bike;
        if (bike != null) TakeOver(bike);
        else ClearCurrentBike();
    }

    protected override void OnDisable()
    {
        if (subscribedSelector != null && _onSpawned != null) subscribedSelector.OnGarageBikeSpawned -= _onSpawned;
        subscribedSelector = null;
        MotorLiveryTargets.Release(ref previewImageTexture);
        if (previewRawImage.IsAlive()) previewRawImage.Texture = null;
        Input.ReleaseKeyboardFocus(this);
    }

    private void FindSelector()
    {
        if (garageMotorSelector == null && autoFindGarageMotorSelector) garageMotorSelector = FindFirst<GarageMotorSelector>(includeInactive: true);
    }

    private void Subscribe()
    {
        if (garageMotorSelector == null || ReferenceEquals(subscribedSelector, garageMotorSelector)) return;
        _onSpawned ??= HandleGarageBikeSpawned;
        if (subscribedSelector != null) subscribedSelector.OnGarageBikeSpawned -= _onSpawned;
        garageMotorSelector.OnGarageBikeSpawned += _onSpawned;
        subscribedSelector = garageMotorSelector;
    }

    protected override void Update()
    {
        if (IsOpen) HandleKeysAndDrops();
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < nextPollTime) return;
        nextPollTime = now + MathF.Max(pollInterval, 0.05f);
        if (garageMotorSelector == null)
        {
            FindSelector();
            Subscribe();
        }
        var bike = DetectBike();
        if (bike != lastDetectedBike.OrNull())
        {
            lastDetectedBike = bike;
            if (bike != null) TakeOver(bike);
            else ClearCurrentBike();
            return;
        }
        if (bike == null) return;
        var (id, allowed) = ReadBike(bike);
        if (id == currentMotorId && allowed == currentCanChangeLivery) return;
        if (debugMotorDetection)
            Log.Info(LogTag + "ID/permission motor berubah. ID lama: " + Or(currentMotorId) + ", ID baru: " + Or(id)
                     + ", permission lama: " + (currentCanChangeLivery ? "True" : "False") + ", permission baru: " + (allowed ? "True" : "False"));
        TakeOver(bike);
    }

    private static string Or(string id) => id.Length == 0 ? "NULL" : id;

    /// <summary>
    /// Escape is Back (the browser, when open, takes it first); a file dropped onto the window is a pick. The screen
    /// holds the keyboard while open so the garage's own Escape does not fire under it.
    /// </summary>
    private void HandleKeysAndDrops()
    {
        if (Input.KeyboardFocus == null) Input.TakeKeyboardFocus(this);
        var dropped = Input.DroppedFiles;
        if (dropped.Count > 0) OnFilesDropped(dropped);
        if (!Input.GetKeyDown(KeyCode.Escape, this)) return;
        if (imagePicker.IsAlive() && imagePicker.IsBusy) imagePicker.Cancel();
        else if (backButton == null || (backButton.IsActiveAndEnabled && backButton.Interactable)) BackAndClose();
    }

    /// <summary>One picture dropped onto the window is taken as if picked (an open browser closes); several are refused.</summary>
    public void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (paths.Count != 1)
        {
            ShowProblem(OneFileMessage);
            return;
        }
        if (!IsUsable)
        {
            Log.Info(LogTag + "Motor ini tidak bisa diganti livery.");
            RefreshPanel();
            return;
        }
        if (imagePicker.IsAlive() && imagePicker.IsBusy) imagePicker.Cancel();
        StartLoad(paths[0]);
    }

    // ------------------------------------------------------------------ opening and closing

    public void OpenScreen()
    {
        if (mainMenuPanel.IsAlive() && !mainMenuPanel.ActiveInHierarchy) return;
        if (garageMotorSelector.IsAlive() && garageMotorSelector.selectionPanel is { } sel && sel.IsAlive() && sel.ActiveInHierarchy) return;
        if (mainMenuPanel.IsAlive()) mainMenuPanel.SetActive(false);
        HideProblem();
        if (screenPanel.IsAlive()) screenPanel.SetActive(true);
        Input.TakeKeyboardFocus(this);
    }

    /// <summary>Close back to the garage's menu; an unsaved picture goes and the bike shows its stored livery again.</summary>
    public void BackAndClose()
    {
        if (imagePicker.IsAlive() && imagePicker.IsBusy) imagePicker.Cancel();
        StopRoutine(_loadRoutine);
        _loadRoutine = null;
        if (hasUnsavedPreview) OnCancelClicked();
        Input.ReleaseKeyboardFocus(this);
        if (screenPanel.IsAlive()) screenPanel.SetActive(false);
        if (mainMenuPanel.IsAlive()) mainMenuPanel.SetActive(true);
    }

    // ------------------------------------------------------------------ bike tracking

    /// <summary>The selector's garage bike when it shows, else the first tagged active bike under the spawn root.</summary>
    public SceneObject? DetectBike()
    {
        if (garageMotorSelector != null)
        {
            var bike = garageMotorSelector.CurrentGarageBikeInstance;
            return bike.IsAlive() && bike.ActiveInHierarchy ? bike : null;
        }
        if (!spawnRoot.IsAlive()) return null;
        foreach (var tag in spawnRoot.SceneObject.GetComponentsInChildren<MotorIdTag>(includeInactive: true))
        {
            if (!tag.SceneObject.ActiveInHierarchy) continue;
            if (tag.Transform == spawnRoot) return spawnRoot.SceneObject;
            var t = tag.Transform;
            while (t.Parent != null && t.Parent != spawnRoot) t = t.Parent;
            if (t.Parent == spawnRoot) return t.SceneObject;
        }
        return null;
    }

    public void HandleGarageBikeSpawned(SceneObject bike, int index, MotorbikeDefinition record)
    {
        lastDetectedBike = bike;
        if (debugMotorDetection) Log.Info(LogTag + "Event motor garasi diterima. Motor: " + (bike.IsAlive() ? bike.Name : "NULL") + ", index: " + index);
        if (bike.IsAlive()) TakeOver(bike);
        else ClearCurrentBike();
    }

    /// <summary>The bike's id by the store's one rule (trimmed) and whether it may wear a livery.</summary>
    private static (string Id, bool Allowed) ReadBike(SceneObject bike)
    {
        var tag = bike.GetComponent<MotorIdTag>() ?? bike.GetComponentInChildren<MotorIdTag>(includeInactive: true);
        var permission = bike.GetComponent<MotorLiveryPermission>() ?? bike.GetComponentInChildren<MotorLiveryPermission>(includeInactive: true);
        return (MotorCustomTextureStore.NormalizeMotorId(tag?.id), permission == null || permission.canChangeLivery);
    }

    private void TakeOver(SceneObject bike)
    {
        currentBike = bike;
        (currentMotorId, currentCanChangeLivery) = ReadBike(bike);
        if (currentMotorId.Length == 0) Log.Warning(LogTag + "MotorIdTag belum ada atau id masih kosong pada motor aktif.");
        StopRoutine(_loadRoutine);
        _loadRoutine = null;
        DropPreview();
        HideProblem();
        if (currentCanChangeLivery) ShowStoredLivery();
        else
        {
            MotorLiveryTargets.Release(ref appliedTexture);
            ReapplyColors();
        }
        RefreshPanel();
    }

    private void ClearCurrentBike()
    {
        currentBike = null;
        currentMotorId = "";
        currentCanChangeLivery = true;
        DropPreview();
        MotorLiveryTargets.Release(ref appliedTexture);
        RefreshPanel();
    }

    private void DropPreview()
    {
        MotorLiveryTargets.Release(ref previewTexture);
        previewSourcePath = "";
        hasUnsavedPreview = false;
    }

    // ------------------------------------------------------------------ textures on the bike

    private string StoredFile()
    {
        var path = MotorCustomTextureStore.ResolveLoadPath(currentMotorId);
        return path.Length > 0 && File.Exists(path) ? path : "";
    }

    /// <summary>The stored livery on the bike, or the asset textures back when there is none to show.</summary>
    private void ShowStoredLivery()
    {
        if (IsUsable && StoredFile() is { Length: > 0 } path && MotorLiveryTargets.LoadPng(path) is { } texture)
        {
            MotorLiveryTargets.Release(ref appliedTexture);
            PutOnBike(texture);
            appliedTexture = texture;
            ReapplyColors();
            return;
        }
        if (IsUsable) PutOnBike(null);
        MotorLiveryTargets.Release(ref appliedTexture);
        ReapplyColors();
    }

    /// <summary>
    /// The picture (or with none the assets' own textures) on the bike's livery targets, by the same rule as the
    /// spawn-time appliers: every targets list on the bike and its accessories, each material once.
    /// </summary>
    private void PutOnBike(Texture2D? texture)
    {
        if (!currentBike.IsAlive()) return;
        MotorLiveryTargets.Collect(currentBike, _targets);
        try
        {
            if (_targets.Count > 0)
            {
                MotorLiveryTargets.Apply(currentBike, _targets, texture);
                return;
            }
            if (texture == null) return;
            if (!fallbackScanIfNoTargets)
            {
                Log.Warning(NoTargetsWarning);
                return;
            }
            foreach (var r in currentBike.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                var materials = r.SharedMaterials;
                for (int slot = 0; slot < materials.Length; slot++)
                {
                    var m = materials[slot];
                    if (m == null) continue;
                    var property = MotorMaterialPropertyBlockHelper.PickTextureProperty(m, null);
                    if (property != null) MotorMaterialPropertyBlockHelper.SetTexturePreserveOtherProperties(r, slot, m, property, texture);
                }
            }
        }
        finally
        {
            _targets.Clear();
        }
    }

    private void ReapplyColors()
    {
        if (reapplyMotorColorAfterLivery && currentBike.IsAlive() && currentMotorId.Length > 0)
            MotorColorRuntimeApplier.ApplySavedColors(currentBike, currentMotorId, debugReapplyMotorColor);
    }

    // ------------------------------------------------------------------ the panel

    public void RefreshPanel()
    {
        bool locked = !IsUsable;
        if (warningText.IsAlive())
        {
            warningText.SceneObject.SetActive(locked);
            warningText.Value = !locked ? "" : !currentBike.IsAlive() ? waitingForMotorMessage : currentMotorId.Length == 0 ? missingMotorIdMessage : lockedWarningMessage;
        }
        foreach (var b in buttonsControlledByLock)
        {
            if (!b.IsAlive()) continue;
            if (b == cancelButton)
            {
                b.SceneObject.SetActive(true);
                b.Interactable = true;
            }
            else if (hideButtonsWhenLocked) b.SceneObject.SetActive(!locked);
            else b.Interactable = !locked;
        }
        if (previewRawImage.IsAlive()) previewRawImage.Texture = PreviewImage(locked);
        if (pickButton != null) pickButton.Interactable = !locked && !IsLoading;
        if (saveButton != null) saveButton.Interactable = !locked && hasUnsavedPreview && previewTexture.IsAlive();
        if (resetButton != null) resetButton.Interactable = !locked && StoredFile().Length > 0;
        if (cancelButton != null)
        {
            cancelButton.SceneObject.SetActive(true);
            cancelButton.Interactable = true;
        }
    }

    /// <summary>What the preview shows: nothing while locked, the unsaved picture, else the stored livery.</summary>
    private Texture? PreviewImage(bool locked)
    {
        MotorLiveryTargets.Release(ref previewImageTexture);
        if (locked) return null;
        if (hasUnsavedPreview && previewTexture.IsAlive()) return previewTexture;
        // The stored livery is on the bike already when it has targets; otherwise it is read for the preview alone.
        if (appliedTexture.IsAlive()) return appliedTexture;
        previewImageTexture = StoredFile() is { Length: > 0 } path ? MotorLiveryTargets.LoadPng(path) : null;
        return previewImageTexture;
    }

    private void ShowProblem(string message)
    {
        if (!problemText.IsAlive()) return;
        problemText.SceneObject.SetActive(true);
        problemText.Value = message;
    }

    private void HideProblem()
    {
        if (!problemText.IsAlive()) return;
        problemText.Value = "";
        problemText.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------------ pick

    public void OnPickClicked()
    {
        if (!IsUsable)
        {
            Log.Info(LogTag + "Motor ini tidak bisa diganti livery.");
            RefreshPanel();
            return;
        }
        if (imagePicker.IsAlive() && imagePicker.IsBusy)
        {
            Log.Info(LogTag + "Pemilih gambar masih terbuka.");
            return;
        }
        if (!imagePicker.IsAlive())
        {
            Log.Warning(LogTag + "Pemilih gambar belum di-assign.");
            return;
        }
        HideProblem();
        imagePicker.Pick(PickTitle, PickFilter, path =>
        {
            if (IsDestroyed) return;
            if (string.IsNullOrEmpty(path)) Log.Info(LogTag + "Pemilihan gambar dibatalkan atau tidak menghasilkan file.");
            else StartLoad(path);
        });
    }

    private void StartLoad(string path)
    {
        StopRoutine(_loadRoutine);
        _loadRoutine = StartRoutine(LoadRoutine(path));
        RefreshPanel();
    }

    /// <summary>One frame later the picture is read, at most the save size on its longest side, and shown as the preview.</summary>
    private IEnumerator LoadRoutine(string path)
    {
        yield return null;
        int limit = maxSaveSize > 0 ? maxSaveSize : 2048;
        DecodedImage? image = null;
        LiveryImageProblem problem;
        try
        {
            problem = MotorLiveryImage.TryLoad(path, limit, out image);
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Gambar dari galeri gagal dibaca: " + e.Message);
            problem = LiveryImageProblem.Broken;
        }
        _loadRoutine = null;
        if (problem != LiveryImageProblem.None || image == null)
        {
            Log.Warning(LogTag + "Gambar livery ditolak (" + problem + "): " + path);
            ShowProblem(MotorLiveryImage.Message(problem));
            RefreshPanel();
            yield break;
        }
        MotorLiveryTargets.Release(ref previewTexture);
        previewTexture = image.ToTexture(Path.GetFileNameWithoutExtension(path));
        previewTexture.WrapMode = TextureWrapMode.Repeat;
        previewTexture.FilterMode = FilterMode.Bilinear;
        previewSourcePath = path;
        hasUnsavedPreview = true;
        HideProblem();
        PutOnBike(previewTexture);
        ReapplyColors();
        RefreshPanel();
        Log.Info(LogTag + "Gambar livery berhasil dipilih dari gallery.");
    }

    // ------------------------------------------------------------------ save, reset, cancel

    public void OnSaveClicked()
    {
        if (!IsUsable)
        {
            Log.Info(LogTag + "Save diblok karena motor ini tidak bisa diganti livery.");
            RefreshPanel();
            return;
        }
        if (!hasUnsavedPreview || !previewTexture.IsAlive())
        {
            Log.Warning(LogTag + "Tidak ada preview livery yang bisa disimpan.");
            return;
        }
        var path = MotorCustomTextureStore.BuildFilePath(currentMotorId);
        if (path.Length == 0)
        {
            ShowProblem(SaveFailedMessage);
            return;
        }
        byte[] png;
        try
        {
            png = EncodeForSave(previewTexture, maxSaveSize);
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Gagal menyimpan livery: " + e);
            ShowProblem(SaveFailedMessage);
            return;
        }
        // The old livery stays, file and stored path alike, unless the new file is wholly on disk.
        if (!MotorLiveryImage.WriteAtomically(path, png, out var error))
        {
            Log.Error(LogTag + "Gagal menyimpan livery: " + error);
            ShowProblem(SaveFailedMessage);
            return;
        }
        MotorCustomTextureStore.SavePath(currentMotorId, path);
        Log.Info(LogTag + "Livery motor disimpan: " + path);
        hasUnsavedPreview = false;
        HideProblem();
        ShowStoredLivery();
        RefreshPanel();
        if (showInterstitialOnSave) ShowSaveAdvert();
    }

    /// <summary>The preview as PNG bytes, brought within the save size first.</summary>
    public static byte[] EncodeForSave(Texture2D texture, int limit)
    {
        var (w, h) = MotorLiveryImage.FitSize(texture.Width, texture.Height, limit);
        if (w == texture.Width && h == texture.Height) return texture.EncodeToPng();
        var resized = new Texture2D(w, h) { Name = texture.Name };
        try
        {
            resized.SetPixels32(ImageDecoder.Resize(texture.Pixels, texture.Width, texture.Height, w, h));
            return resized.EncodeToPng();
        }
        finally
        {
            Destroy(resized);
        }
    }

    private void ShowSaveAdvert()
    {
        var ads = interstitialAdManager.OrNull() ?? FindFirst<InterstitialAdManager>(includeInactive: true);
        if (ads == null) return;
        try
        {
            ads.ShowInterstitial();
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Gagal menampilkan interstitial: " + e.Message);
        }
    }

    /// <summary>
    /// Forget the bike's livery and delete its file: only the store's own file for this bike, or the stored path when it
    /// lies inside the livery folder, never a file elsewhere that an edited save may name.
    /// </summary>
    public void OnResetClicked()
    {
        if (!IsUsable)
        {
            Log.Info(LogTag + "Reset diblok karena motor ini tidak bisa diganti livery.");
            RefreshPanel();
            return;
        }
        var path = MotorCustomTextureStore.ResolveLoadPath(currentMotorId);
        MotorCustomTextureStore.Clear(currentMotorId);
        try
        {
            if (path.Length > 0 && File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The key is gone, so the file is never shown again.
        }
        DropPreview();
        HideProblem();
        PutOnBike(null);
        MotorLiveryTargets.Release(ref appliedTexture);
        MotorLiveryTargets.Release(ref previewImageTexture);
        ReapplyColors();
        RefreshPanel();
        Log.Info(LogTag + "Livery motor di-reset ke default.");
    }

    public void OnCancelClicked()
    {
        if (hasUnsavedPreview)
        {
            DropPreview();
            if (IsUsable) ShowStoredLivery();
        }
        if (currentBike.IsAlive() && !IsUsable)
        {
            MotorLiveryTargets.Release(ref appliedTexture);
            ReapplyColors();
        }
        HideProblem();
        RefreshPanel();
    }
}

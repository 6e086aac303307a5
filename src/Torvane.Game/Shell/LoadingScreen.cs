using System.Collections;
using Torvane.Engine.Audio;
using Torvane.Engine.UI;

namespace Torvane.Game.Shell;

/// <summary>
/// The full-screen overlay scene loads run behind: made on demand from the template "LoadingScreen", kept across
/// scene changes, it fades in, loads the scene in the background with a smoothed progress bar while holding back the
/// new scene until the bar is full, and fades out in the new scene. All its timing is real time.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const string ResourceName = "LoadingScreen";

    public CanvasGroup? canvasGroup;
    public Image? background;
    public Image? logo;
    public Slider? progressSlider;
    public float fadeDuration = 0.35f;
    public bool blockInputWhileVisible = true;
    public bool pauseAudioWhileLoading;
    public float progressSmoothSpeed = 1.5f;
    public float readyDelay = 0.1f;
    /// <summary>Not used by the load.</summary>
    public bool showNativeAdWhileLoading = true;

    private bool isLoading;

    public static LoadingScreen? Instance => SingleInstance.Get<LoadingScreen>();
    public bool IsLoading => isLoading;

    /// <summary>The bar's value now (0..1).</summary>
    internal float ShownProgress => progressSlider?.Value ?? 0f;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
        canvasGroup ??= GetComponent<CanvasGroup>() ?? GetComponentInChildren<CanvasGroup>(includeInactive: true);
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
            canvasGroup.Interactable = false;
        }
        SetProgress(0f);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    private static LoadingScreen? EnsureInstance()
    {
        if (Instance is { } live) return live;
        var template = Templates.Get(ResourceName);
        if (template == null)
        {
            Log.Error("[LoadingScreen] Template '" + ResourceName + "' tidak ditemukan di Resources.");
            return null;
        }
        Instantiate(template);
        return Instance;
    }

    // ------------------------------------------------------------------ loading

    /// <summary>
    /// Load a registered scene behind the overlay, with the given pictures (or the template's own). Returns whether the
    /// load started: false for a refused name, a missing template or a load already running.
    /// </summary>
    public static bool LoadSceneAsync(string? sceneName, Sprite? backgroundPicture = null, Sprite? logoPicture = null)
    {
        if (string.IsNullOrWhiteSpace(sceneName))
        {
            Log.Error("[LoadingScreen] Scene name kosong.");
            return false;
        }
        if (!Scenes.IsRegistered(sceneName))
        {
            Log.Error("[LoadingScreen] Scene '" + sceneName + "' tidak ditemukan di Build Settings.");
            return false;
        }
        return Begin(backgroundPicture, logoPicture, sceneName, -1);
    }

    /// <summary>Load by the scene's place in the registered scene list (no name checks).</summary>
    public static bool LoadSceneAsync(int buildIndex, Sprite? backgroundPicture = null, Sprite? logoPicture = null) =>
        Begin(backgroundPicture, logoPicture, null, buildIndex);

    private static bool Begin(Sprite? backgroundPicture, Sprite? logoPicture, string? sceneName, int buildIndex)
    {
        var overlay = EnsureInstance();
        if (overlay == null || overlay.isLoading) return false;
        overlay.SetPictures(backgroundPicture, logoPicture);
        overlay.StopAllRoutines();
        overlay.StartRoutine(overlay.LoadRoutine(sceneName, buildIndex));
        return true;
    }

    private void SetPictures(Sprite? backgroundPicture, Sprite? logoPicture)
    {
        if (backgroundPicture != null && background.IsAlive()) background.Sprite = backgroundPicture;
        if (logoPicture != null && logo.IsAlive()) logo.Sprite = logoPicture;
    }

    private IEnumerator LoadRoutine(string? sceneName, int buildIndex)
    {
        isLoading = true;
        bool audioPaused = false;
        try
        {
            SetProgress(0f);
            yield return Fade(1f);
            if (pauseAudioWhileLoading)
            {
                AudioListener.Pause = true;
                audioPaused = true;
            }

            var op = StartLoad(sceneName, buildIndex);
            if (op == null)
            {
                Log.Error(sceneName != null
                    ? "[LoadingScreen] Gagal memulai LoadSceneAsync untuk scene: " + sceneName
                    : "[LoadingScreen] Gagal memulai LoadSceneAsync untuk build index: " + buildIndex);
                if (audioPaused) { AudioListener.Pause = false; audioPaused = false; }
                yield return Fade(0f);
                yield break;
            }
            op.AllowSceneActivation = false;

            float shown = 0f;
            bool activationAllowed = false;
            while (!op.IsDone)
            {
                float real = Scalars.Clamp01(op.Progress / 0.9f);
                shown = Scalars.MoveTowards(shown, real, progressSmoothSpeed * Time.UnscaledDeltaTime);
                SetProgress(shown);
                if (!activationAllowed && real >= 1f && shown >= 0.999f)
                {
                    if (readyDelay > 0f) yield return Wait.RealSeconds(readyDelay);
                    op.AllowSceneActivation = true;
                    activationAllowed = true;
                }
                if (!op.IsDone) yield return null;
            }
            SetProgress(1f);
            if (audioPaused) { AudioListener.Pause = false; audioPaused = false; }
            yield return Fade(0f);
        }
        finally
        {
            // Also when the overlay is switched off mid-load: no later load is locked out, no audio stays paused.
            if (audioPaused) AudioListener.Pause = false;
            isLoading = false;
        }
    }

    private static SceneLoadOperation? StartLoad(string? sceneName, int buildIndex)
    {
        if (sceneName == null)
        {
            var names = Scenes.Names;
            if (buildIndex < 0 || buildIndex >= names.Count) return null;
            sceneName = names[buildIndex];
        }
        var op = Scenes.LoadAsync(sceneName);
        return op.HasFailed ? null : op;
    }

    // ------------------------------------------------------------------ showing without loading

    public static void ShowOverlay(Sprite? backgroundPicture = null, Sprite? logoPicture = null)
    {
        var overlay = EnsureInstance();
        // A running load owns the overlay: stopping it would leave the new scene held back for good.
        if (overlay == null || overlay.isLoading) return;
        overlay.SetPictures(backgroundPicture, logoPicture);
        overlay.StopAllRoutines();
        overlay.StartRoutine(overlay.ShowRoutine());
    }

    public static void HideOverlay()
    {
        var overlay = Instance;
        if (overlay == null || overlay.isLoading) return;
        overlay.StopAllRoutines();
        overlay.StartRoutine(overlay.Fade(0f));
    }

    private IEnumerator ShowRoutine()
    {
        yield return Fade(1f);
        SetProgress(0f);
    }

    private IEnumerator Fade(float target)
    {
        var group = canvasGroup;
        if (!group.IsAlive()) yield break;
        if (!group.SceneObject.ActiveSelf) group.SceneObject.SetActive(true);
        float start = group.Alpha;
        if (target > 0f && blockInputWhileVisible)
        {
            group.BlocksRaycasts = true;
            group.Interactable = true;
        }
        float t = 0f;
        while (fadeDuration > 0f)
        {
            t += Time.UnscaledDeltaTime;
            group.Alpha = start + (target - start) * Scalars.Clamp01(t / fadeDuration);
            if (t >= fadeDuration) break;
            yield return null;
        }
        group.Alpha = target;
        if (target <= 0f)
        {
            group.BlocksRaycasts = false;
            group.Interactable = false;
        }
    }

    private void SetProgress(float value)
    {
        if (progressSlider.IsAlive()) progressSlider.Value = Scalars.Clamp01(value);
    }
}

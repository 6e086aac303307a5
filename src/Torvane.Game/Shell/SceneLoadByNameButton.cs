/*
 * Turns a click on a button into a checked scene load. Awake hooks LoadScene to the button on the
 * same object. LoadScene turns down a blank or unregistered name, or a load already running, then
 * sets the click guard and passes StartLoad to the interstitial manager, or calls it directly when
 * no interstitial is wanted or no manager exists. StartLoad lifts the guard again if the loading
 * screen refuses.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Shell;

/// <summary>A button that loads an authored scene behind the loading screen, optionally after an interstitial.</summary>
public sealed class SceneLoadByNameButton : Behaviour
{
    public string sceneName = "";
    public bool preventDoubleClick = true;
    public bool showInterstitialBeforeLoad = true;

    private Button? _button;
    private Action? _onClick;
    private bool clicked;

    internal bool Clicked => clicked;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        // The delegate is kept in a field so that OnDestroy removes what was added here.
        _onClick = LoadScene;
        _button?.OnClick.Add(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_button != null && _onClick != null) _button.OnClick.Remove(_onClick);
    }

    public void SetSceneName(string name) => sceneName = name;

    public void LoadScene()
    {
        if (preventDoubleClick && clicked) return;
        if (string.IsNullOrWhiteSpace(sceneName))
        {
            Log.Error("[SceneLoadByNameButton] Scene name masih kosong.");
            return;
        }
        if (!Scenes.IsRegistered(sceneName))
        {
            Log.Error("[SceneLoadByNameButton] Scene '" + sceneName + "' tidak ditemukan di Build Settings atau nama scene salah.");
            return;
        }
        var overlay = LoadingScreen.Instance;
        if (overlay != null && overlay.IsLoading) return;

        // Set after the checks above, so a refused click does not use up the button.
        clicked = true;
        if (preventDoubleClick && _button.IsAlive()) _button.Interactable = false;
        var ads = InterstitialAdManager.Instance;
        if (showInterstitialBeforeLoad && ads != null) ads.TryShow(StartLoad);
        else StartLoad();
    }

    private void StartLoad()
    {
        if (LoadingScreen.LoadSceneAsync(sceneName)) return;
        // The load did not start: the button must stay usable, or the player is stuck on this screen.
        clicked = false;
        if (_button.IsAlive()) _button.Interactable = true;
    }
}

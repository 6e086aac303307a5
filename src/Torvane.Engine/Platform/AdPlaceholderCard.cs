using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Engine.Platform;

/// <summary>
/// Runs the desktop's placeholder interstitial card: holds the keyboard so the game hears no keys while it is up, shows
/// the child button "Close" after <see cref="CloseDelay"/> real seconds (Escape does the same from then on), and tells
/// the ad stand-in when the player closed it. A child "Wait" (the note that the button is coming) goes when it comes; a
/// child button "Body" counts as a click on the advert.
/// </summary>
public sealed class AdPlaceholderCard : Behaviour
{
    public float CloseDelay = 1f;

    internal Action? Closing;
    internal Action? BodyClicked;

    private Button? _close;
    private SceneObject? _wait;
    private double _shownAt;
    private bool _closed;

    public bool CloseOffered => _close != null && _close.SceneObject.ActiveSelf;

    private InputSystem Keys => Runtime.Current.GetSystem<InputSystem>();

    protected internal override void Awake()
    {
        _shownAt = Time.RealtimeSinceStartupAsDouble;
        _close = Transform.FindDeep("Close")?.SceneObject.GetComponent<Button>();
        if (_close != null)
        {
            _close.SceneObject.SetActive(false);
            _close.OnClick.Add(Close);
        }
        _wait = Transform.FindDeep("Wait")?.SceneObject;
        Transform.FindDeep("Body")?.SceneObject.GetComponent<Button>()?.OnClick.Add(() => BodyClicked?.Invoke());
        Keys.TakeKeyboardFocus(this);
    }

    protected internal override void Update()
    {
        if (Time.RealtimeSinceStartupAsDouble - _shownAt < CloseDelay) return;
        if (_close != null && !_close.SceneObject.ActiveSelf) _close.SceneObject.SetActive(true);
        if (_wait.IsAlive() && _wait.ActiveSelf) _wait.SetActive(false);
        var keys = Keys;
        if (keys.KeysVisibleTo(this) && keys.KeyPressed(KeyCode.Escape)) Close();
    }

    /// <summary>Close the card (the close button and Escape call this once it is offered).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Keys.ReleaseKeyboardFocus(this);
        Destroy(SceneObject);
        Closing?.Invoke();
    }

    protected internal override void OnDestroy() => Keys.ReleaseKeyboardFocus(this);
}

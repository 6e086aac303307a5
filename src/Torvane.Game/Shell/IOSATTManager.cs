using Torvane.Engine.Platform;

namespace Torvane.Game.Shell;

/// <summary>
/// The placeholder of the app-tracking permission request. Where the platform has no such permission (here, and on
/// the phones without one) it resolves at once without asking anything. Nothing else in the game uses it.
/// </summary>
public sealed class IOSATTManager : Behaviour
{
    public bool IsResolved { get; private set; }
    public string CurrentStatus { get; private set; } = "NOT_REQUESTED";

    private bool _requestStarted;

    public void RequestIfNeeded()
    {
        if (_requestStarted || IsResolved) return;
        _requestStarted = true;
        var tracking = Platform.Tracking;
        if (!tracking.IsSupported)
        {
            CurrentStatus = "NOT_IOS_DEVICE";
            IsResolved = true;
            return;
        }
        tracking.Request(status =>
        {
            CurrentStatus = status;
            IsResolved = true;
        });
    }
}

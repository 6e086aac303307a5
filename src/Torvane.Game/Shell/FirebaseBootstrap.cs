using Torvane.Engine.Platform;

namespace Torvane.Game.Shell;

/// <summary>
/// Runs the push SDK's dependency check once per run and publishes whether it is ready; <see cref="RunWhenReady"/> runs
/// an action as soon as it is. Single instance, kept across scene changes. A failed check leaves the game fully
/// playable without push messages.
/// </summary>
public sealed class FirebaseBootstrap : Behaviour
{
    private sealed class Statics
    {
        public bool IsReady;
        public Action? Ready;
        public Action<DependencyStatus>? Failed;
    }

    private static Statics S => Runtime.Current.GetService(static () => new Statics());

    private object? _app;

    public static FirebaseBootstrap? Instance => SingleInstance.Get<FirebaseBootstrap>();
    public static bool IsReady => S.IsReady;

    /// <summary>Raised once when the check succeeds.</summary>
    public static event Action? OnFirebaseReady { add => S.Ready += value; remove => S.Ready -= value; }

    /// <summary>Raised when the check finishes with any status other than available.</summary>
    public static event Action<DependencyStatus>? OnFirebaseFailed { add => S.Failed += value; remove => S.Failed -= value; }

    /// <summary>The SDK's default app handle, kept after a successful check.</summary>
    internal object? App => _app;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
        var s = S;
        Log.Info("[Firebase] Checking dependencies...");
        var push = Platform.Push;
        push.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled)
            {
                Log.Error("[Firebase] Dependency check cancelled.");
                return;
            }
            if (task.IsFaulted)
            {
                Log.Error("[Firebase] Dependency check failed:\n" + task.Exception?.GetBaseException().Message);
                return;
            }
            var status = task.Result;
            if (status != DependencyStatus.Available)
            {
                s.IsReady = false;
                Log.Error("[Firebase] Could not resolve dependencies: " + status);
                s.Failed?.Invoke(status);
                return;
            }
            _app = push.DefaultApp;
            s.IsReady = true;
            Log.Info("[Firebase] Firebase initialized successfully.");
            s.Ready?.Invoke();
        });
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    /// <summary>Run the action now when ready, else once when the check succeeds (never when it fails).</summary>
    public static void RunWhenReady(Action? action)
    {
        if (action == null) return;
        if (IsReady)
        {
            action();
            return;
        }
        var s = S;
        Action? wrapper = null;
        wrapper = () =>
        {
            s.Ready -= wrapper;
            action();
        };
        s.Ready += wrapper;
    }
}

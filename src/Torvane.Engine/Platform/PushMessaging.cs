namespace Torvane.Engine.Platform;

/// <summary>The result of the push SDK's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The notification part of a push message.</summary>
public sealed record PushNotification(string? Title, string? Body);

/// <summary>A push message that reached the app while it runs. Data keys may repeat; later entries win.</summary>
public sealed record PushMessage(string MessageId, string From, PushNotification? Notification, IReadOnlyList<KeyValuePair<string, string>> Data);

/// <summary>
/// Push messaging: a dependency check, the default app handle, the registration token, topic subscription and the
/// token and message events. Task results and events arrive on the main thread.
/// </summary>
public interface IPushMessaging
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The SDK's default app handle, available after a successful check.</summary>
    object? DefaultApp { get; }

    Task<string> GetTokenAsync();
    Task SubscribeAsync(string topic);
    Task UnsubscribeAsync(string topic);

    event Action<string>? TokenReceived;
    event Action<PushMessage>? MessageReceived;
}

/// <summary>How a scripted push task ends.</summary>
public enum TaskOutcome { Succeed, Fail, Cancel }

/// <summary>
/// Push messaging on the desktop, where no push service reaches the app. The dependency check answers "available" on
/// the next frame, the token is a local random value kept in memory only, subscriptions succeed locally, and
/// <see cref="InjectMessage"/> delivers a message as if it had arrived. Tests script failures and cancellations.
/// </summary>
public sealed class DesktopPushMessaging(Runtime runtime) : IPushMessaging
{
    private readonly FrameDelivery _deliver = new(runtime.MainThread);
    private string _token = NewToken();
    private object? _app;

    public DependencyStatus DependencyResult = DependencyStatus.Available;
    public TaskOutcome DependencyOutcome = TaskOutcome.Succeed;
    public TaskOutcome TokenOutcome = TaskOutcome.Succeed;
    public TaskOutcome SubscribeOutcome = TaskOutcome.Succeed;
    public string FailureText = "the push service did not answer";

    public List<string> Topics { get; } = new();
    public int TokenRequests { get; private set; }

    public object? DefaultApp => _app;

    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Complete(DependencyOutcome, () =>
    {
        if (DependencyResult == DependencyStatus.Available) _app ??= new object();
        return DependencyResult;
    });

    public Task<string> GetTokenAsync()
    {
        TokenRequests++;
        return Complete(TokenOutcome, () => _token);
    }

    public Task SubscribeAsync(string topic) => Complete(SubscribeOutcome, () =>
    {
        if (!Topics.Contains(topic)) Topics.Add(topic);
        return true;
    });

    public Task UnsubscribeAsync(string topic) => Complete(SubscribeOutcome, () => Topics.Remove(topic));

    /// <summary>Deliver a message on the next frame, as the service would while the app runs.</summary>
    public void InjectMessage(PushMessage message) => _deliver.After(1, () => MessageReceived?.Invoke(message));

    /// <summary>Issue a new token on the next frame, as the service does now and then.</summary>
    public void RefreshToken()
    {
        _token = NewToken();
        string token = _token;
        _deliver.After(1, () => TokenReceived?.Invoke(token));
    }

    /// <summary>The token the stand-in hands out now (tests look for it in the log).</summary>
    public string CurrentToken => _token;

    private Task<T> Complete<T>(TaskOutcome outcome, Func<T> result)
    {
        var tcs = new TaskCompletionSource<T>();
        _deliver.After(1, () =>
        {
            switch (outcome)
            {
                case TaskOutcome.Cancel: tcs.SetCanceled(); break;
                case TaskOutcome.Fail: tcs.SetException(new InvalidOperationException(FailureText)); break;
                default: tcs.SetResult(result()); break;
            }
        });
        return tcs.Task;
    }

    private static string NewToken() => "desktop-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20)).ToLowerInvariant();
}

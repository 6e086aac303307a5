using System.Text;
using Torvane.Engine.Platform;

namespace Torvane.Game.Shell;

/// <summary>
/// Registers for push messages once the SDK is ready: asks for the notification permission, attaches to the token and
/// message events, fetches the registration token and subscribes to the broadcast topic. Messages that arrive while
/// the game runs are logged (with <see cref="debugLog"/>) and passed to <see cref="OnForegroundMessage"/>.
/// The registration token is kept in memory only and never written to the log.
/// </summary>
public sealed class FirebaseMessagingManager : Behaviour
{
    public const string NotificationPermission = "android.permission.POST_NOTIFICATIONS";

    public string globalTopic = "all_players";
    public bool subscribeToGlobalTopic = true;
    public bool requestNotificationPermission = true;
    /// <summary>Information and warning lines, message bodies included; off unless asked for.</summary>
    public bool debugLog;

    private sealed class Statics
    {
        public Action<string, string, Dictionary<string, string>>? ForegroundMessage;
        public Action<string>? TokenUpdated;
    }

    private static Statics S => Runtime.Current.GetService(static () => new Statics());

    private IPushMessaging? _push;
    private bool _handlersAttached;

    public static FirebaseMessagingManager? Instance => SingleInstance.Get<FirebaseMessagingManager>();

    /// <summary>A message that reached the game while it runs: title, body, data.</summary>
    public static event Action<string, string, Dictionary<string, string>>? OnForegroundMessage
    {
        add => S.ForegroundMessage += value;
        remove => S.ForegroundMessage -= value;
    }

    public static event Action<string>? OnTokenUpdated { add => S.TokenUpdated += value; remove => S.TokenUpdated -= value; }

    /// <summary>The registration token last received (kept in memory only).</summary>
    public string CurrentToken { get; private set; } = "";
    public bool IsInitialized { get; private set; }

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void Start()
    {
        if (requestNotificationPermission)
        {
            var permissions = Platform.Permissions;
            if (permissions.HasUserAuthorizedPermission(NotificationPermission)) Info("Android notification permission already granted.");
            else
            {
                Info("Requesting Android notification permission...");
                permissions.RequestUserPermission(NotificationPermission);
            }
        }
        FirebaseBootstrap.RunWhenReady(InitializeMessaging);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
        if (_handlersAttached && _push != null)
        {
            _push.TokenReceived -= OnTokenReceived;
            _push.MessageReceived -= OnMessageReceived;
            _handlersAttached = false;
        }
    }

    private void InitializeMessaging()
    {
        if (IsInitialized || IsDestroyed) return;
        _push = Platform.Push;
        if (!_handlersAttached)
        {
            _push.TokenReceived += OnTokenReceived;
            _push.MessageReceived += OnMessageReceived;
            _handlersAttached = true;
            Info("FCM events registered.");
        }
        IsInitialized = true;
        Info("Firebase Messaging initialized.");
        _push.GetTokenAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled) Warn("GetTokenAsync cancelled.");
            else if (task.IsFaulted) Log.Error("[FCM] Failed getting token:\n" + task.Exception?.GetBaseException().Message);
            else if (!string.IsNullOrEmpty(task.Result)) StoreToken(task.Result);
        });
        if (subscribeToGlobalTopic) SubscribeTopic(globalTopic);
    }

    private void OnTokenReceived(string token)
    {
        if (!string.IsNullOrEmpty(token)) StoreToken(token);
    }

    private void StoreToken(string token)
    {
        // In memory only: the preference store is a plain user file, and nothing in the game reads a stored copy.
        CurrentToken = token;
        Info("Registration token received.");
        S.TokenUpdated?.Invoke(token);
    }

    private void OnMessageReceived(PushMessage? message)
    {
        if (message == null) return;
        string title = message.Notification?.Title ?? "";
        string body = message.Notification?.Body ?? "";
        var data = new Dictionary<string, string>();
        foreach (var (key, value) in message.Data) data[key] = value;
        if (debugLog)
        {
            var sb = new StringBuilder();
            var rule = new string('=', 32);
            sb.Append(rule).Append('\n').Append("FCM MESSAGE RECEIVED").Append('\n').Append(rule).Append('\n');
            sb.Append("Message ID : ").Append(message.MessageId).Append('\n');
            sb.Append("From       : ").Append(message.From).Append('\n');
            sb.Append("Title      : ").Append(title).Append('\n');
            sb.Append("Body       : ").Append(body).Append('\n');
            sb.Append("Data Count : ").Append(data.Count);
            foreach (var (key, value) in data) sb.Append('\n').Append("DATA: ").Append(key).Append(" = ").Append(value);
            Info(sb.ToString());
        }
        S.ForegroundMessage?.Invoke(title, body, data);
    }

    public void SubscribeTopic(string topic)
    {
        if (!FirebaseBootstrap.IsReady)
        {
            Warn("Firebase belum ready. Tidak dapat subscribe topic.");
            return;
        }
        if (string.IsNullOrWhiteSpace(topic))
        {
            Warn("Topic tidak boleh kosong.");
            return;
        }
        Platform.Push.SubscribeAsync(topic).ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled) Warn("Subscribe topic cancelled: " + topic);
            else if (task.IsFaulted) Log.Error("[FCM] Failed subscribing topic '" + topic + "':\n" + task.Exception?.GetBaseException().Message);
            else Info("Successfully subscribed to topic: " + topic);
        });
    }

    public void UnsubscribeTopic(string topic)
    {
        if (!FirebaseBootstrap.IsReady || string.IsNullOrWhiteSpace(topic)) return;
        Platform.Push.UnsubscribeAsync(topic).ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled) return;
            if (task.IsFaulted) Log.Error("[FCM] Failed unsubscribing topic '" + topic + "':\n" + task.Exception?.GetBaseException().Message);
            else Info("Successfully unsubscribed from topic: " + topic);
        });
    }

    /// <summary>The token last received this run, else empty (no copy is stored).</summary>
    public string GetSavedToken() => CurrentToken;

    private void Info(string message) { if (debugLog) Log.Info("[Firebase Messaging] " + message); }
    private void Warn(string message) { if (debugLog) Log.Warning("[Firebase Messaging] " + message); }
}

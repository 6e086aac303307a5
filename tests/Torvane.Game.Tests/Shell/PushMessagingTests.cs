/*
 * Tests the Firebase start-up and messaging components against the desktop push service, whose
 * results a test sets through f.Push before the step that uses them. FirebaseBootstrap checks the
 * dependencies; once that succeeds, FirebaseMessagingManager obtains a token and, unless told not
 * to, subscribes to the topic all_players. Results arrive over the following frames, so tests step
 * between an action and its asserts. The log is captured before the components are added, as their
 * start-up lines are part of what is checked.
 */
using Torvane.Engine.Platform;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Shell;

public sealed class PushMessagingTests
{
    /// <summary>
    /// When RunWhenReady is called and how the dependency check ends. Public because a public test
    /// method takes it as a parameter, and C# rejects a parameter type less accessible than its
    /// method.
    /// </summary>
    public enum ReadyCase { CalledAfterReady, CalledBeforeSuccess, CalledBeforeFailure }

    [Theory]
    [InlineData(ReadyCase.CalledAfterReady, 1)]
    [InlineData(ReadyCase.CalledBeforeSuccess, 1)]
    [InlineData(ReadyCase.CalledBeforeFailure, 0)]
    public void RunWhenReady_runs_once_when_the_check_succeeds_and_never_when_it_fails(ReadyCase c, int expectedRuns)
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        // Set before the bootstrap is added, so that its dependency check already meets the
        // failing result.
        if (c == ReadyCase.CalledBeforeFailure) f.Push.DependencyResult = DependencyStatus.UnavailableMissing;
        int runs = 0, failures = 0;
        FirebaseBootstrap.OnFirebaseFailed += _ => failures++;
        f.Add(new FirebaseBootstrap());
        if (c == ReadyCase.CalledAfterReady)
        {
            // The dependency check needs some frames to complete; only after them is this the case
            // of a late caller.
            f.Step(3);
            Assert.True(FirebaseBootstrap.IsReady);
            FirebaseBootstrap.RunWhenReady(() => runs++);
            Assert.Equal(1, runs); // at once
        }
        else FirebaseBootstrap.RunWhenReady(() => runs++);
        // In the late-caller case the callback has already run, so these frames show that it is
        // not run a second time.
        f.Step(5);
        Assert.Equal(expectedRuns, runs);
        Assert.Equal(c == ReadyCase.CalledBeforeFailure ? 1 : 0, failures);
        if (c == ReadyCase.CalledBeforeFailure) Assert.Contains("[Firebase] Could not resolve dependencies: UnavailableMissing", log.Errors);
        else Assert.Contains("[Firebase] Firebase initialized successfully.", log.Infos);
    }

    [Fact]
    public void The_registration_token_never_reaches_the_log_or_the_preference_file()
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        var tokens = new List<string>();
        // Subscribed before the manager exists, so that the first token is in the list as well.
        FirebaseMessagingManager.OnTokenUpdated += tokens.Add;
        f.Add(new FirebaseBootstrap());
        var messaging = f.Add(new FirebaseMessagingManager { debugLog = true });
        Assert.True(f.StepUntil(() => messaging.CurrentToken.Length > 0));
        // RefreshToken replaces the current token, so the old one is kept to search the log for
        // both.
        string first = messaging.CurrentToken;
        f.Push.RefreshToken();
        f.Step(2);
        // An error path too: a failing token request logs the failure, not a token.
        f.Push.TokenOutcome = TaskOutcome.Fail;
        f.Push.GetTokenAsync();
        f.Step(2);

        // Exactly two entries: the start-up token and the refreshed one. The failed request must
        // not raise the event.
        Assert.Equal([first, f.Push.CurrentToken], tokens);
        Assert.Equal(f.Push.CurrentToken, messaging.CurrentToken);
        Assert.Equal(messaging.CurrentToken, messaging.GetSavedToken());
        // GetSavedToken has just returned the token while the preference key is absent, so it does
        // not depend on that key.
        Assert.False(Prefs.HasKey("Firebase_FCM_Token"));
        Assert.Contains("[Firebase Messaging] Registration token received.", log.Infos);
        Assert.Contains("[Firebase Messaging] Successfully subscribed to topic: all_players", log.Infos);
        Assert.Equal(["all_players"], f.Push.Topics);
        // Goes through entries of every level with debugLog on, the setting that writes the most.
        Assert.All(log.Entries, e => Assert.DoesNotContain(first, e.Message));
        Assert.All(log.Entries, e => Assert.DoesNotContain(f.Push.CurrentToken, e.Message));
    }

    [Fact]
    public void A_message_is_logged_as_one_block_and_passed_on_with_its_data()
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        f.Add(new FirebaseBootstrap());
        var messaging = f.Add(new FirebaseMessagingManager { debugLog = true });
        Assert.True(f.StepUntil(() => messaging.IsInitialized));
        var got = new List<(string title, string body, Dictionary<string, string> data)>();
        FirebaseMessagingManager.OnForegroundMessage += (t, b, d) => got.Add((t, b, d));

        // The key "kind" comes twice: the later value wins but keeps the first one's place. Three
        // pairs thus become two, with "kind = event" logged before "code = A1" and a data count of
        // 2.
        f.Push.InjectMessage(new PushMessage("m-1", "/topics/all_players", new PushNotification("Promo", "Diskon 50%"),
            [new("kind", "promo"), new("code", "A1"), new("kind", "event")]));
        // Without a notification, the title and body must reach the handler as empty strings and
        // not as null.
        f.Push.InjectMessage(new PushMessage("m-2", "sender", null, []));
        f.Step(2);

        Assert.Equal(2, got.Count);
        Assert.Equal(("Promo", "Diskon 50%"), (got[0].title, got[0].body));
        Assert.Equal(new Dictionary<string, string> { ["kind"] = "event", ["code"] = "A1" }, got[0].data);
        Assert.Equal(("", ""), (got[1].title, got[1].body));
        // The lines are joined with '\n' and compared with a single log entry, so a block split
        // over several entries would fail here.
        Assert.Contains(string.Join('\n',
            "[Firebase Messaging] ================================", "FCM MESSAGE RECEIVED", "================================",
            "Message ID : m-1", "From       : /topics/all_players", "Title      : Promo", "Body       : Diskon 50%", "Data Count : 2",
            "DATA: kind = event", "DATA: code = A1"), log.Infos);
    }

    [Fact]
    public void Topic_subscription_guards_and_logs_and_debugLog_off_keeps_only_the_errors()
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        // With the global topic off, the topic list stays empty after start-up, and what is logged
        // about topics comes from the calls below.
        var messaging = f.Add(new FirebaseMessagingManager { debugLog = true, subscribeToGlobalTopic = false });
        messaging.SubscribeTopic("news"); // no bootstrap yet: not ready
        Assert.Equal(["[Firebase Messaging] Firebase belum ready. Tidak dapat subscribe topic."], log.Warnings);

        f.Add(new FirebaseBootstrap());
        Assert.True(f.StepUntil(() => messaging.IsInitialized));
        Assert.Empty(f.Push.Topics);
        // A topic of white space alone is refused like an empty one.
        messaging.SubscribeTopic(" ");
        Assert.Contains("[Firebase Messaging] Topic tidak boleh kosong.", log.Warnings);
        f.Push.SubscribeOutcome = TaskOutcome.Cancel;
        messaging.SubscribeTopic("news");
        f.Step(2);
        Assert.Contains("[Firebase Messaging] Subscribe topic cancelled: news", log.Warnings);

        messaging.debugLog = false;
        // Drops the earlier warnings, so that the empty lists below speak only of what happens
        // with debugLog off.
        log.Clear();
        f.Push.SubscribeOutcome = TaskOutcome.Fail;
        messaging.SubscribeTopic("news");
        // The guard still applies but is silent now; only the failed request for "news" may leave
        // a line, as an error.
        messaging.SubscribeTopic(" ");
        f.Step(2);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Infos);
        Assert.Equal(["[FCM] Failed subscribing topic 'news':\nthe push service did not answer"], log.Errors);
    }

    [Fact]
    public void A_second_bootstrap_or_manager_destroys_itself()
    {
        using var f = new ShellFixture();
        var boot = f.Add(new FirebaseBootstrap());
        var messaging = f.Add(new FirebaseMessagingManager());
        f.Step(3);
        // The second scene brings its own pair. The first pair has to survive the scene change and
        // remain the Instance, while the newcomers remove themselves within the frames stepped
        // below.
        f.Host.Load(s =>
        {
            s.Add(new SceneObject("Boot 2")).AddComponent(new FirebaseBootstrap());
            s.Add(new SceneObject("Messaging 2")).AddComponent(new FirebaseMessagingManager());
        }, "Later Scene");
        f.Step(3);
        Assert.Same(boot, FirebaseBootstrap.Instance);
        Assert.Same(messaging, FirebaseMessagingManager.Instance);
        Assert.Single(EngineObject.FindAll<FirebaseBootstrap>());
        Assert.Single(EngineObject.FindAll<FirebaseMessagingManager>());
    }
}

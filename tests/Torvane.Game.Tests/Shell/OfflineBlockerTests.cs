/*
 * Runs OfflineBlocker in a headless engine against a counting reachability service and a loopback
 * HTTP server, and checks its verdict, its panels and the pace of its checks. MakeGate builds the
 * gate inactive, fills in its fields and only then activates it, so each test that uses it starts
 * with the first check already set off. Probe tests do real socket work and therefore wait with
 * WaitFor; the pacing test turns the probe off and steps frames of a fixed length. To change the
 * network mid-test, set the service's Value and call ForceRecheckNow, or let the next regular
 * check find it.
 */
using System.Globalization;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Shell;

public sealed class OfflineBlockerTests
{
    /// <summary>
    /// Reads goes up on each look at the property, so its growth over a span of frames gives the
    /// number of checks made in it. This needs a check to read the property exactly once, which the
    /// exact counts in the pacing test depend on.
    /// </summary>
    private sealed class CountingReachability : INetworkReachability
    {
        public NetworkReachability Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        public int Reads;
        public NetworkReachability Reachability { get { Reads++; return Value; } }
    }

    /// <summary>
    /// The null! fields are all filled by MakeGate before it returns, so tests can use them without
    /// a null check.
    /// </summary>
    private sealed class Gate
    {
        public OfflineBlocker Blocker = null!;
        public SceneObject Panel = null!, OtherPanel = null!;
        public Text Status = null!;
        public CountingReachability Network = null!;
    }

    /// <summary>
    /// Without a url the blocker gets an empty address, which BuildProbeUrl replaces with the
    /// default one; tests that leave the deep check on therefore pass a local server's Url. The
    /// setup callback runs while the gate is still inactive, the last moment to change a field
    /// before the first check.
    /// </summary>
    private static Gate MakeGate(ShellFixture f, string? url = null, bool deep = true, Action<OfflineBlocker>? setup = null,
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        // Must come before the activation below, because the first check runs as soon as the root
        // becomes active.
        f.Settings.RequireOnline = true;
        var g = new Gate { Network = new CountingReachability { Value = network } };
        f.Host.Runtime.SetService<INetworkReachability>(g.Network);
        var root = SceneObject.Create("Gate");
        // On an active object the component would start inside AddComponent, before setup could
        // adjust it. Keeping the root inactive holds the start back.
        root.SetActive(false);
        g.Panel = new SceneObject("Panel", root.Transform);
        g.Status = new SceneObject("Status", g.Panel.Transform).AddComponent(new Text());
        g.OtherPanel = new SceneObject("Other Panel", root.Transform);
        // Two elements, the second without a status text, so each gate built here also covers a
        // null statusText.
        g.Blocker = root.AddComponent(new OfflineBlocker
        {
            useDeepCheck = deep,
            deepCheckUrl = url ?? "",
            offlinePanelElements = [new OfflinePanelElement { panel = g.Panel, statusText = g.Status }, new OfflinePanelElement { panel = g.OtherPanel }],
        });
        setup?.Invoke(g.Blocker);
        // The first check runs inside this call: Reads is already 1 when MakeGate returns, with no
        // frame stepped.
        root.SetActive(true);
        return g;
    }

    /// <summary>
    /// The stamp is the time with three decimals, so 12.3456 becomes 12.346. It is joined with "?"
    /// or, when the address already has a query, with "&amp;"; an empty address falls back to the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("http://probe.test/generate_204", 12.3456f, "http://probe.test/generate_204?t=12.346")]
    [InlineData("http://probe.test/check?k=1", 1f, "http://probe.test/check?k=1&t=1.000")]
    [InlineData("", 0.5f, OfflineBlocker.DefaultProbeUrl + "?t=0.500")]
    public void The_probe_address_gets_a_fresh_stamp_in_the_invariant_culture(string configured, float realtime, string expected)
    {
        // The current culture outlives the test method unless put back, hence the finally even
        // when the assert throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("id-ID"); // a decimal comma, were it used
        try { Assert.Equal(expected, OfflineBlocker.BuildProbeUrl(configured, realtime)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The line runs between 399 and 400: success and redirect codes count as online, client and
    /// server errors as offline.
    /// </summary>
    [Theory]
    [InlineData(204, true)]
    [InlineData(200, true)]
    [InlineData(302, true)]
    [InlineData(399, true)]
    [InlineData(400, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void A_probe_answer_counts_as_online_by_its_status(int status, bool online)
    {
        using var server = new LocalHttpServer { Status = status };
        // Answers 200, so a followed redirect would also end as online. Only the empty request
        // list of this server, asserted at the end, tells the two cases apart.
        using var second = new LocalHttpServer { Status = 200 };
        if (status == 302) server.Location = second.Url; // a portal's redirect: seen as a 302, not followed
        using var f = new ShellFixture();
        var g = MakeGate(f, server.Url);
        // Both halves are needed: the server records a request before it answers, so the count
        // alone would let the asserts run while the check is still open.
        Assert.True(f.WaitFor(() => server.Requests.Count == 1 && !g.Blocker.IsChecking));

        Assert.Equal(online, g.Blocker.IsOnline);
        Assert.Equal(!online, g.Panel.ActiveSelf);
        Assert.Equal(online ? "" : "Tidak bisa terhubung ke internet.\nPeriksa jaringan Anda lalu coba lagi.", g.Status.Value);
        Assert.Matches(@"^GET /generate_204\?t=\d+\.\d{3} HTTP/1\.1$", server.Requests[0]);
        Assert.Empty(second.Requests);
    }

    [Fact]
    public void A_probe_that_times_out_or_finds_no_server_is_offline_and_an_unreachable_network_sends_nothing()
    {
        using var server = new LocalHttpServer { Hang = true };
        using var f = new ShellFixture();
        var g = MakeGate(f, server.Url, setup: b => b.deepCheckTimeoutSec = 1);
        // Seeing the request arrive first proves that the offline result below comes from an
        // unanswered connection and not from a refused one.
        Assert.True(f.WaitFor(() => server.Requests.Count == 1));
        Assert.True(f.WaitFor(() => !g.Blocker.IsChecking));
        Assert.False(g.Blocker.IsOnline);

        using var f2 = new ShellFixture();
        string refused;
        // The address is read while the server is alive; disposing it then closes the port, so a
        // connection to it is refused.
        using (var gone = new LocalHttpServer()) refused = gone.Url;
        var g2 = MakeGate(f2, refused);
        Assert.True(f2.WaitFor(() => !g2.Blocker.IsChecking && g2.Panel.ActiveSelf));

        using var f3 = new ShellFixture();
        using var counted = new LocalHttpServer();
        var g3 = MakeGate(f3, counted.Url, network: NetworkReachability.NotReachable);
        f3.Step(120);
        Assert.Empty(counted.Requests);
        Assert.False(g3.Blocker.IsOnline);
        Assert.Equal("Tidak ada koneksi jaringan.\nAktifkan Wi-Fi/data terlebih dahulu.", g3.Status.Value);
    }

    [Fact]
    public void Not_asked_to_block_the_gate_reports_online_without_looking()
    {
        using var server = new LocalHttpServer();
        using var f = new ShellFixture();
        var g = MakeGate(f, server.Url);
        // Turned off before any frame is stepped. The empty request list at the end therefore also
        // covers the check that MakeGate's activation began: its probe must not go out either.
        f.Settings.RequireOnline = false;
        g.Network.Value = NetworkReachability.NotReachable;
        g.Blocker.ForceRecheckNow();
        f.Step(300);
        Assert.True(g.Blocker.IsOnline);
        Assert.False(g.Panel.ActiveSelf);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Checks_come_every_two_seconds_online_and_every_half_second_offline_and_a_recheck_restarts_the_wait()
    {
        using var f = new ShellFixture();
        var g = MakeGate(f, deep: false);
        // Turns seconds into frames of 0.05 s and returns the checks made in them: 10.01 s gives
        // 200 frames, 1.9 s gives 38. Rounding matters, since a plain cast would drop a frame
        // whenever the float quotient falls just short.
        int Reads(float seconds) { int before = g.Network.Reads; f.Step((int)MathF.Round(seconds / 0.05f), 0.05f); return g.Network.Reads - before; }

        Assert.Equal(1, g.Network.Reads); // at once
        Assert.Equal(5, Reads(10.01f)); // at 2, 4, 6, 8, 10
        g.Network.Value = NetworkReachability.NotReachable;
        Assert.Equal(1, Reads(2f)); // the next regular check finds it offline
        // With the deep check off, an unreachable network gets this wording; with it on, the text
        // speaks of the network and not of the internet.
        Assert.Equal("Tidak ada koneksi internet.\nPeriksa Wi-Fi/data seluler Anda.", g.Status.Value);
        Assert.Equal(4, Reads(2f)); // then every half second
        g.Network.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        g.Blocker.ForceRecheckNow();
        Assert.True(g.Blocker.IsOnline);
        Assert.Equal(0, Reads(1.9f)); // the next one is two seconds after the recheck
        // These 4 frames carry the wait from 1.9 s to 2.1 s, across the two-second mark.
        Assert.Equal(1, Reads(0.2f));
    }

    [Fact]
    public void Hidden_objects_are_remembered_once_and_get_their_own_state_back()
    {
        using var f = new ShellFixture();
        var hud = SceneObject.Create("HUD");
        var hint = SceneObject.Create("Hint");
        hint.SetActive(false);
        var g = MakeGate(f, deep: false, setup: b =>
        {
            // hud is in both lists, so it is already inactive when the second element deals with
            // it. Remembering that state would leave hud hidden for good once the network is back.
            b.offlinePanelElements[0].objectsToHideWhenPanelVisible.AddRange([hud, hint, b.offlinePanelElements[0].panel!]);
            b.offlinePanelElements[1].objectsToHideWhenPanelVisible.Add(hud);
        });
        g.Network.Value = NetworkReachability.NotReachable;
        g.Blocker.ForceRecheckNow();
        Assert.False(hud.ActiveSelf);
        Assert.True(g.Panel.ActiveSelf); // a panel is never hidden by its own list
        Assert.True(g.OtherPanel.ActiveSelf);

        // hint was inactive when the panels came up, and that is the state to be restored. Were it
        // remembered again by the recheck below, it would end up active.
        hint.SetActive(true); // the game shows something meanwhile
        g.Blocker.ForceRecheckNow(); // still offline: nothing is remembered again
        g.Network.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        g.Blocker.ForceRecheckNow();
        Assert.True(hud.ActiveSelf);
        Assert.False(hint.ActiveSelf);
        Assert.False(g.Panel.ActiveSelf);
    }

    [Fact]
    public void A_check_stopped_from_outside_never_leaves_the_gate_stuck_and_the_checking_text_follows_an_offline_result()
    {
        using var server = new LocalHttpServer { Hang = true };
        using var f = new ShellFixture();
        // Starting unreachable makes the first result offline, which is what brings up the
        // checking text at the next check. The long timeout keeps the hanging request open until
        // the test stops it.
        var g = MakeGate(f, server.Url, setup: b => b.deepCheckTimeoutSec = 30, network: NetworkReachability.NotReachable);
        Assert.False(g.Blocker.IsOnline);
        g.Network.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        g.Blocker.ForceRecheckNow();
        Assert.True(g.Blocker.IsChecking);
        Assert.Equal("Mengecek koneksi internet...", g.Status.Value);
        Assert.True(f.WaitFor(() => server.Requests.Count == 1));

        g.Blocker.Enabled = false; // stopped mid-request
        Assert.False(g.Blocker.IsChecking);
        // The server reads Hang for each request as it comes in: the first connection goes on
        // waiting, while the probe sent after re-enabling gets its 204. The total of two requests
        // shows that a new probe was sent.
        server.Hang = false;
        g.Blocker.Enabled = true;
        Assert.True(f.WaitFor(() => g.Blocker.IsOnline && !g.Blocker.IsChecking));
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal("", g.Status.Value);
    }

    [Fact]
    public void Opening_the_network_settings_only_warns_on_the_desktop_and_no_panels_gives_the_automatic_one()
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent(new RectTransform());
        canvas.AddComponent(new Canvas());
        var gateObject = new SceneObject("Gate", canvas.Transform);
        gateObject.AddComponent(new RectTransform());
        // The gate object is active here, so the component starts inside AddComponent; the warning
        // and the automatic panel exist without a frame being stepped.
        var blocker = gateObject.AddComponent(new OfflineBlocker());
        Assert.Contains("[OfflineBlocker] Tidak ada Offline Panel Element yang diset. Script akan membuat panel minimal.", log.Warnings);
        var auto = gateObject.Transform.Find("OfflinePanel (Auto)")!.SceneObject;
        Assert.False(auto.ActiveSelf);
        Assert.Equal(new Color(0f, 0f, 0f, 0.6f), auto.GetComponent<Image>()!.Color);
        Assert.True(auto.GetComponent<Image>()!.RaycastTarget);

        blocker.OpenNetworkSettings();
        // Counts only the warnings that match, because the one about the missing panels is in the
        // same log.
        Assert.Single(log.Warnings, m => m.StartsWith("[OfflineBlocker] Gagal buka pengaturan: ", StringComparison.Ordinal));
    }
}

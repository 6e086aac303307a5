/*
 * Checks component lookup, message sending, object creation, listener lists and the main-thread
 * queue. Tests that need a running engine make their own HeadlessHost first and load a scene into
 * it, because the static calls on Scenes, SceneObject and EngineObject then work on that host's
 * scenes. Receiver counts the messages it gets, Other only marks objects to be found, and journals
 * record which callbacks ran.
 */
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Core;

public sealed class QueryAndMessageTests
{
    private class Receiver : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Private, so the lookup has to climb to the base type: reflection on DerivedReceiver
        /// alone does not list a private method of Receiver.
        /// </summary>
        private void Ping() => Calls++;
    }

    private sealed class DerivedReceiver : Receiver { }

    private sealed class Other : Behaviour { }

    [Fact]
    public void SendMessage_reaches_private_methods_on_every_component_and_needs_no_receiver()
    {
        using var host = new HeadlessHost();
        SceneObject o = null!;
        host.Load(s => o = s.Add(new SceneObject("O").With(new Receiver()).With(new DerivedReceiver { Enabled = false }).With(new Other())));
        o.SendMessage("Ping");
        var rs = o.GetComponents<Receiver>();
        Assert.Equal([1, 1], rs.Select(r => r.Calls)); // the base's private method, on the switched-off one too
        o.SetActive(false);
        o.SendMessage("Ping");
        // The counts stay at 1: an inactive object passes the message to none of its components,
        // while a disabled component on an active object did get the first one.
        Assert.Equal([1, 1], rs.Select(r => r.Calls));
        using var log = Log.Capture();
        o.SendMessage("NobodyHasThis");
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void FindAll_walks_the_scenes_in_hierarchy_order_and_includes_inactive_only_when_asked()
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            var r1 = s.Add(new SceneObject("R1").With(new Other()));
            var c1 = new SceneObject("C1", r1.Transform).With(new Other());
            new SceneObject("G1", c1.Transform).With(new Other());
            var off = new SceneObject("Off", r1.Transform).With(new Other());
            new SceneObject("UnderOff", off.Transform).With(new Other());
            off.SetActive(false);
            new SceneObject("C2", r1.Transform).With(new Other()).With(new Other());
            s.Add(new SceneObject("R2").With(new Other()));
        });
        // Created before "Disabled" but expected after it below: keeping it moves it to the
        // persistent scene, which is searched after the active one.
        var kept = SceneObject.Create("Kept");
        kept.AddComponent(new Other());
        Scenes.KeepAcrossLoads(kept);
        var disabled = SceneObject.Create("Disabled").AddComponent(new Other { Enabled = false });

        // Depth first: G1 comes before its parent's sibling C2. C2 appears twice because it
        // carries two components, and UnderOff is left out only because its parent is inactive.
        Assert.Equal(["R1", "C1", "G1", "C2", "C2", "R2", "Disabled", "Kept"], EngineObject.FindAll<Other>().Select(c => c.Name));
        Assert.Equal(["R1", "C1", "G1", "Off", "UnderOff", "C2", "C2", "R2", "Disabled", "Kept"],
            EngineObject.FindAll<Other>(includeInactive: true).Select(c => c.Name));
        Assert.Equal("R1", EngineObject.FindFirst<Other>()!.Name);
        Assert.Same(disabled, EngineObject.FindAll<Other>()[6]); // a switched-off component is still found
        Assert.Null(EngineObject.Find("Off"));

        // The search must include inactive objects to reach UnderOff, whose tag must then stay out
        // of the results below. C2 is listed once there, since tag searches return objects and not
        // components.
        foreach (var name in new[] { "C2", "UnderOff", "R2", "Kept" }) EngineObject.FindAll<Other>(true).First(o => o.Name == name).Tag = "Player";
        Assert.Equal(["C2", "R2", "Kept"], EngineObject.FindAllWithTag("Player").Select(o => o.Name));
        Assert.Equal("C2", EngineObject.FindWithTag("Player")!.Name);
    }

    [Fact]
    public void SceneObject_Create_makes_a_live_root_or_a_child_that_shares_its_parents_state()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var j = new List<string>();
        var root = SceneObject.Create("Root");
        Assert.Contains(root, Scenes.Active.RootObjects);
        var child = SceneObject.Create("Child", root.Transform);
        // The parent is live, so attaching the probe runs Awake and OnEnable at once, without a
        // frame step.
        child.AddComponent(new Probe { Journal = j, Id = "Child" });
        Assert.Equal(["Child.Awake", "Child.OnEnable"], j);
        Assert.DoesNotContain(child, Scenes.Active.RootObjects);

        // Never added to a scene, so it is not live. The child made under it takes over that
        // state, and its probe adds nothing to the two entries already in the journal.
        var inert = new SceneObject("Inert");
        var under = SceneObject.Create("Under", inert.Transform);
        under.AddComponent(new Probe { Journal = j, Id = "Under" });
        Assert.False(under.IsLive);
        Assert.DoesNotContain(under, Scenes.Active.RootObjects);
        Assert.Equal(2, j.Count);
    }

    [Fact]
    public void ActionList_keeps_one_entry_per_listener_and_invokes_over_a_snapshot()
    {
        var calls = new List<string>();
        var list = new ActionList<int>();
        Action<int> c = v => calls.Add("c" + v);
        Action<int> b = v => calls.Add("b" + v);
        // Assigned null first because the lambda below names a itself, and C# wants a captured
        // variable assigned before that.
        Action<int> a = null!;
        a = v => { calls.Add("a" + v); list.Remove(b); list.Add(c); list.Remove(a); };
        list.Add(a);
        list.Add(a);
        list.Add(b);
        list.Add(b);
        Assert.Equal(2, list.Count);
        list.Invoke(1);
        Assert.Equal(["a1", "b1"], calls); // b was removed and c added during the call: this call did not see either change
        calls.Clear();
        // The first call turned the list from a, b into just c, so only c answers now.
        list.Invoke(2);
        Assert.Equal(["c2"], calls);
        list.Remove(b); // not there: no effect
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void MainThread_Post_from_another_thread_runs_on_the_game_thread_at_the_next_frame()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        int gameThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string, int)>();
        // Read on the game thread and captured, so the poster does not look the queue up from its
        // own thread.
        var queue = MainThread.Queue;
        var poster = new Thread(() => queue.Post(() =>
        {
            ran.Add(("first", Environment.CurrentManagedThreadId));
            MainThread.Post(() => ran.Add(("posted-while-draining", Environment.CurrentManagedThreadId)));
        }));
        poster.Start();
        poster.Join();
        // Join has returned, so the post is already made; the empty list shows that posting only
        // queues the action.
        Assert.Empty(ran);
        host.Step(1);
        // An action posted while the queue drains waits for the next frame, so an action that
        // reposts itself cannot hold up a frame.
        Assert.Equal([("first", gameThread)], ran);
        host.Step(1);
        Assert.Equal([("first", gameThread), ("posted-while-draining", gameThread)], ran);
    }
}

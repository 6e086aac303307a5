/*
 * Checks that destroying works in two stages: lookups and `IsAlive` treat the target as gone at
 * once, while the lifecycle callbacks wait for the teardown near the end of a frame. The tests
 * share a string journal between probes and systems, clear it after the setup frame, and compare
 * the entries that the next steps add. Delayed destruction and destroying from inside a teardown
 * are covered as well.
 */
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Core;

public sealed class DestroyTests
{
    private sealed class Marker : Behaviour { }

    /// <summary>
    /// Its two entries bracket the teardown: whatever the journal holds between "present" and "end"
    /// ran after presenting and before the frame closed.
    /// </summary>
    private sealed class EndMarks(List<string> j) : EngineSystem
    {
        protected internal override void Present() => j.Add("present");
        protected internal override void EndFrame() => j.Add("end");
    }

    [Fact]
    public void A_destroyed_object_reads_as_missing_at_once_and_is_torn_down_at_the_end_of_the_frame()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        SceneObject parent = null!, victim = null!;
        host.Load(s =>
        {
            parent = s.Add(new SceneObject("Parent"));
            victim = j.Probed("Victim", parent.Transform);
            victim.Tag = "Player";
            victim.AddComponent(new Marker());
            var hidden = j.Probed("Hidden", victim.Transform);
            hidden.AddComponent(new Marker());
            // Switched off before the scene runs, Hidden never wakes. Its marker is there for the
            // searches that include inactive objects, and its probe must add nothing to the
            // teardown.
            hidden.SetActive(false);
            j.Probed("Child", victim.Transform);
        });
        host.Runtime.AddSystem(new EndMarks(j));
        host.Step(1);
        // Child and marker are fetched before the destroy, because the same lookups come back
        // empty afterwards.
        var child = victim.Transform.Find("Child")!.SceneObject;
        var marker = victim.GetComponent<Marker>()!;

        j.Clear();
        EngineObject.Destroy(victim);
        Assert.False(victim.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(marker.IsAlive());
        Assert.False(victim.Transform.IsAlive());
        Assert.Null(EngineObject.FindFirst<Marker>(includeInactive: true));
        Assert.Empty(EngineObject.FindAll<Marker>(includeInactive: true));
        Assert.Null(EngineObject.FindWithTag("Player"));
        Assert.Null(EngineObject.Find("Child"));
        Assert.Null(parent.Transform.Find("Victim"));
        Assert.Null(parent.Transform.FindDeep("Child"));
        Assert.Null(parent.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(child.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Empty(j); // nothing runs yet

        host.Step(1);
        // Updates stop at once; OnDisable then OnDestroy for every woken component after presenting.
        Assert.DoesNotContain("Victim.Update", j);
        int present = j.IndexOf("present"), end = j.IndexOf("end");
        var teardown = j.Skip(present + 1).Take(end - present - 1).ToList();
        // Victim and Child each log OnDisable and OnDestroy, 2 x 2 = 4. Hidden never woke, and the
        // markers write no entries.
        Assert.Equal(4, teardown.Count);
        foreach (var id in new[] { "Victim", "Child" })
            Assert.True(teardown.IndexOf(id + ".OnDisable") < teardown.IndexOf(id + ".OnDestroy") && teardown.Contains(id + ".OnDisable"));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.DoesNotContain(victim, parent.Transform.Children.Select(t => t.SceneObject));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_destroying_from_OnDestroy_is_finished_too()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        SceneObject a = null!, b = null!;
        host.Load(s => { a = s.Add(j.Probed("A", frames: false)); b = s.Add(j.Probed("B", frames: false)); });
        host.Step(1);
        var chain = new ChainDestroy { Next = b };
        // A is already active in a running scene, so the component wakes here and is therefore due
        // an OnDestroy later.
        a.AddComponent(chain);

        j.Clear();
        EngineObject.Destroy(a.GetComponent<Probe>());
        Assert.Null(a.GetComponent<Probe>());
        Assert.True(a.IsAlive());
        EngineObject.Destroy(chain); // its OnDestroy destroys B in the same teardown
        host.Step(1);
        Assert.Equal(["A.OnDisable", "A.OnDestroy", "B.OnDisable", "B.OnDestroy"], j);
        Assert.True(a.IsAlive());
        Assert.DoesNotContain(b, Scenes.Active.RootObjects);
        // Probe and chain are both gone; the transform counts as a component and stays with the
        // object.
        Assert.Equal([a.Transform], a.Components);
    }

    private sealed class ChainDestroy : Behaviour
    {
        public SceneObject? Next;
        protected internal override void OnDestroy() => Destroy(Next);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_seconds()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        SceneObject a = null!;
        host.Load(s => a = s.Add(j.Probed("A", frames: false)));
        host.Step(1, 0.125f);
        EngineObject.Destroy(a, 0.5f);
        // Three frames of 0.125 s make 0.375 s of the 0.5 s delay. The 20 frames at scale zero add
        // nothing, and the one after them reaches exactly 0.5 s, as 0.125 has no rounding error in
        // binary.
        host.Step(3, 0.125f);
        Assert.True(a.IsAlive());
        Time.TimeScale = 0f;
        host.Step(20, 0.125f);
        Assert.True(a.IsAlive());
        Time.TimeScale = 1f;
        host.Step(1, 0.125f);
        Assert.False(a.IsAlive());
        // The callback is the last entry, so the teardown ran in the very frame in which the delay
        // ran out.
        Assert.Equal("A.OnDestroy", j[^1]);
    }
}

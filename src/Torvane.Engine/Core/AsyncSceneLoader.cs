using System.Collections.Concurrent;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Core;

/// <summary>
/// Asynchronous scene loads with honest progress. A load goes through three stages:
/// <list type="number">
/// <item>Build, on a worker thread: the scene's build function makes its inert hierarchy (meshes, colliders, widgets)
/// while the old scene keeps running. Progress 0 to 0.6, measured by the root objects made against the count the same
/// scene had the last time it was built (held at 0 the first time, when there is nothing honest to compare with).</item>
/// <item>Upload, on the main thread: meshes and textures the new scene draws go to the GPU a few milliseconds per
/// frame, so its first frame does not upload everything at once. Progress 0.6 to 0.9. Nothing to do without a GL
/// context.</item>
/// <item>Activation, in one frame once <see cref="SceneLoadOperation.AllowSceneActivation"/> is set: the old scene is
/// destroyed (kept objects stay) and the new one comes to life. Progress 1.</item>
/// </list>
/// Build functions (and the templates they build) must therefore only build: no lifecycle, no live objects, no GPU
/// calls, as the engine's contract for templates already says.
/// </summary>
internal sealed class AsyncSceneLoader(Runtime runtime)
{
    /// <summary>Main-thread time per frame spent on uploads for loads.</summary>
    internal const double UploadBudgetSeconds = 0.006;

    private const float BuildShare = 0.6f;

    private sealed class Job(SceneLoadOperation op, Scene scene, Task build)
    {
        public readonly SceneLoadOperation Op = op;
        public readonly Scene Scene = scene;
        public readonly Task Build = build;
        public GpuWarmup? Warmup;
        public int Expected = KnownRootCounts.GetValueOrDefault(op.SceneName);
    }

    /// <summary>Root objects each scene had when it was last built, for the build stage's progress.</summary>
    private static readonly ConcurrentDictionary<string, int> KnownRootCounts = new(StringComparer.Ordinal);

    private readonly List<Job> _jobs = new();

    public bool Busy => _jobs.Count > 0;

    public SceneLoadOperation Start(string name)
    {
        var op = new SceneLoadOperation(name);
        var build = Scenes.BuilderOf(name);
        if (build == null)
        {
            Log.Error($"[Scenes] no scene named '{name}' is registered");
            op.HasFailed = true;
            op.Progress = 1f;
            op.IsDone = true;
            return op;
        }
        var scene = new Scene(name) { _building = true };
        var rt = runtime;
        var task = Task.Run(() =>
        {
            // Static facades a build function may read (layer names, the quality level) answer for this engine while it
            // builds, and everything live refuses it; the worker thread goes back to whatever it had after, so no later
            // work on it finds this engine.
            var previous = Runtime.CurrentOrNull;
            Runtime.CurrentOrNull = rt;
            try { Runtime.Build(scene, build); }
            finally { Runtime.CurrentOrNull = previous; }
        });
        _jobs.Add(new Job(op, scene, task));
        return op;
    }

    /// <summary>Once a frame on the main thread, after the routines.</summary>
    public void Advance()
    {
        for (int i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            var op = job.Op;
            if (!job.Build.IsCompleted)
            {
                if (job.Expected > 0)
                    op.Progress = MathF.Max(op.Progress, BuildShare * MathF.Min(0.95f, job.Scene._roots.Count / (float)job.Expected));
                continue;
            }
            if (job.Build.IsFaulted || job.Build.IsCanceled)
            {
                var ex = job.Build.Exception?.GetBaseException();
                Log.Error($"[Scenes] building the scene '{op.SceneName}' failed: {ex}");
                _jobs.RemoveAt(i--);
                op.HasFailed = true;
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
                continue;
            }
            if (job.Warmup == null)
            {
                KnownRootCounts[op.SceneName] = job.Scene._roots.Count;
                job.Warmup = GpuWarmup.Collect(job.Scene);
            }
            if (!job.Warmup.Done)
            {
                job.Warmup.Step(UploadBudgetSeconds);
                op.Progress = BuildShare + (0.9f - BuildShare) * job.Warmup.Fraction;
                // The upload stage takes its time from the frames that follow, not from this one's.
                if (!job.Warmup.Done) continue;
            }
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) continue;
            _jobs.RemoveAt(i--);
            runtime.Activate(job.Scene);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }
}

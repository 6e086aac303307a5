namespace Torvane.Engine.Platform;

/// <summary>Continuations of platform tasks, run on the game's thread through the engine's main-thread queue.</summary>
public static class MainThreadTasks
{
    /// <summary>
    /// Run <paramref name="continuation"/> on the main thread once the task has finished (also when it was cancelled or
    /// failed). It never runs inside this call: at the earliest at the next frame's drain.
    /// </summary>
    public static void ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var queue = MainThread.Queue;
        if (task.IsCompleted) queue.Post(() => continuation(task));
        else task.ContinueWith(t => queue.Post(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var queue = MainThread.Queue;
        if (task.IsCompleted) queue.Post(() => continuation(task));
        else task.ContinueWith(t => queue.Post(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}

/// <summary>Hands work to the main thread a given number of frames from now (the stand-ins' "answers later").</summary>
internal sealed class FrameDelivery(MainThreadQueue queue)
{
    /// <summary>Run at the drain <paramref name="frames"/> frames from now (1 = the next frame); below 0, never.</summary>
    public void After(int frames, Action action)
    {
        if (frames < 0) return;
        if (frames <= 1) queue.Post(action);
        else queue.Post(() => After(frames - 1, action));
    }
}

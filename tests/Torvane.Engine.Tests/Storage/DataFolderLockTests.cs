/*
 * Checks that a data folder has one holder at a time: while one lock is held a second TryAcquire
 * fails, and disposing the first frees the folder.
 */
namespace Torvane.Engine.Tests.Storage;

public sealed class DataFolderLockTests
{
    [Fact]
    public void One_holder_at_a_time_and_the_folder_is_free_again_once_let_go()
    {
        // Nothing creates this folder beforehand, so the first TryAcquire must cope with its
        // absence.
        var dir = Path.Combine(Path.GetTempPath(), "torvane-lock-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            Assert.True(DataFolderLock.TryAcquire(dir, out var first, out _, out _));

            // A second hold, even from this process, is refused and names the holder.
            Assert.False(DataFolderLock.TryAcquire(dir, out var second, out var problem, out bool inUse));
            Assert.Null(second);
            Assert.True(inUse);
            Assert.Equal($"the data folder '{dir}' is in use by another Torvane (process {Environment.ProcessId})", problem);

            first!.Dispose();
            // The lock file outlives the hold and still carries the last holder's process id.
            Assert.Equal(Environment.ProcessId.ToString(), File.ReadAllText(Path.Combine(dir, DataFolderLock.FileName)).Trim());
            Assert.True(DataFolderLock.TryAcquire(dir, out var again, out _, out _));
            again!.Dispose();
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }
}

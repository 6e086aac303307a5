namespace Torvane.Engine.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void Entries_reach_the_capture_and_are_appended_to_the_log_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "torvane-log-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "state", "torvane.log");
        try
        {
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.GetDirectoryName(file)!).FullName, "torvane.log"), "earlier run\n");
            using var capture = Log.Capture();
            var sink = new FileLogSink(file);
            Log.AddSink(sink);
            Log.Info("[Wallet] Saldo awal ditulis");
            Log.Warning("[Ads] iklan belum dimuat");
            Log.RemoveSink(sink);
            Log.Error("[Late] not in the file");
            sink.Dispose();
            // A thread that picked up the sink list before the removal may still write to it once it is closed.
            sink.Write(new LogEntry(LogLevel.Error, "[Late] after closing"));
            // The file sink takes every thread's entries (tests running alongside write too): look at ours.
            var lines = File.ReadAllLines(file);
            Assert.Equal("earlier run", lines[0]);
            var ours = lines.Where(l => l.Contains("[Wallet]") || l.Contains("[Ads]") || l.Contains("[Late]")).ToArray();
            Assert.Equal(2, ours.Length);
            Assert.EndsWith("[Info] [Wallet] Saldo awal ditulis", ours[0]);
            Assert.EndsWith("[Warning] [Ads] iklan belum dimuat", ours[1]);
            Assert.Equal(["[Wallet] Saldo awal ditulis"], capture.Infos);
            Assert.Equal(["[Late] not in the file"], capture.Errors);
        }
        finally { Directory.Delete(dir, true); }
    }
}

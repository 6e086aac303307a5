using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Audio;

namespace Torvane.Bench;

/// <summary>The exhaust sound: its clips written out to look at, and its cost on three bikes with the mixer running.</summary>
internal static class ExhaustSoundBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        Program.Add("exhaust-wav", "write every exhaust profile's five layers as WAV files into a folder (default: a new temp folder)", WriteWavs);
    }

    private static int WriteWavs(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "torvane-exhaust-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        GameContent.RegisterAll();
        Console.WriteLine($"content with {ExhaustSounds.Library.profiles!.Count} exhaust profiles made in {watch.ElapsedMilliseconds} ms");
        string[] layers = ["idle", "low", "mid", "high", "decel"];
        foreach (var p in ExhaustSounds.Library.profiles)
        {
            if (p == null) continue;
            for (int i = 0; i < layers.Length; i++)
            {
                var clip = p.Clip(i);
                if (clip == null) continue;
                string path = Path.Combine(dir, $"{p.profileId}_{i}_{layers[i]}.wav");
                File.WriteAllBytes(path, WavReader.Write16(clip));
                Console.WriteLine($"  {Path.GetFileName(path)}: {clip.Length:0.000} s");
            }
        }
        Console.WriteLine(dir);
        return 0;
    }
}

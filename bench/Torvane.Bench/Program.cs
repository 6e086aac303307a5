/*
 * Picks a benchmark by its first argument, runs it and passes its return value back as the process
 * exit code. Some benches are listed in the table; others call Add from module initializers, which
 * run before Main reads it.
 */
namespace Torvane.Bench;

/// <summary>Benchmarks: `dotnet run -c Release --project bench/Torvane.Bench -- NAME` (no name lists them).</summary>
public static class Program
{
    /// <summary>
    /// Lookup is case-sensitive, and Add goes through the indexer, so a repeated name replaces the
    /// earlier entry.
    /// </summary>
    private static readonly Dictionary<string, (string about, Func<string[], int> run)> Benches = new()
    {
        ["core"] = ("2,000 objects, 5,000 behaviours, 1,000 frames: ns per behaviour call, bytes per frame", CoreBench.Run),
        ["bike"] = ("one riding bike: its cost per frame and per physics step, bytes allocated per frame", BikeBench.Run),
        ["physics"] = ("bike body with two wheel rays, 40 kinematic cars, 20k-triangle ground: ms and bytes per step, ours and raw Jitter2", PhysicsBench.Run),
        ["render"] = ("window fps at 1280x720 (needs a display): 500 objects of ~500 triangles, 8 lights, shadows; ours and a naive raylib loop", RenderBench.Run),
    };

    public static int Main(string[] args)
    {
        // A missing name lists the table and exits 0; an unknown one prints the same list but
        // exits 2.
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("benchmarks:");
            foreach (var (name, (about, _)) in Benches) Console.WriteLine($"  {name,-10} {about}");
            return args.Length == 0 ? 0 : 2;
        }
        return bench.run(args[1..]);
    }

    /// <summary>Register a benchmark from another file (each bench adds itself here).</summary>
    public static void Add(string name, string about, Func<string[], int> run) => Benches[name] = (about, run);
}

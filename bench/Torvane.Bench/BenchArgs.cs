namespace Torvane.Bench;

/// <summary>The arguments most benchmarks share: <c>--rounds N</c> and the name of one part to run alone.</summary>
internal static class BenchArgs
{
    public static (int Rounds, string? Only) RoundsAndPart(string[] args, int rounds)
    {
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out int r)) rounds = Math.Max(1, r);
            else only = args[i];
        }
        return (rounds, only);
    }
}

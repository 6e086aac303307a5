namespace Torvane.Engine.Rendering;

/// <summary>
/// Whether a GL context exists. Without one (tests, benchmarks, --headless) nothing is uploaded and nothing is drawn:
/// assets keep their CPU data and the render system skips its passes. Each window opening starts a new generation, so
/// GPU handles made under an earlier window read as absent and are made again on first use.
/// </summary>
internal static class Gpu
{
    public static bool Available { get; private set; }
    public static int Generation { get; private set; }

    public static void ContextOpened()
    {
        Generation++;
        Available = true;
    }

    public static void ContextClosing()
    {
        RenderSystem.ReleaseSharedGpu();
        Available = false;
    }

    /// <summary>True when a handle made in <paramref name="generation"/> is still valid.</summary>
    public static bool IsCurrent(int generation) => Available && generation == Generation;
}

namespace Torvane.Engine.Rendering;

/// <summary>
/// Whether a GL context exists. Without one (tests, benchmarks, --headless) nothing is uploaded and nothing is drawn:
/// assets keep their CPU data and the render system skips its passes. Each window opening starts a new generation, so
/// GPU handles made under an earlier window read as absent and are made again on first use. raylib keeps one window
/// and context per process, so this is the one process-wide piece of GPU state; the objects made in the context belong
/// to the render system or the asset that made them.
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

    /// <summary>The context is about to go; engines free what they made in it before this (at their shutdown).</summary>
    public static void ContextClosing() => Available = false;

    /// <summary>True when a handle made in <paramref name="generation"/> is still valid.</summary>
    public static bool IsCurrent(int generation) => Available && generation == Generation;
}

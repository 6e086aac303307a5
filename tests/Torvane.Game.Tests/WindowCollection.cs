namespace Torvane.Game.Tests;

/// <summary>Tests that open a GL window: raylib is one per process, so they run one at a time, and only with a display.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

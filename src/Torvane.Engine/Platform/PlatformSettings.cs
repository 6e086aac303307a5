namespace Torvane.Engine.Platform;

/// <summary>How the desktop advert stand-in behaves.</summary>
public enum AdMode
{
    /// <summary>Nothing is ever ready: every show-then-continue runs its continuation at once. The desktop default.</summary>
    Off,
    /// <summary>An advert opens, records its impression and closes on the next frame, with nothing drawn.</summary>
    Instant,
    /// <summary>A full-screen placeholder card over the game with a close button after one second, and a banner strip.</summary>
    Overlay,
}

/// <summary>
/// The platform choices of one running engine, set by the command line (--ads, --require-online) or by a scene that
/// wants to show a service. The stand-ins read them when they act, so a change takes effect at their next call.
/// </summary>
public sealed class PlatformSettings
{
    public AdMode AdMode = AdMode.Off;

    /// <summary>
    /// Whether the connectivity gate may block play. This is a single-player game with no online service, so blocking
    /// it offline would only lock players out: off, the gate reports online without looking.
    /// </summary>
    public bool RequireOnline;

    /// <summary>
    /// The phone system's API level the stand-ins report. The desktop reports a level whose gallery needs no storage
    /// permission; a scene or test can report an older one to walk the older phones' road.
    /// </summary>
    public int ApiLevel = 29;

    public static bool TryParseAdMode(string? text, out AdMode mode)
    {
        switch (text)
        {
            case "off": mode = AdMode.Off; return true;
            case "instant": mode = AdMode.Instant; return true;
            case "overlay": mode = AdMode.Overlay; return true;
            default: mode = AdMode.Off; return false;
        }
    }
}

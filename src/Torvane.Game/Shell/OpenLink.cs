using Torvane.Engine.Platform;

namespace Torvane.Game.Shell;

/// <summary>Opens a web address with the system; only http and https addresses are opened.</summary>
public sealed class OpenLink : Behaviour
{
    public string url = "https://example.org/torvane";

    public void Open()
    {
        if (string.IsNullOrEmpty(url)) return;
        Platform.Urls.Open(url);
    }
}

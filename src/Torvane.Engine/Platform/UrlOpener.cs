using System.Diagnostics;

namespace Torvane.Engine.Platform;

/// <summary>Opens a web address with the system (its browser or the app registered for it).</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused or nothing could be started.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop opener: only absolute http and https addresses, handed to xdg-open as one argument with no shell in
/// between, so nothing in an address can become a command.
/// </summary>
public sealed class DesktopUrlOpener(Func<ProcessStartInfo, bool>? start = null) : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _start = start ?? StartProcess;

    /// <summary>The address as it will be handed over, or null when it is not an http or https address.</summary>
    public static string? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public bool Open(string url)
    {
        var accepted = Accept(url);
        if (accepted == null)
        {
            Log.Warning($"[UrlOpener] refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(accepted);
        try { return _start(info); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"[UrlOpener] could not open '{accepted}': {ex.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p != null;
    }
}

/// <summary>The phone's network settings screen.</summary>
public interface ISystemSettings
{
    /// <summary>Open the network settings; throws when the platform has no such screen.</summary>
    void OpenNetworkSettings();
}

/// <summary>A Linux desktop has no one network settings screen to open, so this always fails with a reason.</summary>
public sealed class DesktopSystemSettings : ISystemSettings
{
    public void OpenNetworkSettings() =>
        throw new PlatformNotSupportedException("this desktop has no network settings screen to open; use the system's own network settings");
}

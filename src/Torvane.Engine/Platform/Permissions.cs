namespace Torvane.Engine.Platform;

/// <summary>Run-time permissions the phone asks the player for.</summary>
public interface IPermissionService
{
    bool HasUserAuthorizedPermission(string permission);
    void RequestUserPermission(string permission);
}

/// <summary>The desktop asks for nothing: every permission counts as granted.</summary>
public sealed class DesktopPermissions : IPermissionService
{
    public List<string> Requested { get; } = new();
    public bool HasUserAuthorizedPermission(string permission) => true;
    public void RequestUserPermission(string permission) => Requested.Add(permission);
}

/// <summary>The app-tracking permission of the phones that have one.</summary>
public interface ITrackingPermission
{
    /// <summary>Whether this platform asks for tracking permission at all.</summary>
    bool IsSupported { get; }

    /// <summary>Ask; the callback gets the status name.</summary>
    void Request(Action<string> onStatus);
}

/// <summary>The desktop has no tracking permission to ask for.</summary>
public sealed class DesktopTrackingPermission : ITrackingPermission
{
    public bool IsSupported => false;
    public void Request(Action<string> onStatus) => onStatus("NOT_SUPPORTED");
}

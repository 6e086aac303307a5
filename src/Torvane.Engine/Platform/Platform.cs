namespace Torvane.Engine.Platform;

/// <summary>
/// The phone's services as the running engine has them: each is the desktop stand-in unless a test or host set its
/// own (<see cref="Runtime.SetService{T}"/>). All of them raise their results on the main thread.
/// </summary>
public static class Platform
{
    /// <summary>The platform's name as logs report it.</summary>
    public const string Name = "LinuxPlayer";

    private static Runtime Rt => Runtime.Current;

    public static PlatformSettings Settings => SettingsOf(Rt);
    public static PlatformSettings SettingsOf(Runtime runtime) => runtime.GetService(static () => new PlatformSettings());

    public static IAdNetwork Ads => Rt.GetService<IAdNetwork>(static () => new DesktopAdNetwork(Runtime.Current));
    public static IConsentPlatform Consent => Rt.GetService<IConsentPlatform>(static () => new DesktopConsentPlatform(Runtime.Current));
    public static IPushMessaging Push => Rt.GetService<IPushMessaging>(static () => new DesktopPushMessaging(Runtime.Current));
    public static IPermissionService Permissions => Rt.GetService<IPermissionService>(static () => new DesktopPermissions());
    public static ITrackingPermission Tracking => Rt.GetService<ITrackingPermission>(static () => new DesktopTrackingPermission());
    public static INetworkReachability Network => Rt.GetService<INetworkReachability>(static () => new DesktopReachability());
    public static IConnectivityProbe Probe => Rt.GetService<IConnectivityProbe>(static () => new HttpConnectivityProbe());
    public static IUrlOpener Urls => Rt.GetService<IUrlOpener>(static () => new DesktopUrlOpener());
    public static ISystemSettings SystemSettings => Rt.GetService<ISystemSettings>(static () => new DesktopSystemSettings());
    public static IGalleryExporter Gallery => Rt.GetService<IGalleryExporter>(static () => new DesktopGalleryExporter());
    public static AppLifecycle App => AppLifecycle.Of(Rt);

    /// <summary>The desktop ad stand-in of the running engine (made when first asked for), for scenes and tests that script it.</summary>
    public static DesktopAdNetwork? DesktopAds => Ads as DesktopAdNetwork;
    public static DesktopConsentPlatform? DesktopConsent => Consent as DesktopConsentPlatform;
    public static DesktopPushMessaging? DesktopPush => Push as DesktopPushMessaging;
    public static DesktopReachability? DesktopNetwork => Network as DesktopReachability;
}

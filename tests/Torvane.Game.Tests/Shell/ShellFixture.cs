using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Platform;

namespace Torvane.Game.Tests.Shell;

/// <summary>A headless engine with the content registered and the desktop stand-ins at hand.</summary>
internal sealed class ShellFixture : IDisposable
{
    public readonly HeadlessHost Host;

    public ShellFixture()
    {
        GameContent.RegisterAll();
        Host = new HeadlessHost();
        Host.Load(_ => { }, "Shell Empty");
    }

    public DesktopAdNetwork Ads => Platform.DesktopAds!;
    public DesktopConsentPlatform Consent => Platform.DesktopConsent!;
    public DesktopPushMessaging Push => Platform.DesktopPush!;
    public PlatformSettings Settings => Platform.Settings;

    /// <summary>A live object in the active scene carrying the component.</summary>
    public T Add<T>(T component, string name = "Shell Test Object") where T : Component
    {
        var o = SceneObject.Create(name);
        return o.AddComponent(component);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Step(int frames, float frameTime) => Host.Step(frames, frameTime);
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames);

    /// <summary>
    /// Step frames until the condition holds, for work that takes real time elsewhere (a scene built on a worker, a
    /// request to a local server): each frame is the usual frame time, with a short real pause between frames.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Host.Dispose();
}

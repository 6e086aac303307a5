using Torvane.Content;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Game.Tests.Garage;

/// <summary>
/// The shipped garage, headless at 1280x720, and a pointer to tap its widgets with. The garage's set keeps its
/// materials in shared caches made for one engine at a time, so the tests that build it here run on their own
/// (<see cref="Collection"/>), never beside another class building a garage on another thread.
/// </summary>
internal static class GarageDriver
{
    public const string Collection = "Garage scene on its own";

    public static HeadlessHost Open()
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.LoadScene(GarageScene.Name);
        host.Step(3);
        return host;
    }

    public static void Tap(HeadlessHost host, Selectable widget)
    {
        host.Input.PointerPosition = widget.RectTransform.ScreenPointAt(new Vector2(0.5f, 0.5f));
        host.Input.ButtonDown();
        host.Step();
        host.Input.ButtonUp();
        // One more frame: what the tap opened is laid out as the next frame starts.
        host.Step(2);
    }

    public static T Widget<T>(string name) where T : Component =>
        EngineObject.FindAll<T>(includeInactive: true).Single(w => w.SceneObject.Name == name);
}

[CollectionDefinition(GarageDriver.Collection, DisableParallelization = true)]
public sealed class GarageSceneCollection;

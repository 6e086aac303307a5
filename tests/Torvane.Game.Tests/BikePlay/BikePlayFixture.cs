using System.Reflection;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.BikePlay;

/// <summary>A headless engine with scripted keys and a bare bike whose controller does not simulate (tests set its state).</summary>
internal sealed class BikePlayFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedInput Keys;
    public TorvaneBikeController Bike = null!;

    public BikePlayFixture()
    {
        Keys = Host.Runtime.GetSystem<InputSystem>().UseScripted();
    }

    /// <summary>Load a scene holding one idle bike; <paramref name="build"/> adds what the test needs under or beside it.</summary>
    public void Load(Action<Scene, SceneObject> build)
    {
        Host.Load(scene =>
        {
            var bikeObject = new SceneObject("TorvaneTestBike");
            Bike = bikeObject.AddComponent(new TorvaneBikeController { Enabled = false });
            build(scene, bikeObject);
            scene.Add(bikeObject);
        });
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Set a controller state value the simulation normally owns (read-only to other components).</summary>
    public static void SetState(TorvaneBikeController bike, string name, object value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var p = typeof(TorvaneBikeController).GetProperty(name, flags);
        if (p != null) { p.SetValue(bike, value); return; }
        var f = typeof(TorvaneBikeController).GetField(name, flags) ?? throw new MissingMemberException(name);
        f.SetValue(bike, value);
    }

    public void Dispose() => Host.Dispose();
}

namespace Torvane.Engine.Core;

/// <summary>
/// An engine service with a slot in the frame (physics, animation, cameras, rendering, input). One instance per running
/// engine, made on first use; the frame calls the phases in this order: PollInput, PhysicsStep (per fixed step),
/// Animate, UpdateCameras, Render, Present, EndFrame.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The engine this system runs in (set when it is added).</summary>
    protected internal Runtime? Engine { get; internal set; }

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void PollInput() { }
    /// <summary>Once per fixed step, after FixedUpdate and the routines waiting for the step.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    /// <summary>After Update and its routines: animators and rig constraints.</summary>
    protected internal virtual void Animate(float dt) { }
    /// <summary>After LateUpdate: camera brains.</summary>
    protected internal virtual void UpdateCameras() { }
    protected internal virtual void Render() { }
    /// <summary>After the end-of-frame routines.</summary>
    protected internal virtual void Present() { }
    /// <summary>After deferred destruction, last thing in the frame.</summary>
    protected internal virtual void EndFrame() { }
    protected internal virtual void OnSceneUnloaded(Scene scene) { }
    protected internal virtual void Shutdown() { }
}

namespace Torvane.Game.Appearance;

/// <summary>One LED of a strip or ring lit by the CPU: a material slot of a renderer at a position along the strip.</summary>
public sealed class MotorLightSegment
{
    public Renderer? renderer;
    /// <summary>Material slot of <see cref="renderer"/>.</summary>
    public int materialIndex;
    /// <summary>Where the LED sits along the strip or ring, 0..1.</summary>
    public float position;

    /// <summary>This segment's property block, made on its first write and reused.</summary>
    internal PropertyBlock? Block;
}

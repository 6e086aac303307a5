namespace Torvane.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>A light: directional (the sun), point or spot (headlamps). Spot lights shine along the object's forward.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Reach of point and spot lights, in metres.</summary>
    public float Range = 10f;
    /// <summary>Full angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle = 30f;
    /// <summary>Full angle of the bright inner cone; 0 means 70 % of the outer one.</summary>
    public float InnerSpotAngle;
    /// <summary>Shadows are drawn for the brightest directional light.</summary>
    public LightShadows Shadows = LightShadows.None;
    public float ShadowStrength = 0.85f;

    protected internal override void OnEnable() => RenderSystem.Of()?.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of()?.Remove(this);
}

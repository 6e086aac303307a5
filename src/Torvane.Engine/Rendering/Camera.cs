using Screen = Torvane.Engine.Input.Screen;

namespace Torvane.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the world: perspective or orthographic, explicit near and far planes, a depth order among cameras, a
/// layer culling mask and an optional target texture (otherwise the screen). Screen points have their origin at the
/// lower left, in pixels of the camera's target, with z the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    /// <summary>Half the height of the orthographic view, in metres.</summary>
    public float OrthographicSize = 5f;
    public float Depth;
    public int CullingMask = Layers.Everything;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public RenderTexture? TargetTexture;
    /// <summary>Whether this camera draws directional shadows.</summary>
    public bool RenderShadows = true;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => RenderSystem.Of()?.MainCamera();

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderSystem.Of()?.SortedCameras() ?? [];

    public int PixelWidth => TargetTexture.IsAlive() ? TargetTexture.Width : Screen.Width;
    public int PixelHeight => TargetTexture.IsAlive() ? TargetTexture.Height : Screen.Height;
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    public Matrix4x4 WorldToCameraMatrix => ClipSpace.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>The projection, its far plane no further than <paramref name="farLimit"/>.</summary>
    internal Matrix4x4 ProjectionFor(float aspect, float farLimit = float.PositiveInfinity)
    {
        float near = MathF.Max(NearClipPlane, 1e-3f), far = MathF.Max(MathF.Min(FarClipPlane, farLimit), near + 1e-3f);
        return Orthographic ? ClipSpace.Orthographic(OrthographicSize, aspect, near, far) : ClipSpace.Perspective(FieldOfView, aspect, near, far);
    }

    internal Matrix4x4 ViewProjection(float aspect) => WorldToCameraMatrix * ProjectionFor(aspect);

    /// <summary>x, y in 0..1 from the lower left of the view; z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(Aspect));
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1 from the lower left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Matrix4x4.Invert(ViewProjection(Aspect), out var inv);
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, b - a);
    }

    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / MathF.Max(1, PixelWidth), screen.Y / MathF.Max(1, PixelHeight)));

    /// <summary>The world point at a screen position (lower-left origin) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        if (Orthographic) return ray.Origin + ray.Direction * (screen.Z - NearClipPlane);
        return Transform.Position + ray.Direction * (screen.Z / MathF.Max(cos, 1e-6f));
    }

    /// <summary>Draw this camera now into its target (photo capture, one-off renders). Does nothing without a GL context.</summary>
    public void Render() => RenderSystem.Of()?.RenderNow(this);

    protected internal override void OnEnable() => RenderSystem.Of()?.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of()?.Remove(this);
}

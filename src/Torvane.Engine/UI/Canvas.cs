using Torvane.Engine.Input;

namespace Torvane.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the screen, matching width, height or a mix.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a screen of another shape than the reference resolution is fitted (with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
public enum ScreenMatchMode
{
    /// <summary>Match the width, the height, or a logarithmic mix of the two (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference rectangle always fits: the canvas is the reference size or larger on one axis.</summary>
    Expand,
    /// <summary>The canvas never exceeds the reference size: it is the reference size or smaller on one axis.</summary>
    Shrink,
}

/// <summary>
/// The root of a screen-space UI: its rectangle is the whole screen in canvas units. Canvases draw after the 3D pass
/// in ascending sort order (ties in scene order); the highest one receives the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    // Scaler settings are read again at the next UI pass (or after any rectangle change).
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1280f, 720f);
    public ScreenMatchMode ScreenMatch = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 fits the width, 1 the height, in between a logarithmic mix.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public float ConstantScale = 1f;
    public int SortOrder;

    internal int _registrationIndex;

    private int _scaleVersion = -1;
    private UiSystem? _ui;
    private float _scale = 1f;
    private Rect _root;

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            Refresh();
            return _scale;
        }
    }

    private void Refresh()
    {
        var ui = _ui ??= UiSystem.Of(SceneObject);
        if (_scaleVersion == ui.LayoutVersion) return;
        _scaleVersion = ui.LayoutVersion;
        int w = Screen.Width, h = Screen.Height;
        _scale = ComputeScale(w, h);
        _root = new Rect(0, 0, w / _scale, h / _scale);
    }

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(0.01f, ConstantScale);
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float sx = screenWidth / ReferenceResolution.X, sy = screenHeight / ReferenceResolution.Y;
        switch (ScreenMatch)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
        }
        float logW = MathF.Log2(sx), logH = MathF.Log2(sy);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>The screen in canvas units.</summary>
    public Rect RootRect
    {
        get
        {
            Refresh();
            return _root;
        }
    }

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>False for a canvas inside another: it is then drawn, placed and hit as part of the outer one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    protected internal override void OnEnable() => (_ui ??= UiSystem.Of(SceneObject)).Register(this);
    protected internal override void OnDisable() => (_ui ??= UiSystem.Of(SceneObject)).Unregister(this);
}

using Torvane.Engine.UI;

namespace Torvane.Game.Appearance;

/// <summary>
/// The lamp colour picker of the garage lighting editor (one for colour A, one for colour B): a saturation/value
/// square, a hue slider over a generated hue strip, red, green, blue and alpha sliders, a hex field and a swatch, all
/// kept on one current colour. Changes are reported live while the player drags, or with <see cref="livePreview"/>
/// off only when the pointer is let go (a typed hex colour is always reported at once). Greys keep the hue they had,
/// so dragging to white and back does not jump the hue to red.
/// </summary>
public sealed class MotorLightingColorPickerUI : Behaviour
{
    /// <summary>The saturation/value square; takes the pointer.</summary>
    public RawImage? svImage;
    /// <summary>Marker at the current saturation and value.</summary>
    public RectTransform? svHandle;
    /// <summary>Hue 0..1.</summary>
    public Slider? hueSlider;
    /// <summary>Shows the generated hue strip behind the hue slider.</summary>
    public RawImage? hueGradientImage;
    public Slider? rSlider, gSlider, bSlider;
    /// <summary>Alpha, 0..1.</summary>
    public Slider? aSlider;
    public Image? previewSwatch;
    /// <summary>Six hex digits (or the three-digit short form) for red, green and blue, with or without "#".</summary>
    public InputField? hexRGBInput;
    /// <summary>Report every change at once; off: only on release or hex entry.</summary>
    public bool livePreview = true;
    /// <summary>Red, green and blue sliders run 0..255 in whole numbers; otherwise 0..1.</summary>
    public bool rgbSlidersUse255 = true;
    /// <summary>Edge of the square's texture, 32..512.</summary>
    public int svTextureSize = 256;
    /// <summary>Length of the hue strip's texture, 16..512.</summary>
    public int hueTextureHeight = 256;

    public const string SquareTextureName = "Lighting SV (runtime)";
    public const string HueTextureName = "Lighting Hue (runtime)";

    /// <summary>Raised with the current colour (see <see cref="livePreview"/>).</summary>
    public event Action<Color>? OnColorChanged;

    /// <summary>The colour the picker shows (alpha as given, even beyond 1).</summary>
    public Color CurrentColor { get; private set; } = new(1f, 1f, 1f, 1f);

    private float hue, saturation, value = 1f, alpha = 1f;
    private bool initialized, updating;
    private Texture2D? _svTexture, _hueTexture;
    private float _squareHue = float.NaN;
    private CanvasGroup? _group;
    private Action<float>? _onHue, _onRgb;
    private Action<string>? _onHex;

    internal float Hue => hue;
    internal Texture2D? SquareTexture => _svTexture;
    internal Texture2D? HueTexture => _hueTexture;

    protected override void Awake() => Setup();

    private void Setup()
    {
        if (initialized) return;
        initialized = true;
        updating = true;
        try
        {
            if (hueSlider.IsAlive())
            {
                hueSlider.MinValue = 0f;
                hueSlider.MaxValue = 1f;
                hueSlider.WholeNumbers = false;
                hueSlider.OnValueChanged.Add(_onHue = OnHueSlider);
                CommitHandlerOn(hueSlider.SceneObject);
            }
            _onRgb = OnRgbSlider;
            float top = rgbSlidersUse255 ? 255f : 1f;
            foreach (var s in (ReadOnlySpan<Slider?>)[rSlider, gSlider, bSlider, aSlider])
            {
                if (!s.IsAlive()) continue;
                bool isAlpha = ReferenceEquals(s, aSlider);
                s.MinValue = 0f;
                s.MaxValue = isAlpha ? 1f : top;
                s.WholeNumbers = !isAlpha && rgbSlidersUse255;
                s.OnValueChanged.Add(_onRgb);
                CommitHandlerOn(s.SceneObject);
            }
            if (hexRGBInput.IsAlive()) hexRGBInput.OnEndEdit.Add(_onHex = OnHexEndEdit);
            if (svImage.IsAlive())
            {
                // Presses anywhere on the square, marker included, go to the square.
                svImage.RaycastTarget = true;
                if (svHandle.IsAlive() && svHandle.SceneObject.GetComponent<Graphic>() is { } marker) marker.RaycastTarget = false;
                var pad = svImage.SceneObject.GetComponent<MotorLightingPickerPointerHandler>()
                          ?? svImage.SceneObject.AddComponent(new MotorLightingPickerPointerHandler());
                pad.owner = this;
                pad.isSVPad = true;
            }
        }
        finally
        {
            updating = false;
        }
        DrawHueStrip();
        Show(CurrentColor);
    }

    private void CommitHandlerOn(SceneObject o)
    {
        var h = o.GetComponent<MotorLightingPickerPointerHandler>() ?? o.AddComponent(new MotorLightingPickerPointerHandler());
        h.owner = this;
        h.isSVPad = false;
    }

    // ------------------------------------------------------------------ public calls

    /// <summary>Shows a colour without reporting it (the editor's call when another channel is selected).</summary>
    public void SetColorWithoutNotify(Color color)
    {
        Setup();
        Show(color);
    }

    /// <summary>Locks or unlocks the whole picker through its own canvas group: faded to <paramref name="disabledAlpha"/> when locked.</summary>
    public void SetInteractable(bool allowed, float disabledAlpha)
    {
        _group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent(new CanvasGroup());
        _group.Interactable = allowed;
        _group.BlocksRaycasts = allowed;
        _group.Alpha = allowed ? 1f : Math.Clamp(disabledAlpha, 0f, 1f);
    }

    // ------------------------------------------------------------------ input

    /// <summary>A press or drag on the square: saturation and value from the point, the hue kept.</summary>
    internal void SquareInput(PointerEventData e)
    {
        Setup();
        if (!svImage.IsAlive()) return;
        var rt = svImage.RectTransform;
        if (!rt.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var r = rt.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        saturation = Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
        value = Math.Clamp((local.Y - r.Y) / r.Height, 0f, 1f);
        ApplyColor(FromHsv(), notify: true, hueKnown: true);
    }

    /// <summary>The pointer let go of the square or a slider.</summary>
    internal void Commit()
    {
        if (!livePreview) OnColorChanged?.Invoke(CurrentColor);
    }

    private void OnHueSlider(float v)
    {
        if (updating) return;
        hue = v is >= 0f and <= 1f ? v : v - MathF.Floor(v);
        DrawSquare();
        ApplyColor(FromHsv(), notify: true, hueKnown: true);
    }

    private void OnRgbSlider(float _)
    {
        if (updating) return;
        float k = rgbSlidersUse255 ? 255f : 1f;
        var c = CurrentColor;
        if (rSlider.IsAlive()) c.R = Math.Clamp(rSlider.Value / k, 0f, 1f);
        if (gSlider.IsAlive()) c.G = Math.Clamp(gSlider.Value / k, 0f, 1f);
        if (bSlider.IsAlive()) c.B = Math.Clamp(bSlider.Value / k, 0f, 1f);
        if (aSlider.IsAlive()) c.A = Math.Clamp(aSlider.Value, 0f, 1f);
        ApplyColor(c, notify: true, hueKnown: false);
    }

    private void OnHexEndEdit(string text)
    {
        if (updating) return;
        if (!TryParseRgb(text, out var rgb))
        {
            hexRGBInput?.SetTextWithoutNotify(HexOf(CurrentColor));
            return;
        }
        ApplyColor(new Color(rgb.R, rgb.G, rgb.B, CurrentColor.A), notify: true, hueKnown: false);
        // A typed colour is reported at once even without live preview.
        if (!livePreview) OnColorChanged?.Invoke(CurrentColor);
    }

    /// <summary>Three or six hex digits after any number of "#" signs; anything else (alpha digits included) is refused.</summary>
    internal static bool TryParseRgb(string? text, out Color rgb)
    {
        rgb = default;
        var s = (text ?? "").Trim().TrimStart('#');
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
        rgb = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static string HexOf(Color c) => "#" + new Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f)).ToHex();

    // ------------------------------------------------------------------ state

    private Color FromHsv()
    {
        var c = Color.FromHsv(hue, saturation, value);
        c.A = alpha;
        return c;
    }

    private void Show(Color color)
    {
        CurrentColor = color;
        ColorHsv.ToHsv(color, out hue, out float s, out float v);
        saturation = Math.Clamp(s, 0f, 1f);
        value = Math.Clamp(v, 0f, 1f);
        alpha = Math.Clamp(color.A, 0f, 1f);
        DrawSquare();
        RefreshWidgets();
    }

    private void ApplyColor(Color color, bool notify, bool hueKnown)
    {
        CurrentColor = color;
        alpha = Math.Clamp(color.A, 0f, 1f);
        if (!hueKnown)
        {
            ColorHsv.ToHsv(color, out float h, out float s, out float v);
            if (s > 1e-5f) hue = h;
            saturation = Math.Clamp(s, 0f, 1f);
            value = Math.Clamp(v, 0f, 1f);
            DrawSquare();
        }
        RefreshWidgets();
        if (notify && livePreview) OnColorChanged?.Invoke(CurrentColor);
    }

    private void RefreshWidgets()
    {
        updating = true;
        try
        {
            if (hueSlider.IsAlive()) hueSlider.SetValueWithoutNotify(hue);
            float k = rgbSlidersUse255 ? 255f : 1f;
            if (rSlider.IsAlive()) rSlider.SetValueWithoutNotify(Math.Clamp(CurrentColor.R, 0f, 1f) * k);
            if (gSlider.IsAlive()) gSlider.SetValueWithoutNotify(Math.Clamp(CurrentColor.G, 0f, 1f) * k);
            if (bSlider.IsAlive()) bSlider.SetValueWithoutNotify(Math.Clamp(CurrentColor.B, 0f, 1f) * k);
            if (aSlider.IsAlive()) aSlider.SetValueWithoutNotify(alpha);
            if (previewSwatch.IsAlive()) previewSwatch.Color = CurrentColor;
            if (hexRGBInput.IsAlive()) hexRGBInput.SetTextWithoutNotify(HexOf(CurrentColor));
            PlaceHandle();
        }
        finally
        {
            updating = false;
        }
    }

    /// <summary>The marker follows layout changes: placed again after every frame.</summary>
    protected override void LateUpdate() => PlaceHandle();

    private void PlaceHandle()
    {
        if (!svImage.IsAlive() || !svHandle.IsAlive()) return;
        var rt = svImage.RectTransform;
        var r = rt.Rect;
        var at = rt.TransformPoint(new Vector2(r.X + r.Width * saturation, r.Y + r.Height * value));
        if (Vector2.DistanceSquared(svHandle.Position, at) > 1e-6f) svHandle.Position = at;
    }

    // ------------------------------------------------------------------ textures

    /// <summary>The square for the current hue: s across, v up (row 0 at the bottom), v × (white + (hue − white) × s).</summary>
    private void DrawSquare()
    {
        if (_squareHue == hue && _svTexture.IsAlive()) return;
        int n = Math.Clamp(svTextureSize, 32, 512);
        if (!_svTexture.IsAlive())
        {
            _svTexture = new Texture2D(n, n) { Name = SquareTextureName, WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
            if (svImage.IsAlive()) svImage.Texture = _svTexture;
        }
        _squareHue = hue;
        var pure = Color.FromHsv(hue, 1f, 1f);
        var px = _svTexture.Pixels;
        float last = n - 1;
        for (int y = 0; y < n; y++)
        {
            float v = y / last;
            for (int x = 0; x < n; x++)
            {
                float s = x / last;
                px[y * n + x] = new Color(v * (1f + (pure.R - 1f) * s), v * (1f + (pure.G - 1f) * s), v * (1f + (pure.B - 1f) * s), 1f);
            }
        }
        _svTexture.Apply();
    }

    /// <summary>The hue strip, laid along the hue slider's direction (left to right without one).</summary>
    private void DrawHueStrip()
    {
        int length = Math.Clamp(hueTextureHeight, 16, 512);
        var direction = hueSlider.IsAlive() ? hueSlider.Direction : SliderDirection.LeftToRight;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var t = new Texture2D(vertical ? 2 : length, vertical ? length : 2) { Name = HueTextureName, WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int i = 0; i < length; i++)
        {
            float h = i / (float)(length - 1);
            var c = Color.FromHsv(reversed ? 1f - h : h, 1f, 1f);
            for (int j = 0; j < 2; j++)
                if (vertical) t.SetPixel(j, i, c); else t.SetPixel(i, j, c);
        }
        t.Apply();
        _hueTexture = t;
        if (hueGradientImage.IsAlive())
        {
            hueGradientImage.Texture = t;
            hueGradientImage.RaycastTarget = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_onHue != null && hueSlider.IsAlive()) hueSlider.OnValueChanged.Remove(_onHue);
        if (_onRgb != null)
            foreach (var s in (ReadOnlySpan<Slider?>)[rSlider, gSlider, bSlider, aSlider])
                if (s.IsAlive()) s.OnValueChanged.Remove(_onRgb);
        if (_onHex != null && hexRGBInput.IsAlive()) hexRGBInput.OnEndEdit.Remove(_onHex);
        if (svImage.IsAlive() && ReferenceEquals(svImage.Texture, _svTexture)) svImage.Texture = null;
        if (hueGradientImage.IsAlive() && ReferenceEquals(hueGradientImage.Texture, _hueTexture)) hueGradientImage.Texture = null;
        if (_svTexture.IsAlive()) Destroy(_svTexture);
        if (_hueTexture.IsAlive()) Destroy(_hueTexture);
        _svTexture = _hueTexture = null;
    }
}

using Torvane.Engine.UI;

namespace Torvane.Game.Appearance;

/// <summary>
/// The colour screen's picker: a saturation/value square generated for the current hue, a hue strip with its slider,
/// red, green, blue and alpha sliders and a swatch. It edits one <see cref="MotorColorablePart"/> at a time and, with
/// <see cref="livePreview"/>, paints it at every change and announces the new colour. Binding a part only reads its
/// current colour: it neither paints nor announces, so selecting a part never throws away an unsaved edit.
/// </summary>
public sealed class MotorPartColorPickerUI : Behaviour
{
    // Authored.
    public SceneObject? rootPanel;
    public RawImage? svImage;
    public RectTransform? svHandle;
    public Slider? hueSlider;
    public RawImage? hueGradientImage;
    public Slider? rSlider, gSlider, bSlider, aSlider;
    public Image? previewSwatch;
    public bool livePreview = true;
    /// <summary>Side of the square's texture; 64..512 is used.</summary>
    public int svTextureSize = 256;
    /// <summary>Height of the strip's texture; at least 16 is used.</summary>
    public int hueTextureHeight = 256;

    /// <summary>Raised by every paint of the part, with the colour painted.</summary>
    public event Action<Color>? OnColorChanged;

    private string _motorId = "";
    private MotorColorablePart? _part;
    private float h, s, v = 1f, a = 1f;
    private bool ignoreUiEvents;
    private bool dirty;
    private Texture2D? _svTexture, _hueTexture;
    private Action<float>? _onHue, _onRgb;

    public bool IsDirty => dirty;
    public MotorColorablePart? BoundPart => _part.OrNull();
    public string BoundMotorId => _motorId;
    public float Hue => h;
    public float Saturation => s;
    public float Value => v;
    public float Alpha => a;
    public Texture2D? SvTexture => _svTexture;
    public Texture2D? HueTexture => _hueTexture;

    /// <summary>How many times the square was regenerated (each hue or colour change).</summary>
    public int SquareBuilds { get; private set; }

    public static int SquareSize(int authored) => Math.Clamp(authored, 64, 512);
    public static int StripHeight(int authored) => Math.Max(authored, 16);

    protected override void Awake()
    {
        if (rootPanel.IsAlive()) rootPanel.SetActive(false);
        _onHue ??= OnHueChanged;
        _onRgb ??= OnRgbChanged;
        foreach (var slider in Sliders())
        {
            slider.MinValue = 0f;
            slider.MaxValue = 1f;
            slider.WholeNumbers = false;
        }
        Attach(hueSlider, _onHue);
        Attach(rSlider, _onRgb);
        Attach(gSlider, _onRgb);
        Attach(bSlider, _onRgb);
        Attach(aSlider, _onRgb);
        BuildHueStrip();
        if (svHandle.IsAlive()) svHandle.Pivot = new Vector2(0.5f, 0.5f);
        EnsureSvInput();
    }

    protected override void OnEnable() => EnsureSvInput();

    protected override void OnDestroy()
    {
        if (_onHue != null && hueSlider.IsAlive()) hueSlider.OnValueChanged.Remove(_onHue);
        if (_onRgb != null)
            foreach (var slider in new[] { rSlider, gSlider, bSlider, aSlider })
                if (slider.IsAlive()) slider.OnValueChanged.Remove(_onRgb);
        if (_svTexture != null) Destroy(_svTexture);
        if (_hueTexture != null) Destroy(_hueTexture);
        _svTexture = _hueTexture = null;
    }

    private IEnumerable<Slider> Sliders()
    {
        foreach (var slider in new[] { hueSlider, rSlider, gSlider, bSlider, aSlider })
            if (slider.IsAlive()) yield return slider;
    }

    private static void Attach(Slider? slider, Action<float> handler)
    {
        if (!slider.IsAlive()) return;
        slider.OnValueChanged.Remove(handler);
        slider.OnValueChanged.Add(handler);
    }

    private void EnsureSvInput()
    {
        if (!svImage.IsAlive()) return;
        svImage.RaycastTarget = true;
        var input = svImage.SceneObject.GetComponent<SVInput>() ?? svImage.SceneObject.AddComponent(new SVInput());
        input.target = this;
    }

    // ------------------------------------------------------------------ binding

    /// <summary>
    /// Edit this part of that bike from the colour it shows now. Nothing is painted or announced: the part already
    /// shows that colour (its saved one, or the player's unsaved edit).
    /// </summary>
    public void Bind(string? newMotorId, MotorColorablePart? newTargetPart)
    {
        _motorId = newMotorId ?? "";
        _part = newTargetPart.OrNull();
        dirty = false;
        if (_part == null)
        {
            Clear();
            return;
        }
        if (rootPanel.IsAlive()) rootPanel.SetActive(true);
        var start = _part.GetCurrentColor();
        ColorHsv.ToHsv(start, out h, out s, out v);
        a = start.A;
        BuildSquare();
        Sync();
        EnsureSvInput();
    }

    /// <summary>Forget the bike and the part and hide the picker.</summary>
    public void Clear()
    {
        _motorId = "";
        _part = null;
        dirty = false;
        if (rootPanel.IsAlive()) rootPanel.SetActive(false);
    }

    /// <summary>Paint (when not painting live) and store the colour for the bound bike, and save the store.</summary>
    public void Commit()
    {
        if (!_part.IsAlive()) return;
        if (!livePreview) ApplyToPart();
        MotorColorSaveSystem.SaveColor(_motorId, _part, CurrentColor());
        MotorColorSaveSystem.SavePrefs();
        dirty = false;
    }

    public Color CurrentColor()
    {
        var c = Color.FromHsv(h, s, v);
        c.A = a;
        return c;
    }

    public void MarkDirty() => dirty = true;

    // ------------------------------------------------------------------ handlers

    private void OnHueChanged(float value)
    {
        if (ignoreUiEvents) return;
        h = Math.Clamp(value, 0f, 1f);
        Changed();
    }

    /// <summary>From the square: saturation and value, each pinned to 0..1.</summary>
    public void OnSVChanged(float newS, float newV)
    {
        if (ignoreUiEvents) return;
        s = Math.Clamp(newS, 0f, 1f);
        v = Math.Clamp(newV, 0f, 1f);
        Sync();
        dirty = true;
        if (livePreview) ApplyToPart();
    }

    private void OnRgbChanged(float _)
    {
        if (ignoreUiEvents || !rSlider.IsAlive() || !gSlider.IsAlive() || !bSlider.IsAlive()) return;
        var c = new Color(rSlider.Value, gSlider.Value, bSlider.Value);
        ColorHsv.ToHsv(c, out h, out s, out v);
        if (aSlider.IsAlive()) a = aSlider.Value;
        Changed();
    }

    private void Changed()
    {
        BuildSquare();
        Sync();
        dirty = true;
        if (livePreview) ApplyToPart();
    }

    private void ApplyToPart()
    {
        if (!_part.IsAlive()) return;
        var c = CurrentColor();
        _part.ApplyColor(c);
        OnColorChanged?.Invoke(c);
    }

    // ------------------------------------------------------------------ showing

    /// <summary>Sliders, swatch and marker show the held colour; the picker's own slider moves reach no handler.</summary>
    private void Sync()
    {
        ignoreUiEvents = true;
        try
        {
            var rgb = Color.FromHsv(h, s, v);
            if (hueSlider.IsAlive()) hueSlider.Value = h;
            if (rSlider.IsAlive()) rSlider.Value = rgb.R;
            if (gSlider.IsAlive()) gSlider.Value = rgb.G;
            if (bSlider.IsAlive()) bSlider.Value = rgb.B;
            if (aSlider.IsAlive()) aSlider.Value = a;
            if (previewSwatch.IsAlive()) previewSwatch.Color = new Color(rgb.R, rgb.G, rgb.B, a);
            PlaceMarker();
        }
        finally
        {
            ignoreUiEvents = false;
        }
    }

    /// <summary>
    /// The marker at (s, v) on the square. As the square's child it is anchored at the lower-left corner and kept
    /// inside the square by half its own size; otherwise it goes to the square's point in screen space.
    /// </summary>
    private void PlaceMarker()
    {
        if (!svHandle.IsAlive() || !svImage.IsAlive()) return;
        var square = svImage.RectTransform;
        var rect = square.Rect;
        float cs = Math.Clamp(s, 0f, 1f), cv = Math.Clamp(v, 0f, 1f);
        if (svHandle.Transform.Parent == square.Transform)
        {
            svHandle.SetAnchors(Vector2.Zero, Vector2.Zero);
            svHandle.AnchoredPosition = MarkerPosition(rect.Width, rect.Height, svHandle.Rect.Width, svHandle.Rect.Height, cs, cv);
        }
        else
        {
            svHandle.Position = square.TransformPoint(new Vector2(rect.X + rect.Width * cs, rect.Y + rect.Height * cv));
        }
    }

    /// <summary>The marker's anchored position on a W x H square for a marker of mw x mh: it never leaves the square.</summary>
    public static Vector2 MarkerPosition(float w, float hgt, float mw, float mh, float sat, float val) =>
        new(mw / 2f + (w - mw) * sat, mh / 2f + (hgt - mh) * val);

    private void BuildHueStrip()
    {
        int height = StripHeight(hueTextureHeight);
        if (_hueTexture == null || _hueTexture.Height != height)
        {
            if (_hueTexture != null) Destroy(_hueTexture);
            _hueTexture = new Texture2D(1, height) { Name = "Hue Strip", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        }
        var pixels = _hueTexture.Pixels;
        for (int i = 0; i < height; i++) pixels[i] = Color.FromHsv(i / (float)(height - 1), 1f, 1f);
        _hueTexture.Apply();
        if (hueGradientImage.IsAlive()) hueGradientImage.Texture = _hueTexture;
    }

    private void BuildSquare()
    {
        int n = SquareSize(svTextureSize);
        if (_svTexture == null || _svTexture.Width != n)
        {
            if (_svTexture != null) Destroy(_svTexture);
            _svTexture = new Texture2D(n, n) { Name = "SV Square", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        }
        FillSquare(_svTexture.Pixels, n, h);
        _svTexture.Apply();
        SquareBuilds++;
        if (svImage.IsAlive()) svImage.Texture = _svTexture;
        PlaceMarker();
    }

    /// <summary>
    /// Pixel (x, y), bottom row first, is the colour of (hue, x / (n - 1), y / (n - 1)). For one hue that colour is
    /// value times the blend from white to the pure hue by saturation, so each row is one scale of a row of blends.
    /// </summary>
    public static void FillSquare(Span<Color32> pixels, int n, float hue)
    {
        var pure = Color.FromHsv(hue, 1f, 1f);
        Span<Color> row = n <= 512 ? stackalloc Color[n] : new Color[n];
        float step = 1f / (n - 1);
        for (int x = 0; x < n; x++)
        {
            float sat = x * step;
            row[x] = new Color(1f - sat * (1f - pure.R), 1f - sat * (1f - pure.G), 1f - sat * (1f - pure.B));
        }
        for (int y = 0; y < n; y++)
        {
            float val = y * step;
            var line = pixels.Slice(y * n, n);
            for (int x = 0; x < n; x++)
            {
                var c = row[x];
                line[x] = new Color32(ToByte(c.R * val), ToByte(c.G * val), ToByte(c.B * val), 255);
            }
        }
    }

    private static byte ToByte(float f) => (byte)(f * 255f + 0.5f);
}

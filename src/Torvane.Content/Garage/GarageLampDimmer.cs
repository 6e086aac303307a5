using Torvane.Engine.UI;
using Torvane.Game.Appearance;

namespace Torvane.Content.Garage;

/// <summary>
/// Turns the garage down while the lamp editor is open (and its "Redupkan garasi" switch is on) so the bike's lamps read:
/// the room's own lights, its light from all around and the colour of its scenery (the room's baked light) drop to
/// <see cref="dimLevel"/>, and come back as they were when the editor closes or the switch goes off. Everything on a
/// bike (its paint, its lamps and their light) keeps its own.
/// </summary>
public sealed class GarageLampDimmer : Behaviour
{
    public MotorLightingGarageUI? editor;
    public Toggle? dimToggle;
    /// <summary>How much of the room's light stays, 0..1.</summary>
    public float dimLevel = 0.22f;

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");

    private bool _dimmed;
    private float _ambient;
    private readonly List<(Light Light, float Intensity)> _lights = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly PropertyBlock _block = new();

    public bool IsDimmed => _dimmed;

    protected override void LateUpdate()
    {
        bool want = editor.IsAlive() && editor.IsOpen && (!dimToggle.IsAlive() || dimToggle.IsOn);
        if (want != _dimmed) Set(want);
    }

    protected override void OnDisable()
    {
        if (_dimmed) Set(false);
    }

    private void Set(bool dim)
    {
        _dimmed = dim;
        var env = RenderSettings.Environment;
        if (dim)
        {
            _ambient = env.AmbientIntensity;
            env.AmbientIntensity = _ambient * dimLevel;
            _lights.Clear();
            _renderers.Clear();
            foreach (var l in FindAll<Light>())
            {
                if (OnABike(l)) continue;
                _lights.Add((l, l.Intensity));
                l.Intensity *= dimLevel;
            }
            foreach (var r in FindAll<MeshRenderer>())
            {
                if (OnABike(r)) continue;
                _renderers.Add(r);
                Tint(r, dimLevel);
            }
            return;
        }
        env.AmbientIntensity = _ambient;
        foreach (var (l, intensity) in _lights)
            if (l.IsAlive()) l.Intensity = intensity;
        foreach (var r in _renderers)
            if (r.IsAlive()) Tint(r, 1f);
        _lights.Clear();
        _renderers.Clear();
    }

    /// <summary>A bike may stand inside the room (the platform's anchor holds it): its parts and lamps keep their light.</summary>
    private static bool OnABike(Component c) => c.GetComponentInParent<MotorLightingController>(includeInactive: true) != null;

    /// <summary>Each slot's colour scaled from its material's own, written into the slot's block beside what others put there.</summary>
    private void Tint(MeshRenderer r, float level)
    {
        for (int slot = 0; slot < r.MaterialCount; slot++)
        {
            var m = r.SharedMaterials[slot];
            if (m == null) continue;
            r.GetPropertyBlock(_block, slot);
            foreach (int id in (ReadOnlySpan<int>)[ColorId, BaseColorId])
                if (m.HasProperty(id))
                {
                    var c = m.GetColor(id);
                    _block.SetColor(id, new Color(c.R * level, c.G * level, c.B * level, c.A));
                }
            r.SetPropertyBlock(_block, slot);
        }
    }
}

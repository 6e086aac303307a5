namespace Torvane.Content.Town;

/// <summary>
/// The pools of light under the street lamps at dusk. Hundreds of lamps stand in the town but only the few nearest the
/// road ahead of the camera can light anything the player sees, so a handful of real lights follow the camera from lamp
/// to lamp: every few frames each light moves to one of the lamps nearest a point a little ahead of the view, a light
/// staying put while its lamp is still among them.
/// </summary>
public sealed class TownLampLights : Behaviour
{
    /// <summary>Where the lamp heads are.</summary>
    public Vector3[] Lamps = [];
    /// <summary>Whose view counts.</summary>
    public Transform? View;
    public int Count = 6;
    public Color Color = new(1f, 0.82f, 0.55f);
    public float Intensity = 12f, Range = 14f;
    /// <summary>The lights hang this far below the lamp heads, so their pools have the lamps' spread on this engine's fall-off.</summary>
    public float Drop = 3.2f;
    /// <summary>How far ahead of the camera the lamps are chosen round, metres.</summary>
    public float Ahead = 18f;
    public int FramesBetweenUpdates = 6;

    private Light[] _lights = [];
    private int[] _lampOf = [];
    private int[] _best = [];
    private float[] _bestScore = [];
    private int _frame;

    protected override void Awake()
    {
        _lights = new Light[Count];
        _lampOf = new int[Count];
        _best = new int[Count];
        _bestScore = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject($"Lamp light {i}", Transform);
            o.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
            _lights[i] = o.AddComponent(new Light
            {
                Type = LightType.Spot, Color = Color, Intensity = Intensity, Range = Range, SpotAngle = 150f, InnerSpotAngle = 90f,
            });
            _lampOf[i] = -1;
            o.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        if (!View.IsAlive() || Lamps.Length == 0 || _frame++ % Math.Max(1, FramesBetweenUpdates) != 0) return;
        var fwd = View.Forward;
        var focus = View.Position + new Vector3(fwd.X, 0f, fwd.Z) * Ahead;
        // The nearest lamps to the focus, kept in a small sorted list (no allocation).
        int n = 0;
        for (int l = 0; l < Lamps.Length; l++)
        {
            float d = Vector3.DistanceSquared(Lamps[l], focus);
            if (n == Count && d >= _bestScore[n - 1]) continue;
            int k = n < Count ? n++ : n - 1;
            while (k > 0 && _bestScore[k - 1] > d)
            {
                _best[k] = _best[k - 1];
                _bestScore[k] = _bestScore[k - 1];
                k--;
            }
            _best[k] = l;
            _bestScore[k] = d;
        }
        // Lights whose lamp is still chosen stay; the others take the chosen lamps nobody has.
        for (int i = 0; i < Count; i++)
            if (_lampOf[i] >= 0 && Array.IndexOf(_best, _lampOf[i], 0, n) < 0) _lampOf[i] = -1;
        for (int b = 0; b < n; b++)
        {
            if (Array.IndexOf(_lampOf, _best[b]) >= 0) continue;
            int free = Array.IndexOf(_lampOf, -1);
            if (free < 0) break;
            _lampOf[free] = _best[b];
            _lights[free].Transform.Position = Lamps[_best[b]] - new Vector3(0f, Drop, 0f);
        }
        for (int i = 0; i < Count; i++)
        {
            bool on = _lampOf[i] >= 0;
            if (_lights[i].SceneObject.ActiveSelf != on) _lights[i].SceneObject.SetActive(on);
        }
    }
}

/*
 * Keeps live particles packed at the front of a growing array, with a count marking where they
 * end. Each frame the simulation ages and moves them in world space, drops the expired ones, then
 * spawns new ones from the emission rate and the emitter's movement. Emission and simulation are
 * separate: stopping only ends spawning, and the remaining particles play out. When drawn, the
 * live particles are sorted by distance from the camera and written as one quad each into a mesh
 * whose arrays are sized to the particle array's capacity, not to the live count.
 */
namespace Torvane.Engine.Rendering;

/// <summary>
/// CPU particles drawn as camera-facing quads (tyre smoke, dust, sparks): emitted at a rate per second from a cone
/// around the object's forward, living for a lifetime, growing and fading over their life. Simulated in world space on
/// scaled time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>
    /// Size is a random factor on the system's start and end sizes, not a length. Spin is in
    /// radians per second and Angle in radians; Age and Life are in seconds.
    /// </summary>
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin, Angle;
    }

    /// <summary>
    /// Only the first _alive entries are valid, and their order changes as particles die, so an
    /// index does not identify a particle between steps.
    /// </summary>
    private Particle[] _particles = new Particle[64];
    private int _alive;
    /// <summary>
    /// Fraction of a particle still owed from earlier steps. At 20 per second and 0.016 s steps it
    /// grows by 0.32, so the fourth step reaches 1.28, spawns one and keeps 0.28.
    /// </summary>
    private float _emitDebt;
    private bool _playing;
    private uint _seed = 0x9E3779B9u;
    private readonly Mesh _mesh = new("Particles");

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 20f;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 1.5f;
    /// <summary>Random extra lifetime, as a fraction of <see cref="Lifetime"/>.</summary>
    public float LifetimeJitter = 0.25f;
    public float StartSpeed = 1f;
    public float StartSize = 0.3f;
    public float EndSize = 1.2f;
    public Color StartColor = new(1, 1, 1, 0.6f);
    public Color EndColor = new(1, 1, 1, 0f);
    /// <summary>Half-angle of the emission cone around the object's forward, in degrees (90 = a hemisphere).</summary>
    public float ConeAngle = 25f;
    /// <summary>Radius of the disc particles start from.</summary>
    public float EmitterRadius = 0.05f;
    /// <summary>Acceleration in metres per second squared (negative y rises like smoke).</summary>
    public Vector3 Acceleration = new(0, 0.4f, 0);
    /// <summary>Fraction of speed kept per second (drag).</summary>
    public float SpeedKeptPerSecond = 0.5f;
    /// <summary>
    /// Checked only when spawning: lowering it below the live count removes nothing, but blocks new
    /// particles until enough have died.
    /// </summary>
    public int MaxParticles = 500;
    /// <summary>Start emitting when the system is switched on.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Keep emitting after the first <see cref="Duration"/> seconds.</summary>
    public bool Looping = true;
    public float Duration = 5f;
    /// <summary>World velocity of the emitter added to new particles, as a fraction (0 = particles start still).</summary>
    public float InheritVelocity;

    private float _playTime;
    private Vector3 _lastPos;
    private bool _hasLastPos;

    public ParticleSystem()
    {
        _mesh.MarkDynamic();
        SharedMaterial = DefaultMaterial;
        CastShadows = false;
        ReceiveShadows = false;
    }

    /// <summary>A soft round puff, unlit and alpha-blended.</summary>
    public static Material DefaultMaterial { get; } = MakeDefault();

    /// <summary>
    /// Alpha falls from the centre to zero at the inscribed circle, smoothed by a²(3 - 2a): halfway
    /// out a is 0.5 and alpha 0.5. Corner texels lie beyond radius 1 and clamp to 0. The one
    /// material is shared by the systems that keep the default, so editing it changes them all.
    /// </summary>
    private static Material MakeDefault()
    {
        const int n = 32;
        var t = new Texture2D(n, n) { Name = "Puff", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        var m = new Material(Shader.Unlit) { Name = "Particle", Surface = SurfaceType.Transparent, DoubleSided = true };
        m.SetTexture("_MainTex", t);
        return m;
    }

    /// <summary>
    /// Turns false as soon as emission ends, even with particles still in the air; a ParticleCount
    /// of 0 tells when the last has gone.
    /// </summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing;
    public int ParticleCount => _alive;

    public void Play()
    {
        // Calling this while already playing does not restart the Duration clock.
        if (!_playing) _playTime = 0f;
        _playing = true;
    }

    /// <summary>Stop emitting; particles alive fade out over their life. With <paramref name="clear"/> they vanish at once.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _alive = 0;

    /// <summary>Emit particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn(Vector3.Zero);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play();
        // Forgets the old position, so a move made while disabled is not read as a huge emitter
        // velocity on the first step.
        _hasLastPos = false;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advance by dt seconds (the engine calls this every frame).</summary>
    public void Simulate(float dt)
    {
        // Also guards the division by dt below.
        if (dt <= 0f) return;
        var pos = Transform.Position;
        var emitterVelocity = _hasLastPos ? (pos - _lastPos) / dt : Vector3.Zero;
        _lastPos = pos;
        _hasLastPos = true;

        // Raising to the power dt makes drag independent of frame rate: with 0.5 kept per second,
        // two steps of 0.5 s keep about 0.707 each, 0.5 together.
        float keep = MathF.Pow(Math.Clamp(SpeedKeptPerSecond, 0f, 1f), dt);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and i stays put so that the moved particle
                // is still updated in this step.
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity = p.Velocity * keep + Acceleration * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }

        // Spawning follows the ageing loop, so new particles are not aged twice in this step.
        if (_playing)
        {
            _playTime += dt;
            _emitDebt += MathF.Max(EmissionRate, 0f) * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            // Starting ages are spread over the step: two spawns in 0.1 s begin at 0.05 and 0.1 s,
            // so a batch does not share one age.
            for (int k = 0; k < n; k++) Spawn(emitterVelocity * InheritVelocity, (k + 1f) / n * dt);
            if (!Looping && _playTime >= Duration) _playing = false;
        }
    }

    /// <summary>
    /// A linear congruential step whose top 24 bits give a value from 0 up to, but not including,
    /// 1. The seed starts the same in every system, so equal call sequences repeat.
    /// </summary>
    private float Rand() => ((_seed = _seed * 1664525u + 1013904223u) >> 8) / 16777216f;

    private void Spawn(Vector3 baseVelocity, float ageAlready = 0f)
    {
        if (_alive >= MaxParticles) return;
        // Doubles up to the cap, by default 64, 128, 256, 500. The check above ensures the new
        // length exceeds _alive.
        if (_alive == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var t = Transform;
        float cone = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        // Picking the cosine evenly, rather than the angle, spreads directions evenly over the
        // cone's solid angle instead of crowding its axis.
        float cosT = 1f - Rand() * (1f - MathF.Cos(cone));
        float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        float phi = Rand() * MathF.Tau;
        var local = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        var dir = t.TransformDirection(local);
        // The square root keeps the disc evenly filled; a plain random radius would bunch
        // particles at the centre.
        float r = EmitterRadius * MathF.Sqrt(Rand());
        float a = Rand() * MathF.Tau;
        var offset = t.TransformDirection(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
        _particles[_alive++] = new Particle
        {
            Position = t.Position + offset,
            Velocity = dir * StartSpeed + baseVelocity,
            Age = ageAlready,
            Life = MathF.Max(0.01f, Lifetime * (1f + (Rand() * 2f - 1f) * LifetimeJitter)),
            Size = 0.85f + Rand() * 0.3f,
            Spin = (Rand() * 2f - 1f) * 1.5f,
            Angle = Rand() * MathF.Tau,
        };
    }

    public override Bounds LocalBounds
    {
        get
        {
            // Particles live in world space, so the bounds below bring each position back into the
            // object's local space.
            if (_alive == 0) return new Bounds(Vector3.Zero, Vector3.Zero).Transformed(Matrix4x4.Identity);
            var inv = Transform.WorldToLocalMatrix;
            var b = new Bounds(Vector3.Transform(_particles[0].Position, inv), Vector3.Zero);
            for (int i = 1; i < _alive; i++) b.Encapsulate(Vector3.Transform(_particles[i].Position, inv));
            b.Expand(MathF.Max(StartSize, EndSize) * 1.2f);
            return b;
        }
    }

    /// <summary>
    /// Vertices are already in world space; applying the object's transform would move them twice.
    /// </summary>
    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    private Vector3[] _pos = [];
    private Vector3[] _nrm = [];
    private Vector2[] _uv = [];
    private Color[] _col = [];
    private int _builtCapacity = -1;
    private readonly List<(float d, int i)> _order = new();

    internal override Mesh? PrepareMesh(Vector3 cameraPosition, Vector3 cameraForward)
    {
        if (_alive == 0) return null;
        int cap = _particles.Length;
        // Texture coordinates and triangles are the same for each quad slot, so they are rebuilt
        // only when the capacity changes.
        if (_builtCapacity != cap)
        {
            _builtCapacity = cap;
            _pos = new Vector3[cap * 4];
            _nrm = new Vector3[cap * 4];
            _uv = new Vector2[cap * 4];
            _col = new Color[cap * 4];
            for (int i = 0; i < cap; i++)
            {
                _uv[i * 4] = new Vector2(0, 0); _uv[i * 4 + 1] = new Vector2(1, 0);
                _uv[i * 4 + 2] = new Vector2(1, 1); _uv[i * 4 + 3] = new Vector2(0, 1);
            }
            _mesh.Vertices = _pos;
            _mesh.UV = _uv;
        }
        // Far particles first so the blend reads right.
        _order.Clear();
        for (int i = 0; i < _alive; i++) _order.Add((Vector3.DistanceSquared(_particles[i].Position, cameraPosition), i));
        _order.Sort((a, b) => b.d.CompareTo(a.d));
        for (int k = 0; k < _alive; k++)
        {
            ref var p = ref _particles[_order[k].i];
            float life = p.Age / p.Life;
            // Half the quad's side: with the default sizes at mid-life and a factor of 1, 0.75 *
            // 0.5 = 0.375.
            float size = (StartSize + (EndSize - StartSize) * life) * p.Size * 0.5f;
            var c = Color.LerpUnclamped(StartColor, EndColor, life);
            var toEye = cameraPosition - p.Position;
            // A particle right at the camera has no direction to the eye, and normalising a zero
            // vector would give NaN.
            var n = toEye.LengthSquared() > 1e-10f ? Vector3.Normalize(toEye) : -cameraForward;
            var right = Vector3.Cross(Vector3.UnitY, n);
            // Seen from straight above or below, the cross product vanishes, so a fixed axis
            // stands in.
            if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
            right = Vector3.Normalize(right);
            var up = Vector3.Cross(n, right);
            float cs = MathF.Cos(p.Angle), sn = MathF.Sin(p.Angle);
            var r = (right * cs + up * sn) * size;
            var u = (up * cs - right * sn) * size;
            int v = k * 4;
            _pos[v] = p.Position - r - u;
            _pos[v + 1] = p.Position + r - u;
            _pos[v + 2] = p.Position + r + u;
            _pos[v + 3] = p.Position - r + u;
            _nrm[v] = _nrm[v + 1] = _nrm[v + 2] = _nrm[v + 3] = n;
            _col[v] = _col[v + 1] = _col[v + 2] = _col[v + 3] = c;
        }
        // Quads past the live count collapse to nothing.
        for (int k = _alive; k < _lastAlive; k++)
            _pos[k * 4] = _pos[k * 4 + 1] = _pos[k * 4 + 2] = _pos[k * 4 + 3] = Vector3.Zero;
        // Indices cover the full capacity, which is why dead quads must be collapsed above.
        if (_tris.Length != cap * 6)
        {
            _tris = new int[cap * 6];
            for (int i = 0; i < cap; i++)
            {
                _tris[i * 6] = i * 4; _tris[i * 6 + 1] = i * 4 + 1; _tris[i * 6 + 2] = i * 4 + 2;
                _tris[i * 6 + 3] = i * 4; _tris[i * 6 + 4] = i * 4 + 2; _tris[i * 6 + 5] = i * 4 + 3;
            }
            _mesh.Triangles = _tris;
        }
        _lastAlive = _alive;
        _mesh.Normals = _nrm;
        _mesh.Colors = _col;
        _mesh.MarkChanged(positions: true);
        return _mesh;
    }

    private int[] _tris = [];
    private int _lastAlive;

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // The mesh is this system's own; the material may be shared and is left alone.
        if (Runtime.HasCurrent) Destroy(_mesh);
    }
}

namespace Torvane.Engine.Animation;

/// <summary>
/// Plays a controller on a humanoid rig. Each frame, in the animation phase (after Update, before LateUpdate), it
/// advances the state machine, samples the current clip (cross-fading into the next one during a transition) and
/// writes every mapped bone as its rest pose plus the clip's offset; the rig constraints run after it.
/// Without a controller it poses nothing, which suits a ragdoll that only needs its bone map.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private HumanoidAvatar? _avatar;

    // Bone binding: the transform and its rest local pose, per humanoid bone.
    private readonly Transform?[] _bones = new Transform?[(int)HumanBone.LastBone];
    private readonly Quaternion[] _restRotation = new Quaternion[(int)HumanBone.LastBone];
    private readonly Vector3[] _restPosition = new Vector3[(int)HumanBone.LastBone];
    private bool _bound;

    // Parameter values (bools and triggers as 0/1) and the velocities of damped floats.
    private float[] _values = [];
    private float[] _velocities = [];
    private readonly Dictionary<int, int> _indexByHash = new();
    private HashSet<string>? _warned;

    // State machine.
    private AnimatorState? _current, _next;
    private float _currentTime, _nextTime, _fadeElapsed, _fadeDuration;
    private readonly HumanPose _pose = new(), _nextPose = new();

    /// <summary>Which objects are the humanoid bones; bones bind (by name, below this object) when it wakes.</summary>
    public HumanoidAvatar? Avatar
    {
        get => _avatar;
        set
        {
            if (_avatar == value) return;
            _avatar = value;
            _bound = false;
        }
    }

    /// <summary>The controller played. Swapping it starts the new one in its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            ResetController();
        }
    }

    /// <summary>Playback speed factor for the whole animator.</summary>
    public float Speed = 1f;

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void Awake()
    {
        if (!_bound) Bind();
    }

    protected internal override void OnEnable() => Runtime.Current.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<AnimationSystem>()?.Remove(this);
    }

    // ---------------------------------------------------------------- bones

    public bool IsHuman => _avatar != null;

    /// <summary>The transform bound to a humanoid bone, or null when the map or the hierarchy lacks it.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        if (!HumanoidAvatar.IsBone(bone)) return null;
        if (!_bound) Bind();
        var t = _bones[(int)bone];
        return t.IsAlive() ? t : null;
    }

    /// <summary>
    /// Put the bones back in their rest pose, look them up again and restart the controller from its default state
    /// with default parameter values. Bones found for the first time take their current local pose as rest.
    /// </summary>
    public void Rebind()
    {
        if (_bound) WriteRestPose();
        Bind();
        ResetController();
    }

    private void Bind()
    {
        _bound = true;
        var root = _owner == null ? null : Transform;
        for (int i = 0; i < _bones.Length; i++)
        {
            var name = _avatar?[(HumanBone)i];
            var found = root == null || name == null ? null : root.SceneObject.Name == name ? root : root.FindDeep(name);
            if (found != null && found != _bones[i])
            {
                _restRotation[i] = found.LocalRotation;
                _restPosition[i] = found.LocalPosition;
            }
            _bones[i] = found;
        }
    }

    private void WriteRestPose()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var t = _bones[i];
            if (t.IsAlive()) t!.SetLocalPositionAndRotation(_restPosition[i], _restRotation[i]);
        }
    }

    // ---------------------------------------------------------------- parameters

    /// <summary>The current controller's parameters (empty without one).</summary>
    public IReadOnlyList<AnimatorControllerParameter> Parameters =>
        _controller?.Parameters ?? (IReadOnlyList<AnimatorControllerParameter>)Array.Empty<AnimatorControllerParameter>();

    public int ParameterCount => Parameters.Count;

    public AnimatorControllerParameter GetParameter(int index) => Parameters[index];

    public bool HasParameter(string name, AnimatorControllerParameterType type) => Find(StringToHash(name), type) >= 0;

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => Read(id, AnimatorControllerParameterType.Float);
    public void SetFloat(string name, float value) => Write(StringToHash(name), AnimatorControllerParameterType.Float, value, name);
    public void SetFloat(int id, float value) => Write(id, AnimatorControllerParameterType.Float, value, null);

    /// <summary>Move a float toward a value as a critically damped spring that settles in a few damping times.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime, name);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, value, dampTime, deltaTime, null);

    private void SetFloat(int id, float value, float dampTime, float deltaTime, string? name)
    {
        int i = Find(id, AnimatorControllerParameterType.Float);
        if (i < 0) { Missing(id, name); return; }
        if (dampTime <= 0f) { _values[i] = value; _velocities[i] = 0f; return; }
        if (deltaTime <= 0f) return;
        _values[i] = Scalars.SmoothDamp(_values[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => (int)Read(id, AnimatorControllerParameterType.Int);
    public void SetInteger(string name, int value) => Write(StringToHash(name), AnimatorControllerParameterType.Int, value, name);
    public void SetInteger(int id, int value) => Write(id, AnimatorControllerParameterType.Int, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Read(id, AnimatorControllerParameterType.Bool) != 0f;
    public void SetBool(string name, bool value) => Write(StringToHash(name), AnimatorControllerParameterType.Bool, value ? 1f : 0f, name);
    public void SetBool(int id, bool value) => Write(id, AnimatorControllerParameterType.Bool, value ? 1f : 0f, null);

    /// <summary>A trigger stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Write(StringToHash(name), AnimatorControllerParameterType.Trigger, 1f, name);
    public void SetTrigger(int id) => Write(id, AnimatorControllerParameterType.Trigger, 1f, null);
    public void ResetTrigger(string name) => Write(StringToHash(name), AnimatorControllerParameterType.Trigger, 0f, name);
    public void ResetTrigger(int id) => Write(id, AnimatorControllerParameterType.Trigger, 0f, null);
    public bool IsTriggerSet(string name) => Read(StringToHash(name), AnimatorControllerParameterType.Trigger) != 0f;

    private int Find(int hash, AnimatorControllerParameterType type)
    {
        if (!_indexByHash.TryGetValue(hash, out int i)) return -1;
        return _controller!.Parameters[i].Type == type ? i : -1;
    }

    private float Read(int hash, AnimatorControllerParameterType type)
    {
        int i = Find(hash, type);
        return i < 0 ? 0f : _values[i];
    }

    private void Write(int hash, AnimatorControllerParameterType type, float value, string? name)
    {
        int i = Find(hash, type);
        if (i < 0) { Missing(hash, name); return; }
        _values[i] = value;
        _velocities[i] = 0f;
    }

    private void Missing(int hash, string? name)
    {
        // Said once per name and animator: a per-frame setter must not flood the log.
        name ??= "#" + hash;
        _warned ??= new HashSet<string>();
        if (_warned.Add(name)) Log.Warning($"[Animator] Parameter '{name}' does not exist in controller '{_controller?.Name ?? "(none)"}' on '{(_owner == null ? "" : Name)}'.");
    }

    // ---------------------------------------------------------------- state

    public string? CurrentStateName => _current?.Name;
    public string? NextStateName => _next?.Name;
    public bool IsInTransition => _next != null;

    /// <summary>Played share of the current state's clip (1 = one cycle); grows past 1 for looping clips.</summary>
    public float NormalizedTime => _current == null ? 0f : _currentTime / _current.Clip.Length;

    private void ResetController()
    {
        _indexByHash.Clear();
        _warned = null;
        var ps = _controller?.Parameters;
        int n = ps?.Count ?? 0;
        _values = new float[n];
        _velocities = new float[n];
        for (int i = 0; i < n; i++)
        {
            _values[i] = ps![i].DefaultValue;
            _indexByHash[ps[i].NameHash] = i;
        }
        _current = _controller?.DefaultState;
        _next = null;
        _currentTime = _nextTime = _fadeElapsed = _fadeDuration = 0f;
    }

    // ---------------------------------------------------------------- evaluation

    /// <summary>
    /// Advance by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and pose the bones now, then run
    /// the rig constraints of this object. Update(0) shows the current pose at once, as after a controller swap.
    /// </summary>
    public void Update(float deltaTime)
    {
        Evaluate(deltaTime);
        var rig = _owner?.GetComponent<RigBuilder>();
        if (rig != null && rig.IsActiveAndEnabled) rig.Evaluate();
    }

    internal void Evaluate(float deltaTime)
    {
        if (!_bound) Bind();
        if (_controller == null || _current == null) return;
        float dt = MathF.Max(0f, deltaTime * Speed);

        if (_next == null) TryTransition();

        _currentTime += dt * _current.Speed;
        if (_next != null)
        {
            _nextTime += dt * _next.Speed;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) Finish();
        }

        Sample(_current, _currentTime, _pose);
        if (_next != null)
        {
            Sample(_next, _nextTime, _nextPose);
            _pose.BlendToward(_nextPose, _fadeElapsed / _fadeDuration);
        }
        Apply(_pose);
    }

    private void Finish()
    {
        _current = _next;
        _currentTime = _nextTime;
        _next = null;
        _fadeElapsed = _fadeDuration = 0f;
    }

    private void TryTransition()
    {
        var any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == _current && !t.CanTransitionToSelf) continue;
            if (Holds(t)) { Begin(t); return; }
        }
        var own = _current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) { Begin(own[i]); return; }
    }

    private bool Holds(AnimatorStateTransition t)
    {
        if (t.ExitTime is { } exit && NormalizedTime < exit) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            float v = _values[c.ParameterIndex];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => (int)v == (int)c.Threshold,
                _ => (int)v != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        // A transition with neither conditions nor exit time would fire every frame: it never fires.
        return conds.Count > 0 || t.ExitTime != null;
    }

    private void Begin(AnimatorStateTransition t)
    {
        // Taking a transition uses up the triggers it tested.
        var ps = _controller!.Parameters;
        foreach (var c in t.Conditions)
            if (ps[c.ParameterIndex].Type == AnimatorControllerParameterType.Trigger) _values[c.ParameterIndex] = 0f;

        _next = t.Destination;
        _nextTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = t.Duration;
        if (_fadeDuration <= 0f) Finish();
    }

    private void Sample(AnimatorState state, float time, HumanPose pose)
    {
        pose.Reset();
        var clip = state.Clip;
        float t = clip.Loop ? Scalars.Repeat(time, clip.Length) : Scalars.Clamp(time, 0f, clip.Length);
        if (clip.Loop && t >= clip.Length) t = 0f;
        clip.Sample(pose, t, this);
    }

    private void Apply(HumanPose pose)
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone == null || bone.IsDestroyed) continue;
            var rot = _restRotation[i] * pose.GetRotation((HumanBone)i);
            var pos = i == (int)HumanBone.Hips ? _restPosition[i] + pose.HipsOffset : _restPosition[i];
            bone.SetLocalPositionAndRotation(pos, rot);
        }
    }
}

namespace Updrift.Engine;

/// <summary>What an animator reports of its current state on layer 0.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _layer;

    internal AnimatorStateInfo(AnimatorState state, string layer, float normalizedTime)
    {
        State = state;
        _layer = layer;
        NormalizedTime = normalizedTime;
    }

    public AnimatorState State { get; }
    public string Name => State.Name;
    /// <summary>Time in the state divided by its length; keeps growing past 1 (loops count whole numbers).</summary>
    public float NormalizedTime { get; }
    public float Length => State.Length;
    public bool Loop => State.Loop;

    /// <summary>True for the state's short name or its full path ("Layer.State").</summary>
    public bool IsName(string name)
    {
        var n = State.Name;
        if (name == n) return true;
        return name.Length == _layer.Length + 1 + n.Length
               && name.StartsWith(_layer, StringComparison.Ordinal)
               && name[_layer.Length] == '.'
               && name.EndsWith(n, StringComparison.Ordinal);
    }
}

/// <summary>
/// Runs an <see cref="AnimatorController"/>: parameters, transitions, the current state and its clip.
/// It advances once per frame after the frame routines. When its object is activated it starts over
/// from the default state with default parameters, as an animator is rebound on enable.
/// </summary>
public sealed class Animator : Behaviour, IFrameAdvanced
{
    private AnimatorController? _controller;
    private readonly Dictionary<string, float> _values = new();
    private AnimatorState? _state;
    private float _stateTime;

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; ResetToDefault(); }
    }

    /// <summary>Keep state and parameters when the object is deactivated and activated again.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => _state;
    public float StateTime => _stateTime;

    public void ResetToDefault()
    {
        _values.Clear();
        if (_controller == null) { _state = null; return; }
        foreach (var (k, v) in _controller.Parameters) _values[k] = v.Default;
        _state = _controller.DefaultState;
        _stateTime = 0;
        _state?.Clip?.Evaluate(0);
    }

    protected internal override void OnEnable()
    {
        if (!KeepStateOnDisable) ResetToDefault();
    }

    /// <summary>Jumps to the named state at <paramref name="normalizedTime"/> (0 its start, 1 its end) and samples it there.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var state = _controller?.States.Find(s => s.Name == stateName)
            ?? throw new ArgumentException($"Animator on {Object?.Name} has no state '{stateName}'");
        _state = state;
        _stateTime = Math.Clamp(normalizedTime, 0, 1) * state.Length;
        state.Clip?.Evaluate(_stateTime);
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name) != 0;
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name);
    public bool IsTriggerSet(string name) => Get(name) != 0;

    private void Set(string name, AnimatorParameterType type, float v)
    {
        if (_controller == null || !_controller.Parameters.TryGetValue(name, out var p))
            throw new ArgumentException($"Animator on {Object?.Name} has no parameter '{name}'");
        if (p.Type != type)
            throw new ArgumentException($"Parameter '{name}' of the animator on {Object?.Name} is a {p.Type}, not a {type}");
        _values[name] = v;
    }

    private float Get(string name) =>
        _values.TryGetValue(name, out var v) ? v
            : throw new ArgumentException($"Animator on {Object?.Name} has no parameter '{name}'");

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), "only layer 0 exists");
        if (_state == null) throw new InvalidOperationException($"Animator on {Object?.Name} has no state");
        return new AnimatorStateInfo(_state, _controller!.LayerName, _stateTime / _state.Length);
    }

    /// <summary>Takes at most one transition, then moves the state's time on and samples its clip.</summary>
    public void Advance(float dt)
    {
        if (_controller == null || _state == null) return;
        var t = FindTransition();
        if (t != null)
        {
            Consume(t);
            _state = t.To;
            _stateTime = 0;
        }
        _stateTime += dt * Speed * _state.Speed;
        if (_state.Clip != null)
        {
            float len = _state.Length;
            float time = _state.Loop ? _stateTime % len : Math.Min(_stateTime, len);
            _state.Clip.Evaluate(time);
        }
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (var t in _controller!.AnyStateTransitions)
            if ((t.CanTransitionToSelf || t.To != _state) && Holds(t)) return t;
        foreach (var t in _state!.Transitions)
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is float exit && _stateTime / _state!.Length < exit) return false;
        foreach (var c in t.Conditions)
        {
            float v = Get(c.Parameter);
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_controller!.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger)
                _values[c.Parameter] = 0;
    }
}

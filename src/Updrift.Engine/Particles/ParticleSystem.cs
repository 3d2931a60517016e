using System.Numerics;

namespace Updrift.Engine;

/// <summary>
/// Emits particles from its object's position into world space: a steady rate while playing and
/// bursts at set times, each particle with its own lifetime, speed within a cone, gravity and drag,
/// and a size and colour that change over its life. Particles live in a fixed pool, so a running
/// system allocates nothing; when the pool is full new particles are skipped. Advanced once per
/// frame by the scene's <see cref="ParticleTicker"/>; a disabled system loses its particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _pool = new Particle[64];
    private int _count;
    private bool _emitting;
    private float _time;
    private float _emitAccumulator;
    private int _nextBurst;
    private Vector2 _lastEmitterPos;
    private bool _hasLastPos;
    private uint _rng;
    private ParticleTicker? _ticker;

    // ---- settings ----------------------------------------------------------------------

    /// <summary>Capacity of the pool; setting it drops live particles.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), $"particle system on {Object?.Name}: the pool needs at least one particle");
            if (value == _pool.Length) return;
            _pool = new Particle[value];
            _count = 0;
        }
    }

    /// <summary>Length of one cycle in seconds; bursts are timed within it.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Whether emission starts a new cycle after each one (else it stops by itself).</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 1f;
    /// <summary>Direction of emission in radians (0 along +x, counter-clockwise).</summary>
    public float Direction { get; set; } = MathF.PI / 2;
    /// <summary>Full angle of the emission cone in radians.</summary>
    public float Spread { get; set; }
    /// <summary>Share of the emitter's own velocity a new particle takes.</summary>
    public float InheritVelocity { get; set; }
    /// <summary>Offset of the emission point from the object.</summary>
    public Vector2 EmitOffset { get; set; }
    /// <summary>Radius of the disc particles are born in.</summary>
    public float EmitRadius { get; set; }

    public float SizeMin { get; set; } = 0.2f;
    public float SizeMax { get; set; } = 0.2f;
    /// <summary>Size at the end of life as a multiple of the start size (eased out).</summary>
    public float SizeEndScale { get; set; } = 1f;
    public float SpinMax { get; set; }

    public Color ColorStart { get; set; } = Color.White;
    public Color ColorEnd { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Share of the lifetime over which a new particle fades in.</summary>
    public float FadeIn { get; set; }

    public Vector2 Gravity { get; set; }
    public float Drag { get; set; }

    /// <summary>Texture drawn for each particle (a key of <see cref="ContentCache"/>).</summary>
    public string TextureKey { get; set; } = "";
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>In stretched mode: extra length per unit of speed.</summary>
    public float StretchPerSpeed { get; set; } = 0.05f;
    public int SortingOrder { get; set; }
    /// <summary>Seed of the system's own random source (0 picks one from the object's name).</summary>
    public uint Seed { get; set; }

    // ---- state ------------------------------------------------------------------------

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    public bool IsEmitting => _emitting;
    public int AliveCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    /// <summary>Starts emitting from the start of a cycle (a system already emitting goes on).</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _time = 0;
        _emitAccumulator = 0;
        _nextBurst = 0;
        _hasLastPos = false;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles play out unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, at the emitter.</summary>
    public void Emit(int count)
    {
        var p = EmitterPosition();
        for (int i = 0; i < count; i++) Spawn(p, Vector2.Zero, 0f);
    }

    public float SizeAt(in Particle p)
    {
        float t = p.Life01;
        float e = 1 - (1 - t) * (1 - t);
        return p.StartSize * (1 + (SizeEndScale - 1) * e);
    }

    public Color ColorAt(in Particle p)
    {
        float t = p.Life01;
        var c = Color.Lerp(ColorStart, ColorEnd, t);
        if (FadeIn > 0 && t < FadeIn) c = c.WithAlpha(c.A * (t / FadeIn));
        return c;
    }

    protected internal override void OnEnable()
    {
        var scene = Object.Scene;
        if (scene == null) return;
        _ticker ??= ParticleTicker.For(scene);
        _ticker.Add(this);
    }

    protected internal override void OnDisable()
    {
        _ticker?.Remove(this);
        _emitting = false;
        _count = 0;
    }

    /// <summary>Moves the system on by dt seconds: ages, moves and retires particles, then emits.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0) return;
        float damp = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        var g = Gravity * dt;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g) * damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (w != i) _pool[w] = p;
            w++;
        }
        _count = w;

        var pos = EmitterPosition();
        if (_emitting)
        {
            var from = _hasLastPos ? _lastEmitterPos : pos;
            var emitterVel = _hasLastPos ? (pos - from) / dt : Vector2.Zero;
            _time += dt;
            EmitDueBursts();
            _emitAccumulator += RateOverTime * dt;
            int n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            for (int i = 0; i < n; i++)
            {
                // Spread the new particles along the way the emitter went this frame, oldest first.
                float k = (i + 1f) / n;
                Spawn(Vector2.Lerp(from, pos, k), emitterVel * InheritVelocity, dt * (1 - k));
            }
            if (_time >= Duration)
            {
                if (Loop && Duration > 0)
                {
                    _time -= Duration;
                    _nextBurst = 0;
                    EmitDueBursts();
                }
                else _emitting = false;
            }
        }
        _lastEmitterPos = pos;
        _hasLastPos = true;
    }

    private void EmitDueBursts()
    {
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
            Emit(Bursts[_nextBurst++].Count);
    }

    private Vector2 EmitterPosition()
    {
        var t = Transform.Position;
        return new Vector2(t.X, t.Y) + EmitOffset;
    }

    private void Spawn(Vector2 at, Vector2 baseVelocity, float age)
    {
        if (_count == _pool.Length) return;
        ref var p = ref _pool[_count++];
        if (EmitRadius > 0)
        {
            float a = Next01() * MathF.Tau;
            float r = EmitRadius * MathF.Sqrt(Next01());
            at += new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        float dir = Direction + (Next01() - 0.5f) * Spread;
        float speed = SpeedMin + (SpeedMax - SpeedMin) * Next01();
        p.Velocity = new Vector2(MathF.Cos(dir) * speed, MathF.Sin(dir) * speed) + baseVelocity;
        p.Position = at + p.Velocity * age;
        p.Age = age;
        p.Lifetime = MathF.Max(1e-3f, LifetimeMin + (LifetimeMax - LifetimeMin) * Next01());
        p.StartSize = SizeMin + (SizeMax - SizeMin) * Next01();
        p.Rotation = Next01() * MathF.Tau;
        p.AngularVelocity = (Next01() * 2 - 1) * SpinMax;
    }

    private float Next01()
    {
        if (_rng == 0) _rng = Seed != 0 ? Seed : NameSeed();
        // xorshift32: the system's own sequence, so particles never disturb the game's random draws.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    private uint NameSeed()
    {
        uint h = 2166136261;
        foreach (char c in Object?.Name ?? "particles") h = (h ^ c) * 16777619;
        return h == 0 ? 1u : h;
    }
}

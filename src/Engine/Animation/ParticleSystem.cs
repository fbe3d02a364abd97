using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// A small particle emitter: it emits at a steady rate from its object's origin in directions of the local
/// x/y plane (a seeded sequence, so runs repeat), moves each particle at the start speed and lets it go when
/// its lifetime ends. Its own frame step follows scaled game time; <see cref="Simulate"/> moves it by any
/// time and leaves it paused, which is how a caller keeps it in real time. It stands in for a fuller
/// particle system: no shapes, curves, collisions or sub-emitters.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Seconds of one emission pass.</summary>
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    /// <summary>Particles per second.</summary>
    public float emissionRate = 10f;
    public float startLifetime = 1f;
    public float startSpeed = 1f;
    public float startSize = 0.1f;
    public Color startColor = Color.white;
    public int maxParticles = 1000;
    public int randomSeed = 1;

    [DoNotClone] readonly List<Particle> _particles = new();
    [DoNotClone] float _time;
    [DoNotClone] float _emitDebt;
    [DoNotClone] bool _playing;
    [DoNotClone] bool _paused;
    [DoNotClone] Random? _random;

    /// <summary>One live particle, in the emitter's local space.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public Color color;
    }

    /// <summary>Seconds into the current pass.</summary>
    public float time => _time;
    public int particleCount => _particles.Count;
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _playing && _paused;
    public bool isStopped => !_playing;
    public IReadOnlyList<Particle> particles => _particles;

    protected internal override void Awake()
    {
        if (playOnAwake) _playing = true;
    }

    protected internal override void Update()
    {
        if (_playing && !_paused) Step(Engine.Time.Time.deltaTime);
    }

    public void Play(bool withChildren = true)
    {
        _playing = true;
        _paused = false;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    public void Pause(bool withChildren = true)
    {
        if (_playing) _paused = true;
        if (withChildren) ForChildren(static p => p.Pause(false));
    }

    /// <summary>Stops emitting and lets go of every particle.</summary>
    public void Stop(bool withChildren = true)
    {
        _playing = false;
        _paused = false;
        _particles.Clear();
        _time = 0f;
        _emitDebt = 0f;
        if (withChildren) ForChildren(static p => p.Stop(false));
    }

    public void Clear(bool withChildren = true)
    {
        _particles.Clear();
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>
    /// Moves the system on by <paramref name="t"/> seconds (from the start with <paramref name="restart"/>) and
    /// pauses it there, its child systems too with <paramref name="withChildren"/>.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            _particles.Clear();
            _time = 0f;
            _emitDebt = 0f;
            _random = null;
        }
        _playing = true;
        _paused = true;
        if (float.IsFinite(t) && t > 0f) Step(t);
        if (withChildren) ForChildren(p => p.Simulate(t, false, restart));
    }

    void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { _particles.RemoveAt(i); continue; }
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
        bool emitting = loop || _time < duration;
        _time += dt;
        if (loop && duration > 0f && _time >= duration) _time %= duration;
        if (!emitting || emissionRate <= 0f) return;
        _emitDebt += emissionRate * dt;
        _random ??= new Random(randomSeed);
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            if (_particles.Count >= maxParticles) continue;
            float angle = (float)(_random.NextDouble() * Math.PI * 2);
            _particles.Add(new Particle
            {
                velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * startSpeed,
                lifetime = Math.Max(0.0001f, startLifetime),
                size = startSize,
                color = startColor,
            });
        }
    }

    void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(p, this)) action(p);
    }
}

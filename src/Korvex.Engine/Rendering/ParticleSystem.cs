using System.Numerics;
using Korvex.Engine.Core;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>
/// Emits and moves billboard particles: continuous emission and bursts, random lifetimes, speeds and
/// sizes, a colour over lifetime, gravity, in the emitter's space (attached) or in world space.
/// Simulated on the frame loop in scaled time; the backend draws the live particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    [NonCopied] private Particle[] pool = [];
    [NonCopied] private int count;
    [NonCopied] private float playTime;
    [NonCopied] private float emitDebt;
    [NonCopied] private int nextBurst;
    [NonCopied] private bool playing;
    [NonCopied] private Random random = new();

    /// <summary>Seconds one cycle lasts; bursts repeat each cycle while looping.</summary>
    public float duration = 5f;

    public bool loop = true;

    public bool playOnAwake = true;

    public float startLifetimeMin = 1f;
    public float startLifetimeMax = 1f;
    public float startSpeedMin = 1f;
    public float startSpeedMax = 1f;
    public float startSizeMin = 0.2f;
    public float startSizeMax = 0.2f;

    /// <summary>Start colour, picked at random along the gradient.</summary>
    public Gradient startColor = new();

    /// <summary>Multiplies the start colour from birth (0) to death (1).</summary>
    public Gradient colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));

    /// <summary>Size multiplier at death; the size blends from 1 at birth.</summary>
    public float sizeAtDeath = 1f;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 gravity = Vector3.Zero;

    /// <summary>Velocity kept per second (1 keeps all; 0.5 halves it each second).</summary>
    public float damping = 1f;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    public int maxParticles = 1000;

    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;

    public List<ParticleBurst> bursts = [];

    public ParticleShape shape = ParticleShape.Sphere;

    public float shapeRadius = 0.5f;

    public Vector3 shapeBoxSize = Vector3.One;

    /// <summary>Half opening of the cone in degrees.</summary>
    public float coneAngle = 25f;

    /// <summary>Blend by adding light (sparks, glow) instead of covering.</summary>
    public bool additive = true;

    /// <summary>Stretches particles along their motion by this many seconds of travel (speed lines); 0 keeps them round.</summary>
    public float velocityStretch;

    public bool isPlaying => playing;

    public int particleCount => count;

    /// <summary>The live particles, in <see cref="simulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> particles => (pool ?? []).AsSpan(0, count);

    /// <summary>Makes the random draws repeat (tests, recordings).</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    /// <summary>
    /// The copy rules leave the particle state of a copy empty (null), so a copy gets a pool of its own
    /// and a random stream of its own: copies of one template neither share particles nor spark in step.
    /// </summary>
    protected override void OnCopied(Component source)
    {
        pool = [];
        count = 0;
        random = new Random();
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !playing)
        {
            Play();
        }
    }

    public void Play()
    {
        playing = true;
        playTime = 0f;
        nextBurst = 0;
        emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;

    public void Clear() => count = 0;

    /// <summary>Emits this many particles now.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Spawn();
        }
    }

    protected override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        var keep = MathF.Pow(Math.Clamp(damping, 0f, 1f), dt);
        var g = simulationSpace == ParticleSimulationSpace.World || !HasOwnerTransform()
            ? gravity
            : Vector3.Transform(gravity, Quaternion.Inverse(transform.rotation));
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                pool[i] = pool[count - 1];
                count--;
                i--;
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
        }
        if (!playing)
        {
            return;
        }
        var before = playTime;
        playTime += dt;
        while (nextBurst < bursts.Count && bursts[nextBurst].time <= playTime)
        {
            Emit(bursts[nextBurst].count);
            nextBurst++;
        }
        emitDebt += rateOverTime * dt;
        var whole = (int)emitDebt;
        emitDebt -= whole;
        Emit(whole);
        if (playTime >= duration)
        {
            if (loop)
            {
                playTime -= duration;
                nextBurst = 0;
                while (nextBurst < bursts.Count && bursts[nextBurst].time <= playTime && bursts[nextBurst].time > before - duration)
                {
                    Emit(bursts[nextBurst].count);
                    nextBurst++;
                }
            }
            else
            {
                playing = false;
            }
        }
    }

    /// <summary>Colour of a particle now: its start colour times the colour over lifetime.</summary>
    public Color ColorOf(in Particle p) => p.startColor * colorOverLifetime.Evaluate(p.normalizedAge);

    public float SizeOf(in Particle p) => p.startSize * Mathf.LerpUnclamped(1f, sizeAtDeath, p.normalizedAge);

    private bool HasOwnerTransform()
    {
        try
        {
            _ = transform;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // A copy made from a template comes without the NonCopied pool and generator; it gets its own on first use.
    private float Range(float a, float b) => a + (float)(random ??= new Random()).NextDouble() * (b - a);

    private void Spawn()
    {
        if (count >= maxParticles)
        {
            return;
        }
        pool ??= [];
        if (count == pool.Length)
        {
            Array.Resize(ref pool, Math.Min(maxParticles, Math.Max(16, pool.Length * 2)));
        }
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Cone:
            {
                var a = Range(0f, MathF.Tau);
                var r = shapeRadius * MathF.Sqrt(Range(0f, 1f));
                pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                var spread = MathF.Tan(coneAngle * Mathf.Deg2Rad) * MathF.Sqrt(Range(0f, 1f));
                var b = Range(0f, MathF.Tau);
                dir = Vector3.Normalize(new Vector3(MathF.Cos(b) * spread, MathF.Sin(b) * spread, 1f));
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3(Range(-0.5f, 0.5f) * shapeBoxSize.X, Range(-0.5f, 0.5f) * shapeBoxSize.Y, Range(-0.5f, 0.5f) * shapeBoxSize.Z);
                dir = Vector3.UnitZ;
                break;
            default:
            {
                dir = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitY;
                pos = dir * shapeRadius * Range(0f, 1f);
                break;
            }
        }
        var vel = dir * Range(startSpeedMin, startSpeedMax);
        if (simulationSpace == ParticleSimulationSpace.World && HasOwnerTransform())
        {
            pos = transform.TransformPoint(pos);
            vel = transform.TransformDirection(vel);
        }
        pool[count++] = new Particle
        {
            position = pos,
            velocity = vel,
            age = 0f,
            lifetime = MathF.Max(0.01f, Range(startLifetimeMin, startLifetimeMax)),
            startSize = Range(startSizeMin, startSizeMax),
            startColor = startColor.Evaluate(Range(0f, 1f)),
        };
    }
}

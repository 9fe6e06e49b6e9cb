using System.Numerics;

namespace Vessa.Platform;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleEmitter.Radius"/> across the emitter's forward axis, within <see cref="ParticleEmitter.ConeAngle"/> of it.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleEmitter.Radius"/>, outwards in every direction.</summary>
    Sphere,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits and moves particles in world space on the game clock (slowed or paused with the time scale unless
/// <see cref="UseUnscaledTime"/>). Particles live in a pool of <see cref="MaxParticles"/> made once; the frame
/// update allocates nothing. Each frame: live particles age, die at the end of their lifetime, fall with gravity and
/// move; then the emitter adds <see cref="EmissionRate"/> × delta new ones while playing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public const int DefaultMaxParticles = 1000;
    private const float Gravity = 9.81f;

    private Particle[] pool;
    private int count;
    private float emissionDebt;
    private Random random = new(1);
    private int randomSeed = 1;

    public ParticleEmitter()
    {
        pool = new Particle[DefaultMaxParticles];
    }

    /// <summary>Particles a second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once by every <see cref="Play"/>.</summary>
    public int BurstCount { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Speed at birth, in units a second, along the emission direction.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Width of the particle's quad at birth, in world units.</summary>
    public float StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, the colour blends from <see cref="StartColor"/> to this one over the lifetime.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Multiple of the standard gravity (9.81 down −y) acting on the particles.</summary>
    public float GravityModifier { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half angle of the cone, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public float Radius { get; set; }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Starts playing when the component is first enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Seed of the random directions; setting it restarts the sequence.</summary>
    public int RandomSeed
    {
        get => randomSeed;
        set
        {
            randomSeed = value;
            random = new Random(value);
        }
    }

    /// <summary>Size of the pool; changing it drops the live particles.</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The pool needs room for at least one particle.");
            }

            pool = new Particle[value];
            count = 0;
        }
    }

    /// <summary>True while emitting.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, for drawing and inspection; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    /// <summary>Starts emitting (and emits the burst); playing again only emits another burst.</summary>
    public void Play()
    {
        IsPlaying = true;
        if (BurstCount > 0)
        {
            Emit(BurstCount);
        }
    }

    /// <summary>Stops emitting; live particles finish their lives, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        emissionDebt = 0f;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => count = 0;

    /// <summary>Emits up to <paramref name="emitCount"/> particles now, as many as the pool has room for; returns how many.</summary>
    public int Emit(int emitCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(emitCount);
        var room = Math.Min(emitCount, pool.Length - count);
        if (room <= 0)
        {
            return 0;
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < room; i++)
        {
            Spawn(ref pool[count++], position, rotation);
        }

        return room;
    }

    /// <summary>Advances the particles by <paramref name="deltaTime"/> seconds (the frame update does this itself).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        var fade = EndColor.HasValue;
        var endColor = EndColor.GetValueOrDefault();
        var i = 0;
        while (i < count)
        {
            ref var particle = ref pool[i];
            particle.Age += deltaTime;
            if (particle.Age >= particle.Lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }

            particle.Velocity += gravity * deltaTime;
            particle.Position += particle.Velocity * deltaTime;
            if (fade)
            {
                particle.Color = Color.Lerp(StartColor, endColor, particle.NormalizedAge);
            }

            i++;
        }

        if (IsPlaying && EmissionRate > 0f)
        {
            emissionDebt += EmissionRate * deltaTime;
            var due = (int)emissionDebt;
            emissionDebt -= due;
            Emit(due);
        }
    }

    protected override void OnEnabled()
    {
        RenderRegistry.Of(World).Add(this);
        if (PlayOnEnable && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected override void OnUpdate() => Simulate(UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime);

    private void Spawn(ref Particle particle, Vector3 origin, Quaternion rotation)
    {
        Vector3 offset, direction;
        if (Shape == ParticleShape.Sphere)
        {
            direction = RandomUnitVector();
            offset = direction * (Radius * MathF.Cbrt(random.NextSingle()));
        }
        else
        {
            var (sinAround, cosAround) = MathF.SinCos(random.NextSingle() * MathF.Tau);
            var disc = new Vector3(cosAround, sinAround, 0f) * (Radius * MathF.Sqrt(random.NextSingle()));
            var tilt = MathF.Sin(Math.Clamp(ConeAngle, 0f, 90f) * MathF.PI / 180f) * MathF.Sqrt(random.NextSingle());
            var local = new Vector3(cosAround * tilt, sinAround * tilt, MathF.Sqrt(1f - tilt * tilt));
            offset = Vector3.Transform(disc, rotation);
            direction = Vector3.Transform(local, rotation);
        }

        particle.Position = origin + offset;
        particle.Velocity = direction * StartSpeed;
        particle.Age = 0f;
        particle.Lifetime = Lifetime;
        particle.Size = StartSize;
        particle.Color = StartColor;
    }

    private Vector3 RandomUnitVector()
    {
        var z = random.NextSingle() * 2f - 1f;
        var (sin, cos) = MathF.SinCos(random.NextSingle() * MathF.Tau);
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * cos, r * sin, z);
    }
}

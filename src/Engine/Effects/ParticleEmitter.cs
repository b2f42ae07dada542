using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Throws out small camera-facing particles: a burst when it (re)starts and a steady rate while it
/// emits. Each particle gets a lifetime, speed, size and colour drawn between the Min and Max
/// values (colours between <see cref="ColorA"/> and <see cref="ColorB"/>) from the emitter's own
/// seeded sequence, so the same seed gives the same particles. It then falls with
/// <see cref="Gravity"/>, slows with <see cref="Drag"/>, and its colour and size go towards
/// <see cref="EndColor"/> and <see cref="EndSizeFactor"/> over its life. Particles live in an array
/// of at most <see cref="MaxParticles"/>; a steady emitter allocates nothing per frame.
/// For pools: <see cref="Stop"/> ends emission and lets the particles die out,
/// <see cref="Clear"/> removes them, <see cref="Restart"/> starts again from the seed.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IRenderRegistered
{
    // Made when the emitter is created, as large as its burst and rate need (a pool makes many small effects), and grown when more are needed.
    private Particle[] particles = [];
    private int count;
    private int maxParticles = 256;
    private ParticleRandom random;
    private float emitted;
    private float densityCarry;
    private float elapsed;
    private bool started;
    private ParticlePreset preset;
    private Vector3 boundsMin;
    private Vector3 boundsMax;

    int IRenderRegistered.RenderSlot { get; set; } = -1;

    /// <summary>Setting a preset sets the look fields it covers; set other fields after it.</summary>
    public ParticlePreset Preset
    {
        get => preset;
        set
        {
            preset = value;
            ParticlePresets.Apply(this, value);
        }
    }

    /// <summary>Particles thrown at once when the emitter starts or restarts.</summary>
    public int BurstCount { get; set; } = 10;

    /// <summary>Particles a second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds the rate lasts after a (re)start; 0 keeps it going until <see cref="Stop"/>.</summary>
    public float Duration { get; set; }

    /// <summary>Starts (with its burst) on its first frame; off for emitters that wait for <see cref="Restart"/>.</summary>
    public bool PlayOnStart { get; set; } = true;

    public int Seed { get; set; } = 1;

    public float LifetimeMin { get; set; } = 1f;

    public float LifetimeMax { get; set; } = 1f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 1f;

    public float SizeMin { get; set; } = 0.2f;

    public float SizeMax { get; set; } = 0.2f;

    public Color ColorA { get; set; } = Color.White;

    public Color ColorB { get; set; } = Color.White;

    /// <summary>The colour every particle goes towards over its life; null keeps its start colour.</summary>
    public Color? EndColor { get; set; }

    /// <summary>A particle's size at the end of its life, as a factor of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>World acceleration in units a second squared (downward fall is negative Y).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Loss of speed, as a fraction a second.</summary>
    public float Drag { get; set; }

    /// <summary>The direction particles leave in, in the object's frame (+Z is its forward).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitZ;

    /// <summary>Half-angle of the cone around <see cref="Direction"/> in degrees; 180 throws in every direction.</summary>
    public float SpreadDegrees { get; set; } = 30f;

    /// <summary>Particles start within this distance of the object.</summary>
    public float Radius { get; set; }

    /// <summary>World-space particles stay where they were thrown when the object moves; local ones move with it.</summary>
    public bool WorldSpace { get; set; } = true;

    public Material Material { get; set; } = Material.UnlitDefault;

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            count = Math.Min(count, maxParticles);
        }
    }

    public bool IsEmitting { get; private set; }

    public int ParticleCount => count;

    /// <summary>Still emitting or with particles alive: a pool waits until this is false.</summary>
    public bool IsAlive => IsEmitting || count > 0;

    /// <summary>Position of the i-th live particle, in world space (or the object's frame when not <see cref="WorldSpace"/>).</summary>
    public Vector3 GetPosition(int index) => Live(index).Position;

    public Vector3 GetVelocity(int index) => Live(index).Velocity;

    public float GetAge(int index) => Live(index).Age;

    public float GetLifetime(int index) => Live(index).Lifetime;

    public float GetSize(int index) => SizeOf(Live(index));

    public Color GetColor(int index) => ColorOf(Live(index));

    /// <summary>Clears, goes back to the start of the seeded sequence, throws the burst and emits again.</summary>
    public void Restart()
    {
        started = true;
        Clear();
        random = new ParticleRandom(Seed);
        emitted = 0f;
        densityCarry = 0f;
        elapsed = 0f;
        IsEmitting = true;
        WakeFrameHook();
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; particles alive go on until they die.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Removes every particle at once; emission carries on if it was on.</summary>
    public void Clear() => count = 0;

    /// <summary>Throws this many particles now (fewer when the emitter is full, or when the engine's effects density is below 1).</summary>
    public void Emit(int number)
    {
        float density = Object is null ? 1f : Engine.Rendering.EffectsDensity;
        if (density < 1f && number > 0)
        {
            // The fraction left over is carried to the next call, so a steady rate thins out evenly.
            float wanted = number * density + densityCarry;
            number = (int)wanted;
            densityCarry = wanted - number;
        }
        if (count == 0)
        {
            boundsMin = boundsMax = SpawnOrigin();
        }
        bool none = count == 0;
        for (int i = 0; i < number && count < maxParticles; i++)
        {
            if (count == particles.Length)
            {
                int grown = particles.Length == 0 ? InitialCapacity : particles.Length * 2;
                Array.Resize(ref particles, Math.Min(maxParticles, grown));
            }
            particles[count++] = NewParticle();
        }
        if (none && count > 0)
        {
            // Particles to move again: the frame hook wakes.
            WakeFrameHook();
        }
    }

    protected internal override void OnCreated()
    {
        if (particles.Length == 0)
        {
            particles = new Particle[Math.Min(maxParticles, InitialCapacity)];
        }
    }

    // Room for the burst and for what a steady rate keeps alive at once.
    private int InitialCapacity => Math.Max(8, BurstCount + (int)MathF.Ceiling(MathF.Max(0f, Rate) * MathF.Max(LifetimeMin, LifetimeMax)));

    protected internal override void OnActivated() => Engine.Rendering.Emitters.Add(this);

    protected internal override void OnDeactivated() => Engine.Rendering.Emitters.Remove(this);

    protected internal override void OnSceneStart()
    {
        if (PlayOnStart && !started)
        {
            Restart();
        }
    }

    protected internal override void OnFrame()
    {
        if (count == 0 && !IsEmitting)
        {
            // Spent: nothing to move and nothing to throw (its box is read only while it has
            // particles, and the next throw starts it anew). A battle keeps thousands of these
            // until their pools take them back, so the hook sleeps until a restart or a throw.
            SleepFrameHook();
            return;
        }
        Simulate(Engine.Time.Delta);
        if (count == 0 && !IsEmitting)
        {
            SleepFrameHook();
        }
    }

    /// <summary>A box around the live particles, in the space they are kept in, as of the last step.</summary>
    internal (Vector3 Min, Vector3 Max) Bounds => (boundsMin, boundsMax);

    internal float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * (p.Age / p.Lifetime));

    internal Color ColorOf(in Particle p) => EndColor is Color end ? Color.Lerp(p.StartColor, end, p.Age / p.Lifetime) : p.StartColor;

    internal ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, count);

    private void Simulate(float delta)
    {
        if (delta <= 0f)
        {
            return;
        }
        float damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * delta) : 1f;
        Vector3 gravity = Gravity;
        if (!WorldSpace && gravity != Vector3.Zero)
        {
            // Local particles fall in the world's down, seen from the object's frame.
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * delta) * damping;
            p.Position += p.Velocity * delta;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            i++;
        }
        (boundsMin, boundsMax) = count > 0 ? (min, max) : (Vector3.Zero, Vector3.Zero);

        if (IsEmitting)
        {
            elapsed += delta;
            if (Rate > 0f)
            {
                emitted += Rate * delta;
                int due = (int)emitted;
                emitted -= due;
                Emit(due);
            }
            if (Duration > 0f && elapsed >= Duration)
            {
                IsEmitting = false;
            }
            else if (Rate <= 0f && Duration <= 0f)
            {
                // A burst alone is done once thrown.
                IsEmitting = false;
            }
        }
    }

    private Vector3 SpawnOrigin() => WorldSpace ? Transform.Position : Vector3.Zero;

    private Particle NewParticle()
    {
        float life = random.Range(LifetimeMin, LifetimeMax);
        Vector3 direction = ConeDirection();
        Vector3 offset = Radius > 0f ? InsideSphere() * Radius : Vector3.Zero;
        if (WorldSpace)
        {
            Quaternion rotation = Transform.Rotation;
            direction = Vector3.Transform(direction, rotation);
            offset = Vector3.Transform(offset, rotation);
        }
        var p = new Particle
        {
            Position = SpawnOrigin() + offset,
            Velocity = direction * random.Range(SpeedMin, SpeedMax),
            Age = 0f,
            Lifetime = MathF.Max(life, 1e-4f),
            StartSize = random.Range(SizeMin, SizeMax),
            StartColor = Color.Lerp(ColorA, ColorB, random.Next()),
        };
        boundsMin = Vector3.Min(boundsMin, p.Position);
        boundsMax = Vector3.Max(boundsMax, p.Position);
        return p;
    }

    /// <summary>A unit vector within the spread cone around the emitter's direction, in the object's frame.</summary>
    private Vector3 ConeDirection()
    {
        Vector3 axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitZ;
        float spread = Math.Clamp(SpreadDegrees, 0f, 180f) * (MathF.PI / 180f);
        float cosAngle = 1f - random.Next() * (1f - MathF.Cos(spread));
        float sinAngle = MathF.Sqrt(MathF.Max(0f, 1f - cosAngle * cosAngle));
        float turn = random.Next() * MathF.Tau;
        Vector3 side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        Vector3 up = Vector3.Cross(side, axis);
        return axis * cosAngle + (side * MathF.Cos(turn) + up * MathF.Sin(turn)) * sinAngle;
    }

    private Vector3 InsideSphere()
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var v = new Vector3(random.Next() * 2f - 1f, random.Next() * 2f - 1f, random.Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
        return Vector3.Zero;
    }

    private ref readonly Particle Live(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        return ref particles[index];
    }
}

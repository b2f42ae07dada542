using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A round that only shows: made from a gun's round template with everything but its looks switched off (no
/// flight of its own, no hits, no damage, no pool), it flies straight to its end point at the round's speed,
/// shows the round's impact effect there and is gone. The online copy of a unit fires these; what the shot
/// really hit was settled on the owner's device.
/// </summary>
public sealed class ShotTracer : Behaviour
{
    /// <summary>Speed of a round whose template gives none, metres a second.</summary>
    public const float DefaultSpeed = 150f;

    /// <summary>Seconds a round flies at most, however far its end.</summary>
    public const float MaxFlight = 4f;

    /// <summary>Rounds in the air at once at most on one device; more are not shown (a stream cannot bury the screen in them).</summary>
    public const int MaxInFlight = 256;

    public Vector3 End;

    public float Speed = DefaultSpeed;

    /// <summary>The impact effect shown at the end (the round's hit effect); none shows nothing.</summary>
    public Template? Impact;

    /// <summary>An instant shot (a ray): its line is drawn at once and goes after this many seconds.</summary>
    public float LineTime;

    private float flown;
    private InFlight? counted;

    /// <summary>The rounds of this kind in the air on one engine.</summary>
    public sealed class InFlight : IGameSystem<InFlight>
    {
        private InFlight()
        {
        }

        public int Count { get; internal set; }

        public static InFlight Create(GameEngine engine) => new();
    }

    /// <summary>Fires a round that only shows, of the <paramref name="round"/> template (a plain bright one when none), from one point to another.</summary>
    public static ShotTracer? Fly(GameEngine engine, Template? round, Vector3 from, Vector3 to)
    {
        Vector3 path = to - from;
        InFlight inFlight = engine.GetSystem<InFlight>();
        if (path.LengthSquared() < 1e-4f || inFlight.Count >= MaxInFlight)
        {
            return null;
        }
        Quaternion rotation = MathUtil.LookRotation(Vector3.Normalize(path), Vector3.UnitY);
        using (engine.BeginCreation())
        {
            SceneObject shot = round is null ? Plain(engine) : engine.Instantiate(round, from, rotation);
            shot.Transform.Position = from;
            shot.Transform.Rotation = rotation;
            ShotTracer tracer = shot.AddComponent<ShotTracer>();
            tracer.End = to;
            tracer.counted = inFlight;
            inFlight.Count++;
            foreach (Behaviour part in shot.GetComponentsInChildren<Behaviour>(includeInactive: true))
            {
                switch (part)
                {
                    case MoverBullet bullet:
                        tracer.Speed = bullet.Speed;
                        break;
                    case MoverMissile missile:
                        // A missile's speed is a push per physics step.
                        tracer.Speed = missile.Speed * engine.Time.FixedDelta;
                        break;
                    case RayShoot ray:
                        tracer.Impact = ray.Explosion;
                        tracer.LineTime = MathF.Max(ray.LifeTime, 0.05f);
                        break;
                    case DamageBase damage when tracer.Impact is null:
                        tracer.Impact = damage.Effect;
                        break;
                }
                // Only what draws stays on: the round's flight, hits, damage and pool are the owner's business.
                if (part is not (MeshRenderer or TrailRenderer or LineRenderer or SpriteRenderer or ParticleEmitter or ShotTracer))
                {
                    part.Enabled = false;
                }
            }
            tracer.Speed = Math.Clamp(tracer.Speed, 5f, 2000f);
            if (tracer.LineTime > 0f)
            {
                // A ray is there at once: its line from the gun to the end, and its impact.
                shot.GetComponent<LineRenderer>()?.SetPoints(from, to);
                if (tracer.Impact is not null)
                {
                    WeaponSystem.Spawn(engine, tracer.Impact, to, rotation, Damage.EffectLifeTime);
                    tracer.Impact = null;
                }
            }
            return tracer;
        }
    }

    private static SceneObject Plain(GameEngine engine)
    {
        SceneObject shot = engine.CreateObject("Tracer");
        shot.Transform.LocalScale = new Vector3(0.06f, 0.06f, 0.2f);
        MeshRenderer body = shot.AddComponent<MeshRenderer>();
        body.Shape = MeshShape.Sphere;
        body.Color = new Color(255, 226, 140);
        TrailRenderer trail = shot.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.05f;
        trail.Width = 0.05f;
        trail.Color = new Color(255, 236, 160, 230);
        trail.EndColor = new Color(255, 200, 90, 0);
        return shot;
    }

    protected override void OnFrame()
    {
        float dt = Engine.Time.Delta;
        flown += dt;
        if (LineTime > 0f)
        {
            if (flown >= LineTime)
            {
                Arrive();
            }
            return;
        }
        Vector3 towards = End - Transform.Position;
        float left = towards.Length();
        float step = Speed * dt;
        if (step >= left || flown >= MaxFlight)
        {
            Transform.Position = End;
            Arrive();
            return;
        }
        Transform.Position += towards / left * step;
    }

    protected override void OnDestroyed()
    {
        if (counted is not null)
        {
            counted.Count--;
            counted = null;
        }
    }

    private void Arrive()
    {
        if (Object.IsDestroyPending)
        {
            return;
        }
        if (Impact is not null)
        {
            WeaponSystem.Spawn(Engine, Impact, End, Transform.Rotation, Damage.EffectLifeTime);
        }
        Object.Destroy();
    }
}

using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Marks an object as poolable: in use (<see cref="Active"/>) or switched off in the pool, made
/// from <see cref="Template"/>, returning itself after <see cref="LifeTime"/> seconds (≤ 0: never;
/// but an object of nothing but particles, taken from the pool without a lifetime, returns once
/// its particles have died out). Taking it into use and returning it reset its pose, parent, body,
/// mover, line, particles and trails, so a recycled object is as a new one.
/// </summary>
public class ObjectPool : Behaviour
{
    public bool Active;

    public Template? Template;

    public float LifeTime;

    /// <summary>The pool that made the object, and the object's place in its list.</summary>
    internal ObjectPoolManager? Manager;

    internal int PlaceInPool = -1;

    private Vector3 rememberedScale = Vector3.One;
    private Vector3 rememberedPosition;
    private Quaternion rememberedRotation = Quaternion.Identity;
    private Rigidbody? body;
    private LineRenderer? line;
    private List<TrailRenderer> trails = new();
    private List<float> trailTimes = new();
    private RoutineHandle? lifeTimer;
    private TimedCall? lifeReturn;
    // Returns asked for with SetDestroy during one use; their handles and bodies serve the next uses.
    private readonly List<(RoutineHandle? Handle, TimedCall Return)> laterReturns = new();
    private SweptMover? mover;
    private List<ParticleEmitter> emitters = new();
    // Nothing but particles (a blood splash, a puff of dust): it may go back once they have died out.
    private bool particlesOnly;
    private RoutineHandle? fadeWatch;
    private FadeOut? fadeOut;

    protected override void OnCreated()
    {
        Remember();
        body = GetComponent<Rigidbody>();
        mover = GetComponent<SweptMover>();
        line = GetComponent<LineRenderer>();
        trails = Object.GetComponentsInChildren<TrailRenderer>(includeInactive: true);
        trailTimes = trails.ConvertAll(t => t.Lifetime);
        emitters = Object.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);
        particlesOnly = emitters.Count > 0 && Object.GetComponentsInChildren<Behaviour>(includeInactive: true).TrueForAll(static c => c is ObjectPool or ParticleEmitter);
    }

    protected override void OnActivated() => StartLifeTimer();

    /// <summary>Takes the object into use at the pose; lifeTime −1 keeps its own <see cref="LifeTime"/>.</summary>
    public virtual void OnSpawn(Vector3 position, Vector3 scale, Quaternion rotation, Template? template, float lifeTime)
    {
        if (lifeTime != -1f)
        {
            LifeTime = lifeTime;
        }
        SetRenderer(true);
        Template = template;
        Transform.Position = position;
        Transform.Rotation = rotation;
        Transform.LocalScale = scale;
        Remember();
        StopBody();
        CollapseLine();
        // The object's own particles always start again; those of its parts as a new copy's would.
        ParticleEmitter? own = GetComponent<ParticleEmitter>();
        foreach (ParticleEmitter particles in emitters)
        {
            if (!particles.IsDestroyed && (particles == own || particles.PlayOnStart))
            {
                particles.Restart();
            }
        }
        for (int i = 0; i < trails.Count; i++)
        {
            trails[i].Clear();
            trails[i].Lifetime = trailTimes[i];
            trails[i].Emitting = true;
        }
        Active = true;
        Object.SetActive(true);
        // This use's lifetime replaces the one the copy started with when it was made.
        StartLifeTimer();
        if (LifeTime <= 0f && particlesOnly && Object.ActiveInHierarchy)
        {
            // Nothing but particles and no lifetime: once they are gone nothing is left to see.
            fadeWatch = Engine.Routines.Restart(this, fadeWatch, (fadeOut ??= new FadeOut(this)).Again());
        }
    }

    /// <summary>Returns the object to the pool now.</summary>
    public new virtual void OnDestroyed() => Destroying();

    /// <summary>Returns the object to the pool after the given seconds; of several pending returns the earliest wins.</summary>
    public void SetDestroy(float time) => Destroying(time);

    /// <summary>Returns the object to the pool after the given seconds; of several pending returns the earliest wins.</summary>
    public void Destroying(float time)
    {
        if (!Object.ActiveInHierarchy || IsDestroyed)
        {
            return;
        }
        for (int i = 0; i < laterReturns.Count; i++)
        {
            (RoutineHandle? handle, TimedCall body) = laterReturns[i];
            if (handle is not { IsRunning: true })
            {
                laterReturns[i] = (Engine.Routines.StartTimer(this, handle, body, time), body);
                return;
            }
        }
        var added = new TimedCall(Destroying);
        laterReturns.Add((Engine.Routines.StartTimer(this, null, added, time), added));
    }

    /// <summary>Returns the object to the pool now: hidden, reset to its remembered pose, still and switched off.</summary>
    public void Destroying()
    {
        if (IsDestroyed || Object.IsDestroyed)
        {
            return;
        }
        SetRenderer(false);
        Transform.LocalScale = rememberedScale;
        Transform.Position = rememberedPosition;
        Transform.Rotation = rememberedRotation;
        StopBody();
        CollapseLine();
        foreach (ParticleEmitter particles in emitters)
        {
            if (!particles.IsDestroyed)
            {
                particles.Stop();
                particles.Clear();
            }
        }
        foreach (TrailRenderer trail in trails)
        {
            trail.Lifetime = 0f;
            trail.Emitting = false;
            trail.Clear();
        }
        Object.SetActive(false);
        Active = false;
        Manager?.Returned(this);
        if (Transform.Parent is not null)
        {
            // A muzzle flash hangs under the barrel it came out of; back in the pool it belongs
            // to no one (as a new copy), and does not go when that unit goes.
            Transform.SetParent(null);
            Transform.LocalScale = rememberedScale;
            Transform.Position = rememberedPosition;
            Transform.Rotation = rememberedRotation;
        }
    }

    private void StartLifeTimer()
    {
        StopRoutine(lifeTimer);
        if (LifeTime > 0f && Object.ActiveInHierarchy)
        {
            lifeTimer = Engine.Routines.StartTimer(this, lifeTimer, lifeReturn ??= new TimedCall(Destroying), LifeTime);
        }
    }

    private void Remember()
    {
        rememberedScale = Transform.LocalScale;
        rememberedPosition = Transform.Position;
        rememberedRotation = Transform.Rotation;
    }

    private void SetRenderer(bool on)
    {
        if (GetComponent<MeshRenderer>() is MeshRenderer renderer)
        {
            renderer.Enabled = on;
        }
    }

    private void StopBody()
    {
        if (body is { IsDestroyed: false })
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (mover is { IsDestroyed: false })
        {
            mover.Velocity = Vector3.Zero;
            mover.Stopped = false;
        }
    }

    private bool ParticlesGone()
    {
        foreach (ParticleEmitter particles in emitters)
        {
            if (!particles.IsDestroyed && particles.IsAlive)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Waits until the particles have died out, then returns the object; one body serves every use.</summary>
    private sealed class FadeOut(ObjectPool pool) : System.Collections.IEnumerator
    {
        private readonly WaitUntil gone = Wait.UntilTrue(pool.ParticlesGone);
        private int step;

        public object? Current => step == 1 ? gone : null;

        public FadeOut Again()
        {
            step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                return true;
            }
            if (step == 1)
            {
                step = 2;
                pool.Destroying();
            }
            return false;
        }

        public void Reset() => step = 0;
    }

    private void CollapseLine()
    {
        if (line is { IsDestroyed: false })
        {
            Vector3 here = Transform.Position;
            line.SetPoints(here, here);
        }
    }
}

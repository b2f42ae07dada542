using System.Collections;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Marks an object as poolable: in use (<see cref="Active"/>) or switched off in the pool, made
/// from <see cref="Template"/>, returning itself after <see cref="LifeTime"/> seconds (≤ 0: never).
/// Taking it into use and returning it reset its pose, body, line, particles and trails.
/// </summary>
public class ObjectPool : Behaviour
{
    public bool Active;

    public Template? Template;

    public float LifeTime;

    private Vector3 rememberedScale = Vector3.One;
    private Vector3 rememberedPosition;
    private Quaternion rememberedRotation = Quaternion.Identity;
    private Rigidbody? body;
    private LineRenderer? line;
    private List<TrailRenderer> trails = new();
    private List<float> trailTimes = new();
    private RoutineHandle? lifeTimer;

    protected override void OnCreated()
    {
        Remember();
        body = GetComponent<Rigidbody>();
        line = GetComponent<LineRenderer>();
        trails = Object.GetComponentsInChildren<TrailRenderer>(includeInactive: true);
        trailTimes = trails.Select(t => t.Lifetime).ToList();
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
        if (GetComponent<ParticleEmitter>() is ParticleEmitter particles)
        {
            particles.Restart();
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
        StartRoutine(ReturnLater(time));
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
        if (GetComponent<ParticleEmitter>() is ParticleEmitter particles)
        {
            particles.Stop();
            particles.Clear();
        }
        foreach (TrailRenderer trail in trails)
        {
            trail.Lifetime = 0f;
            trail.Emitting = false;
            trail.Clear();
        }
        Object.SetActive(false);
        Active = false;
    }

    private IEnumerator ReturnLater(float time)
    {
        yield return Wait.ForSeconds(time);
        Destroying();
    }

    private void StartLifeTimer()
    {
        StopRoutine(lifeTimer);
        lifeTimer = null;
        if (LifeTime > 0f && Object.ActiveInHierarchy)
        {
            lifeTimer = StartRoutine(ReturnLater(LifeTime));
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

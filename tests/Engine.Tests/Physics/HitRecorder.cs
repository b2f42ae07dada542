namespace Battlegrid.Engine.Tests.Physics;

/// <summary>Counts the physics messages its object receives.</summary>
public sealed class HitRecorder : Behaviour
{
    public List<ContactReport> Collisions { get; } = new();

    public List<Collider> Triggers { get; } = new();

    public List<RayHit> ProjectileHits { get; } = new();

    public void OnCollisionEnter(ContactReport report) => Collisions.Add(report);

    public void OnTriggerEnter(Collider other) => Triggers.Add(other);

    public void OnProjectileHit(RayHit hit) => ProjectileHits.Add(hit);
}

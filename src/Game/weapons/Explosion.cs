using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>An explosion effect: each time it is switched on it plays a sound and pushes every body within <see cref="Radius"/>. It does no damage.</summary>
public sealed class Explosion : Behaviour
{
    public const float UpwardModifier = 3f;

    public int Force;

    public int Radius;

    public AudioClip[] Sounds = [];

    // Bodies already pushed by this blast; kept between blasts of a pooled explosion.
    private readonly HashSet<Rigidbody> pushed = new(ReferenceEqualityComparer.Instance);

    protected override void OnActivated()
    {
        if (Sounds is { Length: > 0 })
        {
            AudioClip? clip = Sounds[Engine.Random.Next(Sounds.Length)];
            if (clip is not null)
            {
                Engine.Audio.PlayAtPoint(clip, Transform.Position);
            }
        }
        HashSet<Rigidbody> pushed = this.pushed;
        pushed.Clear();
        foreach (Collider collider in Engine.Physics.OverlapSphere(Transform.Position, Radius))
        {
            if (collider.Body is Rigidbody body && pushed.Add(body))
            {
                body.AddExplosionForce(Force, Transform.Position, Radius, UpwardModifier);
            }
        }
        pushed.Clear();
    }
}

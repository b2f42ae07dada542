using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A wreck: after a while its debris stops moving and stops colliding, so it settles for good and
/// costs nothing. A wreck taken from the pool settles again each time it is taken; its pieces'
/// bodies and colliders are then switched off rather than removed, so the next use can throw them.
/// </summary>
public sealed class VehicleDead : Behaviour
{
    public const float SettleSeconds = 7f;

    public SceneObject[] Bodies = [];

    private bool started;

    protected override void OnSceneStart()
    {
        started = true;
        StartRoutine(Settle());
    }

    protected override void OnActivated()
    {
        // A recycled wreck: its first start has passed, so it settles anew from here.
        if (started)
        {
            StartRoutine(Settle());
        }
    }

    private IEnumerator Settle()
    {
        yield return Wait.ForSeconds(SettleSeconds);
        bool kept = GetComponent<ObjectPool>() is { Active: true } && WeaponSystem.HasPool;
        foreach (SceneObject body in Bodies)
        {
            if (body is null || body.IsDestroyed)
            {
                continue;
            }
            if (body.GetComponent<Rigidbody>() is Rigidbody rigidbody)
            {
                if (kept)
                {
                    rigidbody.Enabled = false;
                }
                else
                {
                    Engine.Destroy(rigidbody);
                }
            }
            if (body.GetComponent<BoxCollider>() is BoxCollider collider)
            {
                if (kept)
                {
                    collider.Enabled = false;
                }
                else
                {
                    Engine.Destroy(collider);
                }
            }
        }
    }
}

using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A wreck: after a while its debris stops moving and stops colliding, so it settles for good and costs nothing.</summary>
public sealed class VehicleDead : Behaviour
{
    public const float SettleSeconds = 7f;

    public SceneObject[] Bodies = [];

    protected override void OnSceneStart() => StartRoutine(Settle());

    private IEnumerator Settle()
    {
        yield return Wait.ForSeconds(SettleSeconds);
        foreach (SceneObject body in Bodies)
        {
            if (body is null || body.IsDestroyed)
            {
                continue;
            }
            if (body.GetComponent<Rigidbody>() is Rigidbody rigidbody)
            {
                Engine.Destroy(rigidbody);
            }
            if (body.GetComponent<BoxCollider>() is BoxCollider collider)
            {
                Engine.Destroy(collider);
            }
        }
    }
}

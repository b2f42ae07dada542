using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A zombie: goes for a random enemy rather than the nearest, and hurts by touch, through its
/// melee trigger, while its attack animation plays; it never shoots.
/// </summary>
public sealed class ZombieAI : InfantryBehaviour
{
    /// <summary>The melee hit trigger; it hurts objects carrying the enemy tag.</summary>
    public ZombieDamageScript? zombiedamage;

    /// <summary>
    /// Scans the enemies in tag order; each time one is strictly nearer than the best so far, the
    /// target becomes an enemy drawn at random from all of them. Every enemy is equally likely,
    /// however far.
    /// </summary>
    public override void SearchTarget()
    {
        Agent?.Stop();
        IReadOnlyList<SceneObject> enemies = Enemies();
        if (NearerInTurnAhead() is { } nearer)
        {
            // The scan was made ahead: the same draws as below, one at each nearer enemy.
            for (int n = 0; n < nearer.Count; n++)
            {
                Target = enemies[Engine.Random.Next(enemies.Count)].Transform;
            }
            return;
        }
        float best = float.PositiveInfinity;
        Vector3 own = Transform.Position;
        for (int i = 0; i < enemies.Count; i++)
        {
            SceneObject enemy = enemies[i];
            if (enemy.IsDestroyPending)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(enemy.Transform.Position, own);
            if (d < best)
            {
                Target = enemies[Engine.Random.Next(enemies.Count)].Transform;
                best = d;
            }
        }
    }

    /// <summary>A zombie's pick draws from the engine's random numbers: only its scan is worked out ahead.</summary>
    protected override bool SearchesNearest => false;

    protected override bool DrawsAtEachNearer => true;

    protected override void EnemyTagSet(string enemyTag)
    {
        if (zombiedamage is not null)
        {
            zombiedamage.otherplayertag = enemyTag;
        }
    }

    protected override void Fire() => UpdateAnimator(State);
}

using System.Numerics;
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Game.Tests;

/// <summary>What the battle tests share: army orders from their text, killing a unit outright, and how high a wreck or body stands.</summary>
internal static class BattleTestTools
{
    /// <summary>An army order such as "Rifleman:20"; a text that does not read fails the test with the reason.</summary>
    public static ArmyOrder Order(string text)
    {
        Assert.True(ArmyOrder.TryParse(text, out ArmyOrder? order, out string? problem), problem);
        return order!;
    }

    public static void Kill(SceneObject unit)
    {
        DamageManager hp = unit.GetComponent<DamageManager>()!;
        hp.ApplyDamage(hp.HP + 1);
    }

    /// <summary>The highest point any part of a wreck or body reaches, in the world.</summary>
    public static float Top(Wreck wreck)
    {
        float top = float.NegativeInfinity;
        foreach (MeshRenderer part in wreck.Parts)
        {
            Matrix4x4 pose = part.Transform.LocalToWorld;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                top = MathF.Max(top, Vector3.Transform(local, pose).Y);
            }
        }
        return top;
    }
}

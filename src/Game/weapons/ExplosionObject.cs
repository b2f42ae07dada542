using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A debris effect: each time it is switched on it plays a sound and throws <see cref="Num"/> pieces about.</summary>
public sealed class ExplosionObject : Behaviour
{
    public Vector3 Force;

    public Template? PieceTemplate;

    public int Num;

    public int Scale = 20;

    public AudioClip[] Sounds = [];

    public float LifeTimeObject = 2f;

    public bool RandomScale;

    protected override void OnActivated()
    {
        Random random = Engine.Random;
        if (Sounds is { Length: > 0 } && Sounds[random.Next(Sounds.Length)] is AudioClip clip)
        {
            Engine.Audio.PlayAtPoint(clip, Transform.Position);
        }
        if (PieceTemplate is null)
        {
            return;
        }
        for (int i = 0; i < Num; i++)
        {
            var offset = new Vector3(random.Next(-10, 10), random.Next(-10, 20), random.Next(-10, 10)) / 10f;
            Quaternion rotation = RandomRotation(random);
            SceneObject? piece = WeaponSystem.Spawn(Engine, PieceTemplate, Transform.Position + offset, rotation, LifeTimeObject);
            if (piece is null)
            {
                continue;
            }
            int size = RandomScale ? (Scale >= 1 ? random.Next(1, Scale) : 0) : Scale;
            if (size >= 1)
            {
                piece.Transform.LocalScale = new Vector3(size, size, size);
            }
            if (piece.GetComponent<Rigidbody>() is Rigidbody body)
            {
                body.AddForce(new Vector3(WeaponSystem.Between(random, Force.X), WeaponSystem.Between(random, Force.Y), WeaponSystem.Between(random, Force.Z)));
            }
        }
    }

    internal static Quaternion RandomRotation(Random random)
    {
        var axis = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        if (axis.LengthSquared() < 1e-6f)
        {
            axis = Vector3.UnitY;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), (float)(random.NextDouble() * Math.PI * 2));
    }
}

using System.Collections;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// What is left of a destroyed vehicle or ship: a darkened copy of the unit's visible parts, posed
/// as they were when it died (the turret still aimed), with no tag, no behaviour and nothing a shot
/// can hit, so the battle goes on exactly as if the unit had vanished. A ship's wreck rolls over
/// and sinks (<see cref="Sink"/> on the same object); a vehicle's throws the debris of its
/// <see cref="VehicleDead"/>, smokes, and after <see cref="RemoveAfter"/> seconds sinks into the
/// ground and goes; a fallen soldier's body (<see cref="ToppleDegrees"/>) falls over where it stood,
/// lies a few seconds and sinks away the same way. One pooled wreck serves any unit: its parts are
/// reshaped each time it is taken.
/// </summary>
public sealed class Wreck : Behaviour
{
    /// <summary>A unit with more visible parts than this leaves only its first ones.</summary>
    public const int MaxParts = 32;

    /// <summary>Colour factor of the burnt parts (1 keeps the unit's colours).</summary>
    public float Darken = 0.4f;

    /// <summary>Seconds after which the wreck goes; 0 leaves that to another component (a sinking ship removes itself).</summary>
    public float RemoveAfter;

    /// <summary>The last seconds before it goes, in which it sinks into the ground.</summary>
    public float FadeSeconds = 2f;

    /// <summary>How far it sinks in those seconds.</summary>
    public float FadeDepth = 2f;

    /// <summary>Speed of the thrown debris, metres a second.</summary>
    public float DebrisSpeed = 6f;

    /// <summary>How far a body falls over about the unit's own sideways axis (backwards or forwards, at random), degrees; 0 stays upright.</summary>
    public float ToppleDegrees;

    /// <summary>Seconds the fall takes.</summary>
    public float ToppleSeconds = 0.4f;

    /// <summary>How far the body rises while it falls, so its thickness lies on the ground rather than in it.</summary>
    public float ToppleLift = 0.15f;

    /// <summary>The smoke rising from the wreck, set on top of its parts each time; may be empty.</summary>
    public Transform? Smoke;

    private readonly List<MeshRenderer> parts = new();
    private int partsInUse;
    private RoutineHandle? removal;
    private RoutineHandle? topple;

    /// <summary>The parts showing the unit this wreck was last taken for.</summary>
    public IEnumerable<MeshRenderer> Parts => parts.Take(partsInUse);

    /// <summary>Lowest and highest corner of the parts, in the wreck's own frame, when it was taken.</summary>
    public (Vector3 Min, Vector3 Max) Extent { get; private set; }

    /// <summary>
    /// Takes on the look of a unit that has just died where the wreck stands: its lit, solid
    /// renderers become darkened parts, the debris is thrown from the top of them, and the
    /// removal is timed. The random numbers are the wrecks' own, never the battle's.
    /// </summary>
    public void TakeShapeOf(SceneObject unit, Random random)
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out Matrix4x4 toWreck);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        Color hull = Color.Grey;
        partsInUse = 0;
        foreach (MeshRenderer source in unit.GetComponentsInChildren<MeshRenderer>())
        {
            Material material = source.Material;
            if (partsInUse >= MaxParts || !source.IsActiveAndEnabled || material.Unlit || material.IsTransparent)
            {
                continue;
            }
            Matrix4x4 pose = source.Transform.LocalToWorld * toWreck;
            if (!Matrix4x4.Decompose(pose, out Vector3 scale, out Quaternion rotation, out Vector3 position))
            {
                continue;
            }
            MeshRenderer part = Part(partsInUse);
            if (partsInUse == 0)
            {
                hull = Burnt(source.EffectiveColor);
            }
            partsInUse++;
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
            part.Transform.LocalScale = scale;
            part.Mesh = source.Mesh;
            part.Material = material;
            part.Color = Burnt(source.Color);
            part.Object.SetActive(true);
            Grow(ref min, ref max, pose);
        }
        for (int i = partsInUse; i < parts.Count; i++)
        {
            parts[i].Object.SetActive(false);
        }
        if (partsInUse == 0)
        {
            min = max = Vector3.Zero;
        }
        Extent = (min, max);
        Vector3 top = new((min.X + max.X) * 0.5f, max.Y, (min.Z + max.Z) * 0.5f);
        if (Smoke is not null)
        {
            Smoke.LocalPosition = top;
        }
        ThrowDebris(random, min, max, hull);
        StopRoutine(topple);
        Transform.Rotation = Quaternion.Identity;
        topple = null;
        if (ToppleDegrees != 0f)
        {
            Vector3 side = unit.Transform.Right;
            side = new Vector3(side.X, 0f, side.Z);
            side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
            float degrees = random.NextDouble() < 0.5 ? -ToppleDegrees : ToppleDegrees;
            topple = StartRoutine(Topple(side, degrees));
        }
        StopRoutine(removal);
        removal = RemoveAfter > 0f ? StartRoutine(FadeAndGo()) : null;
    }

    private MeshRenderer Part(int index)
    {
        if (index < parts.Count && !parts[index].IsDestroyed)
        {
            return parts[index];
        }
        SceneObject piece = Engine.CreateObject("Part", Transform);
        MeshRenderer renderer = piece.AddComponent<MeshRenderer>();
        // The wreck rolls and sinks: pictures taken of it standing upright would show it wrong from afar.
        renderer.InModel = false;
        if (index < parts.Count)
        {
            parts[index] = renderer;
        }
        else
        {
            parts.Add(renderer);
        }
        return renderer;
    }

    private Color Burnt(Color colour)
    {
        float f = Math.Clamp(Darken, 0f, 1f);
        return new Color((byte)(colour.R * f), (byte)(colour.G * f), (byte)(colour.B * f), colour.A);
    }

    private static void Grow(ref Vector3 min, ref Vector3 max, in Matrix4x4 pose)
    {
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            Vector3 p = Vector3.Transform(local, pose);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>Throws the wreck's debris up and outwards from the top of its parts, in the hull's burnt colour.</summary>
    private void ThrowDebris(Random random, Vector3 min, Vector3 max, Color hull)
    {
        if (GetComponent<VehicleDead>() is not VehicleDead dead)
        {
            return;
        }
        Vector3 centre = (min + max) * 0.5f;
        foreach (SceneObject piece in dead.Bodies)
        {
            if (piece is null || piece.IsDestroyed)
            {
                continue;
            }
            float Between(float a, float b) => a + (b - a) * (float)random.NextDouble();
            var at = new Vector3(Between(min.X, max.X), max.Y + Between(0.1f, 0.6f), Between(min.Z, max.Z));
            piece.Transform.LocalPosition = at;
            piece.Transform.LocalRotation = ExplosionObject.RandomRotation(random);
            if (piece.GetComponent<MeshRenderer>() is MeshRenderer look)
            {
                look.Color = hull;
            }
            if (piece.GetComponent<BoxCollider>() is BoxCollider collider)
            {
                collider.Enabled = true;
            }
            if (piece.GetComponent<Rigidbody>() is Rigidbody body)
            {
                body.Enabled = true;
                var outwards = new Vector3(at.X - centre.X, 0f, at.Z - centre.Z);
                outwards = outwards.LengthSquared() > 1e-4f ? Vector3.Normalize(outwards) : Vector3.UnitX;
                body.Velocity = outwards * DebrisSpeed * Between(0.25f, 0.6f) + Vector3.UnitY * DebrisSpeed * Between(0.6f, 1f);
                body.AngularVelocity = new Vector3(Between(-6f, 6f), Between(-6f, 6f), Between(-6f, 6f));
            }
        }
    }

    /// <summary>Falls over about the given world axis through its feet, rising a little as it goes down.</summary>
    private IEnumerator Topple(Vector3 axis, float degrees)
    {
        float seconds = MathF.Max(1e-3f, ToppleSeconds);
        float done = 0f;
        float lifted = 0f;
        while (done < 1f)
        {
            done = MathF.Min(1f, done + Engine.Time.Delta / seconds);
            // Slow at first, then quicker, as a body falls.
            float eased = done * done;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, degrees * eased * MathUtil.Deg2Rad);
            float lift = ToppleLift * eased;
            Transform.Position += new Vector3(0f, lift - lifted, 0f);
            lifted = lift;
            yield return null;
        }
        topple = null;
    }

    /// <summary>Waits, sinks into the ground over the last seconds, then goes back to the pool (or is destroyed).</summary>
    private IEnumerator FadeAndGo()
    {
        float fade = Math.Clamp(FadeSeconds, 0f, RemoveAfter);
        yield return Wait.ForSeconds(RemoveAfter - fade);
        float sunk = 0f;
        float depth = MathF.Max(0f, FadeDepth);
        while (sunk < fade)
        {
            float dt = Engine.Time.Delta;
            sunk += dt;
            Transform.Position -= new Vector3(0f, depth * dt / MathF.Max(fade, 1e-3f), 0f);
            yield return null;
        }
        removal = null;
        WeaponSystem.Finish(Object, GetComponent<ObjectPool>());
    }
}

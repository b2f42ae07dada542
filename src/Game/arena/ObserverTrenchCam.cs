using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The trench camera rig: a low camera just behind one living unit of the player's team, looking
/// the way the unit looks. When that unit dies it moves on to the next one; "Next unit" moves on
/// at once (so does D or Right; A or Left goes back to the one before). W/S and the wheel bring it
/// closer or further, a drag with the right or middle mouse button swings it round the unit. With
/// no unit left it stays where it is.
/// </summary>
public sealed class ObserverTrenchCam : Behaviour
{
    public string TeamTag = "TeamA";
    public SceneObject? Target;
    /// <summary>Where the camera sits in the unit's own frame: behind it and a little above the ground.</summary>
    public Vector3 Offset = new(1.2f, 2.3f, -4.8f);
    /// <summary>How far ahead of the unit the camera looks, metres.</summary>
    public float LookAhead = 8f;
    public float Smoothing = 6f;
    /// <summary>How far the camera stands from the unit, as a share of <see cref="Offset"/>, and its range.</summary>
    public float Distance = 1f;
    public float MinDistance = 0.5f;
    public float MaxDistance = 3f;
    /// <summary>Degrees the camera is swung round the unit, from straight behind it.</summary>
    public float Swing;
    public float DragSwingRate = 25f;
    /// <summary>Shows which unit is followed (optional).</summary>
    public UiText? TargetLabel;

    protected override void OnSceneStart()
    {
        if (!IsAlive(Target))
        {
            Target = NextAlive(null);
        }
        Follow(1f);
    }

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        if (input.GetKeyDown(Key.D) || input.GetKeyDown(Key.Right))
        {
            NextUnit();
        }
        else if (input.GetKeyDown(Key.A) || input.GetKeyDown(Key.Left))
        {
            PreviousUnit();
        }
        Distance = Math.Clamp(Distance - input.GetAxis(InputState.Vertical) * Engine.Time.UnscaledDelta - input.WheelDelta * 0.15f, MinDistance, MaxDistance);
        Swing = (Swing + input.GetAxis(InputState.MouseX) * DragSwingRate) % 360f;
        if (!IsAlive(Target))
        {
            Target = NextAlive(Target);
        }
        Follow(1f - MathF.Exp(-Smoothing * Engine.Time.UnscaledDelta));
    }

    /// <summary>Follows the next living unit of the team after the current one.</summary>
    public void NextUnit()
    {
        Target = NextAlive(Target);
        Follow(1f);
    }

    /// <summary>Follows the living unit of the team before the current one.</summary>
    public void PreviousUnit()
    {
        Target = NextAlive(Target, -1);
        Follow(1f);
    }

    /// <summary>A unit still fighting: in the scene, shown and not out of hit points.</summary>
    public static bool IsAlive(SceneObject? unit) =>
        unit is { IsDestroyed: false, IsDestroyPending: false, ActiveInHierarchy: true }
        && (unit.GetComponent<DamageManager>() is not DamageManager health || health.HP > 0);

    private SceneObject? NextAlive(SceneObject? after, int direction = 1)
    {
        SceneObject[] team = Engine.FindAllWithTag(TeamTag);
        int start = after is null ? (direction > 0 ? -1 : 0) : Array.IndexOf(team, after);
        for (int step = 1; step <= team.Length; step++)
        {
            SceneObject candidate = team[((start + step * direction) % team.Length + team.Length) % team.Length];
            if (IsAlive(candidate) && (candidate != after || team.Length == 1))
            {
                return candidate;
            }
        }
        return IsAlive(after) ? after : null;
    }

    private void Follow(float blend)
    {
        if (TargetLabel is not null)
        {
            TargetLabel.Text = Target is null ? "No unit left to follow" : "Following: " + Target.Name.Replace(TemplateInstantiation.CloneSuffix, string.Empty, StringComparison.Ordinal);
        }
        if (Target is null)
        {
            return;
        }
        Transform unit = Target.Transform;
        Vector3 forward = unit.Forward;
        forward = new Vector3(forward.X, 0f, forward.Z);
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        Vector3 behind = right * Offset.X + forward * Offset.Z;
        behind = Vector3.Transform(behind, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Swing * MathUtil.Deg2Rad)) * Distance;
        Vector3 wanted = unit.Position + behind + Vector3.UnitY * (Offset.Y * MathF.Sqrt(Distance));
        Vector3 position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(blend, 0f, 1f));
        Vector3 focus = unit.Position + forward * LookAhead + Vector3.UnitY * 0.8f;
        Vector3 look = focus - position;
        Quaternion rotation = look.LengthSquared() < 1e-6f ? Transform.Rotation : MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        Transform.SetPositionAndRotation(position, rotation);
    }
}

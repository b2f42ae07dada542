using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A free-flying battle camera steered by the movement and look axes (WASD or the arrows, a drag
/// with the right or middle mouse button, or the on-screen stick and look pad), raised and lowered
/// with Q/E or Ctrl/Space, moved along its view by the mouse wheel, and kept inside a box of the
/// battlefield. It moves in real time, so the player can look around a paused or slowed battle.
/// </summary>
public sealed class CameraMovement : Behaviour
{
    public float MoveSpeed = 1f;
    public float RotateSpeed = 1f;
    public float MoveX;
    public float MoveY;
    public float LookX;
    public float LookY;
    public float xMinLimit;
    public float xMaxLimit;
    public float yMinLimit;
    public float yMaxLimit;
    public float zMinLimit;
    public float zMaxLimit;
    public Transform? Self;

    /// <summary>Climbing speed for the height keys, as a share of <see cref="MoveSpeed"/>.</summary>
    public float ClimbShare = 0.75f;

    /// <summary>Metres one notch of the wheel moves the camera along its view, per unit of <see cref="MoveSpeed"/>.</summary>
    public float WheelStep = 0.15f;

    protected override void OnSceneStart() => Self = Transform;

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        MoveX = input.GetAxis(InputState.Vertical) * MoveSpeed;
        MoveY = input.GetAxis(InputState.Horizontal) * MoveSpeed;
        LookX = input.GetAxis(InputState.MouseX) * RotateSpeed;
        LookY = input.GetAxis(InputState.MouseY) * RotateSpeed;
        MoveCamera(MoveX, MoveY);
        RotateCamera(LookX, LookY);
        Climb(input.GetAxis(InputState.Height) * MoveSpeed * ClimbShare);
        Zoom(input.WheelDelta * MoveSpeed * WheelStep);
    }

    /// <summary>One frame's climb (negative: descent) at this speed, straight up in the world; the box limits apply.</summary>
    public void Climb(float speed)
    {
        if (speed != 0f)
        {
            Place((Self ?? Transform).Position + new Vector3(0f, Engine.Time.UnscaledDelta * speed, 0f));
        }
    }

    /// <summary>Moves the camera this far along its view (negative: back); the box limits apply.</summary>
    public void Zoom(float metres)
    {
        if (metres != 0f)
        {
            Transform self = Self ?? Transform;
            Place(self.Position + self.Forward * metres);
        }
    }

    private void Place(Vector3 position) => (Self ?? Transform).Position = new Vector3(
        Math.Clamp(position.X, xMinLimit, xMaxLimit),
        Math.Clamp(position.Y, yMinLimit, yMaxLimit),
        Math.Clamp(position.Z, zMinLimit, zMaxLimit));

    /// <summary>One frame's movement in the camera's own frame: y strafes, x goes forward and back; then the box limits apply.</summary>
    public void MoveCamera(float x, float y)
    {
        Transform self = Self ?? Transform;
        float dt = Engine.Time.UnscaledDelta;
        Vector3 local = new(dt * y, 0f, dt * x);
        Place(self.Position + Vector3.Transform(local, self.Rotation));
    }

    /// <summary>One frame's turn: about the world's vertical axis by x, then about the camera's own x axis by -y (looking up tilts up).</summary>
    public void RotateCamera(float x, float y)
    {
        Transform self = Self ?? Transform;
        float dt = Engine.Time.UnscaledDelta;
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt * x * MathUtil.Deg2Rad);
        Quaternion pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(dt * y) * MathUtil.Deg2Rad);
        self.Rotation = Quaternion.Normalize(yaw * self.Rotation * pitch);
    }
}

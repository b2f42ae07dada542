using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A free-flying battle camera steered by the movement and look axes (keyboard, mouse with the
/// right button, or the on-screen stick and look pad), kept inside a box of the battlefield.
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
    }

    /// <summary>One frame's movement in the camera's own frame: y strafes, x goes forward and back; then the box limits apply.</summary>
    public void MoveCamera(float x, float y)
    {
        Transform self = Self ?? Transform;
        float dt = Engine.Time.Delta;
        Vector3 local = new(dt * y, 0f, dt * x);
        Vector3 moved = self.Position + Vector3.Transform(local, self.Rotation);
        self.Position = new Vector3(
            Math.Clamp(moved.X, xMinLimit, xMaxLimit),
            Math.Clamp(moved.Y, yMinLimit, yMaxLimit),
            Math.Clamp(moved.Z, zMinLimit, zMaxLimit));
    }

    /// <summary>One frame's turn: about the world's vertical axis by x, then about the camera's own x axis by -y (looking up tilts up).</summary>
    public void RotateCamera(float x, float y)
    {
        Transform self = Self ?? Transform;
        float dt = Engine.Time.Delta;
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt * x * MathUtil.Deg2Rad);
        Quaternion pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(dt * y) * MathUtil.Deg2Rad);
        self.Rotation = Quaternion.Normalize(yaw * self.Rotation * pitch);
    }
}

using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The drone rig: circles the battle centre by itself, always looking at it. The player turns the
/// circle further left or right and flies closer or further away (buttons; A/D or the arrows and a
/// drag with the right or middle mouse button turn, W/S and the wheel zoom, Q/E or Ctrl/Space fly
/// lower and higher); the drone glides to the new place instead of jumping.
/// </summary>
public sealed class ObserverDrone : Behaviour
{
    public Vector3 Centre;
    /// <summary>Automatic circling speed, degrees per second.</summary>
    public float OrbitSpeed = 6f;
    /// <summary>How far one press of an orbit button turns the circle, degrees.</summary>
    public float OrbitStep = 30f;
    /// <summary>How much one press of a zoom button changes the distance, metres.</summary>
    public float ZoomStep = 6f;
    /// <summary>Keys turn and zoom continuously at these rates (degrees and metres per second).</summary>
    public float KeyOrbitRate = 60f;
    public float KeyZoomRate = 15f;
    public float MinRadius = 12f;
    public float MaxRadius = 70f;
    /// <summary>Height above the centre for each metre of distance, and the least height.</summary>
    public float HeightPerRadius = 0.55f;
    public float MinHeight = 6f;
    /// <summary>How quickly the drone closes on its target angle and distance (per second).</summary>
    public float Smoothing = 4f;
    /// <summary>Degrees the circle turns per unit of the mouse's look axis (a drag to the right turns it right).</summary>
    public float DragOrbitRate = 25f;
    /// <summary>How fast the height keys change <see cref="HeightPerRadius"/> (per second), and its range.</summary>
    public float KeyLiftRate = 0.5f;
    public float MinHeightPerRadius = 0.2f;
    public float MaxHeightPerRadius = 1.4f;

    public float Angle;
    public float Radius = 40f;
    public float TargetAngle;
    public float TargetRadius = 40f;

    protected override void OnSceneStart()
    {
        TargetAngle = Angle;
        TargetRadius = Radius = Math.Clamp(Radius, MinRadius, MaxRadius);
        Place();
    }

    protected override void OnFrame()
    {
        // The player's input works in real time (a paused battle can still be looked round); the drone's own circling follows the battle's clock.
        float dt = Engine.Time.UnscaledDelta;
        InputState input = Engine.Input;
        TargetAngle += OrbitSpeed * Engine.Time.Delta + input.GetAxis(InputState.Horizontal) * KeyOrbitRate * dt;
        TargetAngle += input.GetAxis(InputState.MouseX) * DragOrbitRate;
        TargetRadius = Math.Clamp(TargetRadius - input.GetAxis(InputState.Vertical) * KeyZoomRate * dt - input.WheelDelta * ZoomStep * 0.5f, MinRadius, MaxRadius);
        HeightPerRadius = Math.Clamp(HeightPerRadius + input.GetAxis(InputState.Height) * KeyLiftRate * dt, MinHeightPerRadius, MaxHeightPerRadius);
        float blend = 1f - MathF.Exp(-Smoothing * dt);
        Angle += (TargetAngle - Angle) * blend;
        Radius += (TargetRadius - Radius) * blend;
        Place();
    }

    public void OrbitLeft() => TargetAngle -= OrbitStep;

    public void OrbitRight() => TargetAngle += OrbitStep;

    public void ZoomIn() => TargetRadius = Math.Clamp(TargetRadius - ZoomStep, MinRadius, MaxRadius);

    public void ZoomOut() => TargetRadius = Math.Clamp(TargetRadius + ZoomStep, MinRadius, MaxRadius);

    /// <summary>Where the drone is for its angle and distance, and its look at the centre.</summary>
    public void Place()
    {
        float radians = Angle * MathUtil.Deg2Rad;
        float height = MathF.Max(MinHeight, Radius * HeightPerRadius);
        Vector3 position = Centre + new Vector3(MathF.Sin(radians) * Radius, height, MathF.Cos(radians) * Radius);
        Transform.SetPositionAndRotation(position, MathUtil.LookRotation(Vector3.Normalize(Centre - position), Vector3.UnitY));
    }
}

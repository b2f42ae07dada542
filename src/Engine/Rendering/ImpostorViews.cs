using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// The directions a model kind's pictures are taken from: <see cref="YawCount"/> turns around it
/// (view 0 looks at its front, from ahead of it, the next ones step round clockwise seen from
/// above) at each of the <see cref="Pitches"/> heights. A far model shows the picture whose
/// direction is nearest the camera's, seen from the model's own facing.
/// </summary>
public static class ImpostorViews
{
    public const int YawCount = 8;

    /// <summary>The camera's elevation above the model's horizon for each row of pictures, in degrees.</summary>
    public static ReadOnlySpan<float> Pitches => [12f, 38f, 64f];

    public static int Count => YawCount * Pitches.Length;

    /// <summary>The turn of the picture's camera around the model, in radians from the model's front (its +Z).</summary>
    public static float YawOf(int view) => (view % YawCount) * MathF.Tau / YawCount;

    public static float PitchOf(int view) => Pitches[view / YawCount] * MathUtil.Deg2Rad;

    /// <summary>Where the picture's camera looks from, in the model's frame: a unit vector from the model toward the camera.</summary>
    public static Vector3 DirectionOf(int view)
    {
        float yaw = YawOf(view), pitch = PitchOf(view);
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    /// <summary>
    /// The view nearest to seeing a model from <paramref name="toEye"/> (the world direction from the
    /// model to the camera) when the model faces <paramref name="modelYaw"/> radians about +Y (0 faces +Z).
    /// </summary>
    public static int Choose(Vector3 toEye, float modelYaw)
    {
        float flat = MathF.Sqrt(toEye.X * toEye.X + toEye.Z * toEye.Z);
        float relative = MathF.Atan2(toEye.X, toEye.Z) - modelYaw;
        float step = MathF.Tau / YawCount;
        int yaw = (int)MathF.Round(relative / step) % YawCount;
        if (yaw < 0)
        {
            yaw += YawCount;
        }
        float pitch = MathF.Atan2(toEye.Y, flat) * MathUtil.Rad2Deg;
        ReadOnlySpan<float> pitches = Pitches;
        int row = 0;
        for (int i = 1; i < pitches.Length; i++)
        {
            if (MathF.Abs(pitch - pitches[i]) < MathF.Abs(pitch - pitches[row]))
            {
                row = i;
            }
        }
        return row * YawCount + yaw;
    }

    /// <summary>The turn of a model about +Y, from its world matrix (points multiply on the left): 0 when its +Z points along world +Z.</summary>
    public static float FacingOf(in Matrix4x4 world) => MathF.Atan2(world.M31, world.M33);

    /// <summary>Whether a model this far from the camera is drawn from its pictures; a switch distance of 0 or less never does.</summary>
    public static bool IsFar(float distance, float switchDistance) => switchDistance > 0f && distance > switchDistance;

    /// <summary>A camera whose azimuth moved farther than this (radians) from the one a kind's pictures were lit for asks for new pictures.</summary>
    public const float RelightAngle = MathF.PI / YawCount / 2f;

    /// <summary>Where the camera stands seen from what it looks at, as an azimuth about +Y (0 when the camera looks along -Z, so it stands on the +Z side).</summary>
    public static float CameraAzimuth(Vector3 cameraForward) => MathF.Atan2(-cameraForward.X, -cameraForward.Z);

    /// <summary>
    /// The light's direction in a model's own frame for one view's picture. A model shows view
    /// <paramref name="view"/> to a camera at <paramref name="cameraAzimuth"/> when it faces
    /// that azimuth less the view's yaw, so that is how the light falls on it.
    /// </summary>
    public static Vector3 LightForView(Vector3 worldDirection, float cameraAzimuth, int view)
    {
        float modelYaw = cameraAzimuth - YawOf(view);
        return Vector3.Transform(worldDirection, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -modelYaw));
    }

    /// <summary>Whether pictures lit for a camera at one azimuth are too far off for a camera at another.</summary>
    public static bool NeedsRelight(float litAzimuth, float cameraAzimuth)
    {
        float difference = MathF.IEEERemainder(cameraAzimuth - litAzimuth, MathF.Tau);
        return MathF.Abs(difference) > RelightAngle;
    }
}

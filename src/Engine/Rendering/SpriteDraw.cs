using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One world sprite to draw: its image, world pose, size in world units, tint and whether it faces the camera.</summary>
public readonly record struct SpriteDraw(Sprite Sprite, Matrix4x4 World, Vector2 Size, Color Color, bool FaceCamera, float DistanceSquared);

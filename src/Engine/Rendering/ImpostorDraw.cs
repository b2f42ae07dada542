using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A far model drawn as one camera-facing square showing a picture of its kind: centred on the
/// model's bounds, <see cref="HalfSize"/> metres from the centre to each edge, with the picture
/// taken from the view <see cref="View"/> (see <see cref="ImpostorViews"/>).
/// </summary>
public readonly record struct ImpostorDraw(ModelKind Kind, Vector3 Center, float HalfSize, int View);

using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>
/// The primitives everything in the game is drawn and collided with. A cylinder stands on its local Y axis with
/// size X as its diameter and size Y as its length; a sphere uses size X as its diameter.
/// </summary>
public enum PrimitiveShape { Box, Cylinder, Sphere }

/// <summary>
/// One primitive of a small model (a gun, a soldier), in the model's own space: <paramref name="Center"/> and
/// <paramref name="Size"/> in metres, <paramref name="Rotation"/> as Euler degrees (engine order, see
/// <see cref="VectorMath.Euler(Vector3)"/>).
/// </summary>
public readonly record struct ModelPart(string Name, PrimitiveShape Shape, Vector3 Center, Vector3 Size, Vector3 Rotation, Color Color)
{
    public Quaternion Orientation => VectorMath.Euler(Rotation);
}

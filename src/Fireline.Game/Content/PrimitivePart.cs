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

    /// <summary>Axis-aligned bounds of the turned primitive in model space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Vector3 half = Shape switch
            {
                PrimitiveShape.Cylinder => new Vector3(Size.X, Size.Y, Size.X) * 0.5f,
                PrimitiveShape.Sphere => new Vector3(Size.X * 0.5f),
                _ => Size * 0.5f,
            };
            var m = Matrix4x4.CreateFromQuaternion(Orientation);
            var ext = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return (Center - ext, Center + ext);
        }
    }
}

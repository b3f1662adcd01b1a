/*
 * Holds PortableMath to two promises: products are rounded before they are added, and results
 * agree with System.Numerics. The rounding cases each reduce one operation to Near1 * Near1 - 1
 * and compare it exactly with Separate. The agreement test runs random placements through both
 * libraries and compares them by the Close overloads, which all end in one scalar tolerance.
 */
using System.Numerics;

namespace Fireline.Engine.Tests.Core;

public class PortableMathTests
{
    // (1 + 2^-12)^2 = 1 + 2^-11 + 2^-24: rounded on its own the product loses the 2^-24 (a tie, to even), so with minus
    // one it leaves 2^-11; fused with that add it keeps it. A processor with fused multiply-add gives the second answer to
    // System.Numerics, and these must give the first on every processor.
    private const float Near1 = 1f + 1f / 4096f;
    private const float Separate = 1f / 2048f;

    /// <summary>
    /// Matrix4x4 is a struct, so m is a copy; nested calls each set one more element and leave
    /// Identity untouched.
    /// </summary>
    private static Matrix4x4 Put(int row, int column, float value, Matrix4x4 m)
    {
        m[row, column] = value;
        return m;
    }

    /// <summary>
    /// Vectors are rows here: "point" gives X = 1 * -1 + Near1 * Near1, and "product" meets the
    /// same terms in row 2 times column 1. For "lerp", b - a is 1/4096 + 1 = Near1, so a + (b - a)
    /// * t is again -1 + Near1 * Near1.
    /// </summary>
    public static TheoryData<string, float> RoundedProducts => new()
    {
        { "point", PortableMath.TransformPoint(new Vector3(1, Near1, 0), Put(0, 0, -1, Put(1, 0, Near1, Matrix4x4.Identity))).X },
        { "vector4", PortableMath.Transform(new Vector4(1, Near1, 0, 0), Put(0, 2, -1, Put(1, 2, Near1, Matrix4x4.Identity))).Z },
        { "product", PortableMath.Multiply(Put(2, 0, 1, Put(2, 1, Near1, Matrix4x4.Identity)), Put(0, 1, -1, Put(1, 1, Near1, Matrix4x4.Identity)))[2, 1] },
        { "lerp", PortableMath.Lerp(new Vector3(-1), new Vector3(1f / 4096f), Near1).Y },
    };

    /// <summary>
    /// Compared exactly, since the fused answer differs by only 2^-24, which a tolerance such as
    /// that of Close would hide.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundedProducts))]
    public void EveryProductIsRoundedBeforeItIsAdded(string operation, float result) =>
        Assert.True(result == Separate, $"{operation}: {result:R}, not {Separate:R}");

    [Fact]
    public void PlacementsAgreeWithSystemNumerics()
    {
        // A fixed seed repeats the same 500 cases, so a failure can be reproduced.
        var r = new SeededRandom(5);
        for (int i = 0; i < 500; i++)
        {
            Vector3 V(float size) => new(r.Range(-size, size), r.Range(-size, size), r.Range(-size, size));
            Vector3 Scale() => new(r.Range(0.2f, 3f), r.Range(0.2f, 3f), r.Range(0.2f, 3f));
            Quaternion Turn() => VectorMath.Euler(V(180f));
            Vector3 position = V(50f), scale = Scale();
            Quaternion rotation = Turn();
            var numerics = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            var placed = PortableMath.TRS(position, rotation, scale);
            Close(numerics, placed);

            // A child under a non-uniformly scaled, turned parent carries shear: still affine.
            var parent = PortableMath.TRS(V(50f), Turn(), Scale());
            Close(placed * parent, PortableMath.Multiply(placed, parent));
            var world = PortableMath.Multiply(placed, parent);
            Vector3 p = V(20f);
            Close(Vector3.Transform(p, world), PortableMath.TransformPoint(p, world));
            // A w other than 1 shows that the translation row is scaled by w, which TransformPoint
            // cannot show.
            Vector4 q = new(V(20f), r.Range(-2f, 2f));
            Close(Vector4.Transform(q, world), PortableMath.Transform(q, world));

            Assert.True(Matrix4x4.Invert(world, out var expected));
            Assert.True(PortableMath.InvertAffine(world, out var inverse));
            Close(expected, inverse);
            Close(p, PortableMath.TransformPoint(PortableMath.TransformPoint(p, world), inverse));
        }
    }

    [Fact]
    public void AFlattenedPlacementHasNoInverse()
    {
        // Zero scale on Y squashes space onto a plane, so the determinant is zero and no inverse
        // exists.
        var flat = PortableMath.TRS(new Vector3(1, 2, 3), VectorMath.Euler(10, 20, 30), new Vector3(1, 0, 1));
        Assert.False(PortableMath.InvertAffine(flat, out var inverse));
        // On failure the whole result is NaN, even M44, which is 1 in an affine inverse.
        Assert.True(float.IsNaN(inverse.M11) && float.IsNaN(inverse.M43) && float.IsNaN(inverse.M44));
    }

    private static void Close(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                Close(expected[row, column], actual[row, column], $"[{row},{column}]");
    }

    private static void Close(Vector3 expected, Vector3 actual) => Close(new Vector4(expected, 0), new Vector4(actual, 0));

    private static void Close(Vector4 expected, Vector4 actual)
    {
        for (int i = 0; i < 4; i++) Close(expected[i], actual[i], $"[{i}]");
    }

    /// <summary>
    /// The margin is 1e-4 up to magnitude 1 and relative beyond it: 0.005 for an expected 50. A NaN
    /// fails, as its comparison is false.
    /// </summary>
    private static void Close(float expected, float actual, string where) =>
        Assert.True(MathF.Abs(expected - actual) <= 1e-4f * MathF.Max(1f, MathF.Abs(expected)), $"{where}: {expected} against {actual}");
}

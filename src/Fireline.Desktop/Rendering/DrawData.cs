using System.Numerics;
using System.Runtime.InteropServices;
using Fireline.Engine;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// One vertex of a drawn mesh: position and normal, an RGBA8 colour that multiplies the instance colour, the
/// surface-detail weight (merged level meshes carry their detail here, unit shapes carry 0) and where its baked
/// light lies in the level's light atlas and how much of each pattern of the detail texture its surface shows
/// (merged meshes only).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct MeshVertex
{
    public const int Size = 44;
    public Vector3 Position;
    public Vector3 Normal;
    public uint Color;
    public float Detail;
    public Vector2 LightUv;
    public uint Pattern;

    public MeshVertex(Vector3 position, Vector3 normal, uint color, float detail, Vector2 lightUv = default, uint pattern = GrainOnly)
    {
        Position = position;
        Normal = normal;
        Color = color;
        Detail = detail;
        LightUv = lightUv;
        Pattern = pattern;
    }

    /// <summary>Weights of the detail texture's grain, ribs and boards (red, green, blue), as normalised bytes.</summary>
    public const uint GrainOnly = 0x000000FFu;

    /// <summary>
    /// The detail texture's channels a pattern shows: sheet metal and boards keep a little grain under their ribs
    /// and boards so they do not look printed.
    /// </summary>
    public static uint PatternWeights(SurfacePattern pattern) => pattern switch
    {
        SurfacePattern.Ribbed => Pack(new Color(0.35f, 1f, 0f, 0f)),
        SurfacePattern.Boards => Pack(new Color(0.45f, 0f, 1f, 0f)),
        _ => GrainOnly,
    };

    /// <summary>Bytes R, G, B, A in memory order, as the shader reads a normalised unsigned-byte vec4.</summary>
    public static uint Pack(Color c) =>
        Channel(c.R) | (Channel(c.G) << 8) | (Channel(c.B) << 16) | (Channel(c.A) << 24);

    public static readonly uint White = 0xFFFFFFFFu;

    private static uint Channel(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// One drawn copy of a mesh: its model matrix (row vectors, as System.Numerics keeps it; the shader reads the rows
/// as the columns of its column-vector matrix, which is the same transform), colour, and
/// (the lamps' light where it stands, unlit, soft disc: 1 a contact shadow, 2 a glow, unused). Instances are lit per
/// vertex with no surface detail.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct MeshInstance
{
    public const int Size = 96;
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector4 Params;

    public MeshInstance(in Matrix4x4 model, Color color, bool unlit, bool contactShadow, float lamp = 0f)
    {
        Model = model;
        Color = new Vector4(color.R, color.G, color.B, color.A);
        Params = new Vector4(lamp, unlit ? 1f : 0f, contactShadow ? 1f : 0f, 0f);
    }

    /// <summary>A unit plane drawn as a soft glowing disc of the colour, its alpha the glow's strength at the middle.</summary>
    public static MeshInstance Glow(in Matrix4x4 model, Color color) =>
        new(model, color, true, false) { Params = new Vector4(0f, 1f, 2f, 0f) };
}

using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>
/// The pick-ups drawn from primitives, standing on the ground at the model's origin (+Y up, metres). Each is built to
/// read at a glance from across a yard: the ammunition can olive with brass rounds on top, the medical case white
/// with a red cross on every face a player looks at.
/// </summary>
public static class SupplyModels
{
    private static readonly Color Olive = new(0.33f, 0.37f, 0.20f);
    private static readonly Color OliveDark = new(0.20f, 0.23f, 0.12f);
    private static readonly Color Brass = new(0.86f, 0.66f, 0.25f);
    private static readonly Color Stencil = new(0.93f, 0.80f, 0.30f);
    private static readonly Color CaseWhite = new(0.93f, 0.93f, 0.90f);
    private static readonly Color CrossRed = new(0.85f, 0.07f, 0.07f);
    private static readonly Color Handle = new(0.15f, 0.15f, 0.16f);

    public static readonly IReadOnlyList<ModelPart> AmmoPack = BuildAmmo();
    public static readonly IReadOnlyList<ModelPart> HealthPack = BuildHealth();

    private static ModelPart Box(string name, float x, float y, float z, float sx, float sy, float sz, Color c) =>
        new(name, PrimitiveShape.Box, new Vector3(x, y, z), new Vector3(sx, sy, sz), Vector3.Zero, c);

    private static ModelPart Round(string name, float x, float y, float z, float diameter, float length, Color c) =>
        new(name, PrimitiveShape.Cylinder, new Vector3(x, y, z), new Vector3(diameter, length, diameter), Vector3.Zero, c);

    private static IReadOnlyList<ModelPart> BuildAmmo()
    {
        var parts = new List<ModelPart>
        {
            Box("can", 0f, 0.15f, 0f, 0.46f, 0.30f, 0.26f, Olive),
            Box("lid", 0f, 0.31f, 0f, 0.48f, 0.03f, 0.28f, OliveDark),
            Box("band", 0f, 0.16f, 0f, 0.47f, 0.05f, 0.27f, Stencil),
            Box("latch", 0f, 0.26f, 0.14f, 0.08f, 0.06f, 0.02f, OliveDark),
        };
        // A row of rounds standing in the open lid, so the can reads as ammunition and not as a crate.
        for (int i = 0; i < 5; i++)
            parts.Add(Round("round" + i, -0.16f + i * 0.08f, 0.38f, 0f, 0.035f, 0.11f, Brass));
        return parts;
    }

    private static IReadOnlyList<ModelPart> BuildHealth()
    {
        return new List<ModelPart>
        {
            Box("case", 0f, 0.16f, 0f, 0.52f, 0.32f, 0.36f, CaseWhite),
            Box("handle", 0f, 0.35f, 0f, 0.22f, 0.04f, 0.04f, Handle),
            // The cross on the top and on the four sides.
            Box("crossTopA", 0f, 0.322f, 0f, 0.28f, 0.01f, 0.08f, CrossRed),
            Box("crossTopB", 0f, 0.322f, 0f, 0.08f, 0.01f, 0.28f, CrossRed),
            Box("crossFrontA", 0f, 0.16f, 0.181f, 0.20f, 0.06f, 0.01f, CrossRed),
            Box("crossFrontB", 0f, 0.16f, 0.181f, 0.06f, 0.20f, 0.01f, CrossRed),
            Box("crossBackA", 0f, 0.16f, -0.181f, 0.20f, 0.06f, 0.01f, CrossRed),
            Box("crossBackB", 0f, 0.16f, -0.181f, 0.06f, 0.20f, 0.01f, CrossRed),
            Box("crossLeftA", -0.261f, 0.16f, 0f, 0.01f, 0.06f, 0.20f, CrossRed),
            Box("crossLeftB", -0.261f, 0.16f, 0f, 0.01f, 0.20f, 0.06f, CrossRed),
            Box("crossRightA", 0.261f, 0.16f, 0f, 0.01f, 0.06f, 0.20f, CrossRed),
            Box("crossRightB", 0.261f, 0.16f, 0f, 0.01f, 0.20f, 0.06f, CrossRed),
        };
    }
}

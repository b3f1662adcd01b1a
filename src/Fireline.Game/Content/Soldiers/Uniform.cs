using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>Which colour of a uniform a body part takes.</summary>
public enum UniformSlot { Skin, Helmet, Shirt, Vest, Trousers, Boots, Gloves, Gear, Weapon, Camo, Lens, Knit, EyeWhite, Pupil, Brow, Lips }

/// <summary>What a soldier wears on the face: nothing, goggles on the helmet, or a knitted balaclava.</summary>
public enum FaceStyle { Bare, Goggles, Balaclava }

/// <summary>
/// The colour set a soldier body is drawn with, and what its face wears. <see cref="Camo"/> is the colour of the
/// blotches over the shirt, vest and trousers; <see cref="Lens"/> the goggles' glass; <see cref="Knit"/> the balaclava.
/// </summary>
public sealed record Uniform(
    string Name,
    Color Skin,
    Color Helmet,
    Color Shirt,
    Color Vest,
    Color Trousers,
    Color Boots,
    Color Gloves,
    Color Gear,
    Color Weapon,
    Color Camo = default,
    FaceStyle Face = FaceStyle.Bare,
    Color Lens = default,
    Color Knit = default)
{
    private static readonly Color EyeWhite = new(0.90f, 0.88f, 0.84f);
    private static readonly Color Pupil = new(0.10f, 0.08f, 0.07f);

    public Color ColorOf(UniformSlot slot) => slot switch
    {
        UniformSlot.Camo => Camo.A > 0f ? Camo : Shirt,
        UniformSlot.Lens => Lens.A > 0f ? Lens : Gear,
        UniformSlot.Knit => Knit.A > 0f ? Knit : Helmet,
        UniformSlot.EyeWhite => EyeWhite,
        UniformSlot.Pupil => Pupil,
        UniformSlot.Brow => new Color(Skin.R * 0.35f, Skin.G * 0.3f, Skin.B * 0.28f),
        UniformSlot.Lips => new Color(Skin.R * 0.78f, Skin.G * 0.55f, Skin.B * 0.5f),
        UniformSlot.Skin => Skin,
        UniformSlot.Helmet => Helmet,
        UniformSlot.Shirt => Shirt,
        UniformSlot.Vest => Vest,
        UniformSlot.Trousers => Trousers,
        UniformSlot.Boots => Boots,
        UniformSlot.Gloves => Gloves,
        UniformSlot.Gear => Gear,
        _ => Weapon,
    };

    /// <summary>Faction 1, the player's side.</summary>
    public static readonly Uniform Woodland = new("Woodland",
        Skin: new Color(0.76f, 0.58f, 0.45f), Helmet: new Color(0.26f, 0.32f, 0.20f), Shirt: new Color(0.30f, 0.39f, 0.22f),
        Vest: new Color(0.23f, 0.30f, 0.17f), Trousers: new Color(0.28f, 0.35f, 0.20f), Boots: new Color(0.16f, 0.12f, 0.09f),
        Gloves: new Color(0.13f, 0.13f, 0.10f), Gear: new Color(0.20f, 0.23f, 0.15f), Weapon: new Color(0.12f, 0.12f, 0.13f),
        Camo: new Color(0.20f, 0.22f, 0.14f));

    /// <summary>Faction 2: desert tan, with goggles pushed up on the helmet against the sand.</summary>
    public static readonly Uniform DesertTan = new("Desert Tan",
        Skin: new Color(0.62f, 0.45f, 0.33f), Helmet: new Color(0.66f, 0.57f, 0.40f), Shirt: new Color(0.75f, 0.65f, 0.47f),
        Vest: new Color(0.60f, 0.51f, 0.36f), Trousers: new Color(0.70f, 0.60f, 0.43f), Boots: new Color(0.45f, 0.35f, 0.24f),
        Gloves: new Color(0.40f, 0.33f, 0.24f), Gear: new Color(0.50f, 0.42f, 0.30f), Weapon: new Color(0.14f, 0.13f, 0.12f),
        Camo: new Color(0.58f, 0.47f, 0.33f), Face: FaceStyle.Goggles, Lens: new Color(0.16f, 0.13f, 0.10f));

    /// <summary>Faction 2 on the snow map: winter whites with grey blotches, orange-glassed snow goggles.</summary>
    public static readonly Uniform Winter = new("Winter",
        Skin: new Color(0.70f, 0.52f, 0.42f), Helmet: new Color(0.86f, 0.88f, 0.90f), Shirt: new Color(0.86f, 0.88f, 0.91f),
        Vest: new Color(0.74f, 0.76f, 0.79f), Trousers: new Color(0.83f, 0.85f, 0.88f), Boots: new Color(0.24f, 0.24f, 0.26f),
        Gloves: new Color(0.30f, 0.31f, 0.33f), Gear: new Color(0.58f, 0.60f, 0.63f), Weapon: new Color(0.16f, 0.16f, 0.17f),
        Camo: new Color(0.60f, 0.63f, 0.67f), Face: FaceStyle.Goggles, Lens: new Color(0.95f, 0.55f, 0.15f));

    /// <summary>
    /// Faction 3: black-blue and dark grey, faces hidden under balaclavas. The parts stay apart in tone (lighter
    /// pouches and straps, a darker vest), so at dusk a soldier reads as a dark uniform rather than a silhouette.
    /// </summary>
    public static readonly Uniform Shadow = new("Shadow",
        Skin: new Color(0.55f, 0.40f, 0.30f), Helmet: new Color(0.17f, 0.20f, 0.27f), Shirt: new Color(0.18f, 0.24f, 0.36f),
        Vest: new Color(0.11f, 0.14f, 0.20f), Trousers: new Color(0.17f, 0.21f, 0.30f), Boots: new Color(0.08f, 0.08f, 0.09f),
        Gloves: new Color(0.10f, 0.10f, 0.11f), Gear: new Color(0.36f, 0.37f, 0.40f), Weapon: new Color(0.10f, 0.10f, 0.11f),
        Camo: new Color(0.13f, 0.16f, 0.24f), Face: FaceStyle.Balaclava, Knit: new Color(0.14f, 0.16f, 0.21f));

    /// <summary>The player's own body in the third-person view: urban blue-grey, unlike any faction.</summary>
    public static readonly Uniform Player = new("Urban",
        Skin: new Color(0.78f, 0.60f, 0.48f), Helmet: new Color(0.25f, 0.28f, 0.34f), Shirt: new Color(0.31f, 0.37f, 0.46f),
        Vest: new Color(0.19f, 0.23f, 0.30f), Trousers: new Color(0.35f, 0.37f, 0.42f), Boots: new Color(0.08f, 0.08f, 0.09f),
        Gloves: new Color(0.10f, 0.10f, 0.11f), Gear: new Color(0.36f, 0.31f, 0.23f), Weapon: new Color(0.12f, 0.12f, 0.13f),
        Camo: new Color(0.25f, 0.30f, 0.38f));

    /// <summary>
    /// The uniform a faction wears on a map: desert tan turns to winter whites on the snow map (mode 2), so the
    /// soldiers blend in as soldiers there would; the other factions wear their own everywhere.
    /// </summary>
    public static Uniform ForMap(int faction, int mode) => faction == 2 && mode == 2 ? Winter : ForFaction(faction);

    /// <summary>The uniform of a faction; factions other than 1 and 2 wear black.</summary>
    public static Uniform ForFaction(int faction) => faction switch
    {
        1 => Woodland,
        2 => DesertTan,
        _ => Shadow,
    };
}

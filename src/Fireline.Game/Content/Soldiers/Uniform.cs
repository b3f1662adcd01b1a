using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>Which colour of a uniform a body part takes.</summary>
public enum UniformSlot { Skin, Helmet, Shirt, Vest, Trousers, Boots, Gloves, Gear, Weapon }

/// <summary>The colour set a soldier body is drawn with.</summary>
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
    Color Weapon)
{
    public Color ColorOf(UniformSlot slot) => slot switch
    {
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
        Gloves: new Color(0.13f, 0.13f, 0.10f), Gear: new Color(0.20f, 0.23f, 0.15f), Weapon: new Color(0.12f, 0.12f, 0.13f));

    /// <summary>Faction 2: desert tan.</summary>
    public static readonly Uniform DesertTan = new("Desert Tan",
        Skin: new Color(0.62f, 0.45f, 0.33f), Helmet: new Color(0.66f, 0.57f, 0.40f), Shirt: new Color(0.75f, 0.65f, 0.47f),
        Vest: new Color(0.60f, 0.51f, 0.36f), Trousers: new Color(0.70f, 0.60f, 0.43f), Boots: new Color(0.45f, 0.35f, 0.24f),
        Gloves: new Color(0.40f, 0.33f, 0.24f), Gear: new Color(0.50f, 0.42f, 0.30f), Weapon: new Color(0.14f, 0.13f, 0.12f));

    /// <summary>Faction 3: black and dark grey.</summary>
    public static readonly Uniform Shadow = new("Shadow",
        Skin: new Color(0.55f, 0.40f, 0.30f), Helmet: new Color(0.12f, 0.12f, 0.13f), Shirt: new Color(0.20f, 0.20f, 0.22f),
        Vest: new Color(0.09f, 0.09f, 0.10f), Trousers: new Color(0.16f, 0.16f, 0.18f), Boots: new Color(0.06f, 0.06f, 0.06f),
        Gloves: new Color(0.06f, 0.06f, 0.07f), Gear: new Color(0.24f, 0.24f, 0.26f), Weapon: new Color(0.10f, 0.10f, 0.11f));

    /// <summary>The player's own body in the third-person view: urban blue-grey, unlike any faction.</summary>
    public static readonly Uniform Player = new("Urban",
        Skin: new Color(0.78f, 0.60f, 0.48f), Helmet: new Color(0.25f, 0.28f, 0.34f), Shirt: new Color(0.31f, 0.37f, 0.46f),
        Vest: new Color(0.19f, 0.23f, 0.30f), Trousers: new Color(0.35f, 0.37f, 0.42f), Boots: new Color(0.08f, 0.08f, 0.09f),
        Gloves: new Color(0.10f, 0.10f, 0.11f), Gear: new Color(0.36f, 0.31f, 0.23f), Weapon: new Color(0.12f, 0.12f, 0.13f));

    /// <summary>The uniform of a faction; factions other than 1 and 2 wear black.</summary>
    public static Uniform ForFaction(int faction) => faction switch
    {
        1 => Woodland,
        2 => DesertTan,
        _ => Shadow,
    };
}

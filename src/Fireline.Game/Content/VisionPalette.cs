using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>The colour vision the mission's signal colours are chosen for.</summary>
public enum ColourVision { Normal = 0, RedGreen = 1, BlueYellow = 2 }

/// <summary>
/// The mission's signal colours for one kind of colour vision: the soldiers' and the player's dots on the minimap,
/// the arc that points to whoever hit the player, the marks after a hit, head shot and kill, and the crosshair's
/// colour over a living enemy. Each palette keeps the pairs a player must tell apart (enemy and player dots, each
/// dot and the map under it, the three marks, the arc and the maps' skies and grounds, the enemy crosshair and the
/// crosshair's own colour) at least <see cref="MinimumDistance"/> apart as the vision it is for sees them.
/// </summary>
public sealed class VisionPalette
{
    /// <summary>CIEDE2000 distance the pairs that matter keep under the palette's own vision.</summary>
    public const float MinimumDistance = 20f;

    public ColourVision Vision { get; }
    public Color EnemyDot { get; }
    public Color PlayerDot { get; }
    public Color DamageArc { get; }
    public Color HitMark { get; }
    public Color HeadShotMark { get; }
    public Color KillMark { get; }
    /// <summary>The colours the crosshair may take over a living enemy; the one farthest from its own colour is used.</summary>
    public IReadOnlyList<Color> EnemyCrosshair { get; }
    /// <summary>The visions the palette is checked against (none: ordinary colour vision).</summary>
    public IReadOnlyList<ColourDeficiency> SeenBy { get; }

    private VisionPalette(ColourVision vision, Color enemyDot, Color playerDot, Color arc, Color hit, Color head, Color kill,
        Color[] enemyCrosshair, ColourDeficiency[] seenBy)
    {
        Vision = vision;
        EnemyDot = enemyDot;
        PlayerDot = playerDot;
        DamageArc = arc;
        HitMark = hit;
        HeadShotMark = head;
        KillMark = kill;
        EnemyCrosshair = enemyCrosshair;
        SeenBy = seenBy;
    }

    /// <summary>The game's own look: red soldiers, the orange player, a gold head shot and a red kill.</summary>
    public static readonly VisionPalette Normal = new(ColourVision.Normal,
        enemyDot: new Color(0.92f, 0.22f, 0.18f), playerDot: new Color(1f, 0.62f, 0.1f),
        // A shade deeper than the hit flash's red: a brighter one faded into the harbour's orange evening sky.
        arc: new Color(0.85f, 0.08f, 0.06f),
        hit: Color.White, head: new Color(1f, 0.8f, 0.2f), kill: new Color(0.92f, 0.22f, 0.18f),
        enemyCrosshair: new[] { new Color(1f, 0f, 0f) }, seenBy: Array.Empty<ColourDeficiency>());

    /// <summary>For protan and deutan vision: yellow soldiers and a blue player; blue kills; a deep red arc that stays dark on every sky.</summary>
    public static readonly VisionPalette RedGreen = new(ColourVision.RedGreen,
        enemyDot: new Color(1f, 0.86f, 0.1f), playerDot: new Color(0.3f, 0.6f, 1f),
        arc: new Color(0.78f, 0.02f, 0.02f),
        hit: Color.White, head: new Color(1f, 0.86f, 0.1f), kill: new Color(0.25f, 0.5f, 1f),
        enemyCrosshair: new[] { new Color(0.25f, 0.5f, 1f), new Color(1f, 0.86f, 0.1f) },
        seenBy: new[] { ColourDeficiency.Protan, ColourDeficiency.Deutan });

    /// <summary>For tritan vision: red soldiers and a cyan player, cyan head shots, a violet arc.</summary>
    public static readonly VisionPalette BlueYellow = new(ColourVision.BlueYellow,
        enemyDot: new Color(0.95f, 0.2f, 0.25f), playerDot: new Color(0.2f, 0.85f, 0.95f),
        arc: new Color(0.67f, 0f, 0.8f),
        hit: Color.White, head: new Color(0.2f, 0.85f, 0.95f), kill: new Color(0.95f, 0.2f, 0.25f),
        enemyCrosshair: new[] { new Color(1f, 0.1f, 0.2f), new Color(0.1f, 0.85f, 1f) },
        seenBy: new[] { ColourDeficiency.Tritan });

    public static VisionPalette For(ColourVision vision) => vision switch
    {
        ColourVision.RedGreen => RedGreen,
        ColourVision.BlueYellow => BlueYellow,
        _ => Normal,
    };

    /// <summary>The smallest distance between two colours over the visions this palette is for.</summary>
    public float Distance(Color a, Color b)
    {
        if (SeenBy.Count == 0) return ColourScience.DeltaE2000(a, b);
        float least = float.MaxValue;
        for (int i = 0; i < SeenBy.Count; i++) least = MathF.Min(least, ColourScience.DeltaE2000(a, b, SeenBy[i]));
        return least;
    }

    /// <summary>The enemy colour that stands farthest from the crosshair's own colour, as this palette's vision sees both.</summary>
    public Color EnemyCrosshairFor(Color idle)
    {
        var best = EnemyCrosshair[0];
        float bestDistance = Distance(best, idle);
        for (int i = 1; i < EnemyCrosshair.Count; i++)
        {
            float d = Distance(EnemyCrosshair[i], idle);
            if (d > bestDistance) (best, bestDistance) = (EnemyCrosshair[i], d);
        }
        return best;
    }
}

using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;

namespace Fireline.Game.Tests.Content;

/// <summary>
/// The colour-vision palettes, judged by CIEDE2000 distance as each palette's own vision sees the colours
/// (Machado et al. 2009 simulation for protan, deutan and tritan): every pair a player must tell apart stays at
/// least <see cref="VisionPalette.MinimumDistance"/> apart.
/// </summary>
public class VisionPaletteTests
{
    public static TheoryData<ColourVision> Visions => new() { ColourVision.Normal, ColourVision.RedGreen, ColourVision.BlueYellow };

    private static readonly Color Panel = new(0.06f, 0.08f, 0.11f);

    // Published test pairs of the CIEDE2000 formula (Sharma, Wu and Dalal 2005, pairs 1, 7, 17 and 25).
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void DeltaE2000MatchesThePublishedPairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourScience.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
        Assert.Equal(expected, ColourScience.DeltaE2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Theory]
    [InlineData(ColourDeficiency.Protan)]
    [InlineData(ColourDeficiency.Deutan)]
    [InlineData(ColourDeficiency.Tritan)]
    public void TheSimulationKeepsGreysAndMergesItsOwnConfusionPair(ColourDeficiency kind)
    {
        foreach (var grey in new[] { Color.White, Color.Black, new Color(0.5f, 0.5f, 0.5f) })
            Assert.True(ColourScience.DeltaE2000(grey, ColourScience.Simulate(grey, kind)) < 1f, $"{kind} moves {grey}");
        // Red against green is lost to protan and deutan vision, blue against green to tritan; the other pair stays.
        var (lost, kept) = kind == ColourDeficiency.Tritan
            ? ((new Color(0.2f, 0.6f, 0.9f), new Color(0.3f, 0.7f, 0.5f)), (new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.7f, 0.2f)))
            : ((new Color(0.8f, 0.4f, 0.1f), new Color(0.5f, 0.55f, 0.1f)), (new Color(0.2f, 0.3f, 0.9f), new Color(0.9f, 0.8f, 0.1f)));
        Assert.True(ColourScience.DeltaE2000(lost.Item1, lost.Item2, kind) < ColourScience.DeltaE2000(lost.Item1, lost.Item2) * 0.5f);
        Assert.True(ColourScience.DeltaE2000(kept.Item1, kept.Item2, kind) > 30f);
    }

    private static IEnumerable<(string What, Color A, Color B)> PairsThatMatter(VisionPalette p)
    {
        yield return ("enemy dot / player dot", p.EnemyDot, p.PlayerDot);
        yield return ("hit / head shot", p.HitMark, p.HeadShotMark);
        yield return ("hit / kill", p.HitMark, p.KillMark);
        yield return ("head shot / kill", p.HeadShotMark, p.KillMark);
        for (int mode = 0; mode < MapCatalog.ModeCount; mode++)
        {
            var look = MapCatalog.ForMode(mode).Lighting;
            // The minimap: the ground dimmed under the frame, the cover and the walls lighter on it.
            var ground = Over(new Color(look.GroundColor.R * 0.45f, look.GroundColor.G * 0.45f, look.GroundColor.B * 0.45f), 0.9f, Panel);
            foreach (var (name, under) in new[] { ("ground", ground), ("cover", Over(Color.White, 0.22f, ground)), ("wall", Over(Color.White, 0.42f, ground)) })
            {
                yield return ($"enemy dot / map {mode} {name}", p.EnemyDot, under);
                yield return ($"player dot / map {mode} {name}", p.PlayerDot, under);
            }
            // The arc is drawn over the world: its skies and its ground.
            yield return ($"damage arc / map {mode} sky", p.DamageArc, look.SkyTop);
            yield return ($"damage arc / map {mode} horizon", p.DamageArc, look.SkyHorizon);
            yield return ($"damage arc / map {mode} ground", p.DamageArc, look.GroundColor);
        }
        for (int i = 0; i < GameOptions.CrosshairColors.Length; i++)
        {
            var idle = GameOptions.CrosshairColors[i];
            yield return ($"enemy crosshair / {GameOptions.CrosshairColorNames[i]} crosshair", p.EnemyCrosshairFor(idle), idle);
        }
    }

    private static Color Over(Color c, float alpha, Color under) => Color.Lerp(under, c, alpha);

    [Theory, MemberData(nameof(Visions))]
    public void ThePairsThatMatterStayApartForThePalettesVision(ColourVision vision)
    {
        var palette = VisionPalette.For(vision);
        Assert.Equal(vision, palette.Vision);
        var close = new List<string>();
        foreach (var (what, a, b) in PairsThatMatter(palette))
        {
            float d = palette.Distance(a, b);
            if (d < VisionPalette.MinimumDistance) close.Add($"{what}: {d:0.0}");
        }
        Assert.True(close.Count == 0, string.Join("\n", close));
    }

    [Fact]
    public void TheGamesOwnColoursAreWhatTheRedGreenPaletteFixes()
    {
        // Red soldiers beside the orange player, and a gold head shot beside a red kill, draw together for deutan
        // vision; the red-green palette is there for that.
        var normal = VisionPalette.Normal;
        float dots = ColourScience.DeltaE2000(normal.EnemyDot, normal.PlayerDot, ColourDeficiency.Deutan);
        Assert.True(dots < VisionPalette.MinimumDistance, $"{dots}");
        Assert.True(VisionPalette.RedGreen.Distance(VisionPalette.RedGreen.EnemyDot, VisionPalette.RedGreen.PlayerDot) > dots + 10f);
    }

    [Theory]
    [InlineData(ColourVision.Normal, 0, 1f, 0f, 0f)]        // white crosshair: red over an enemy, as always
    [InlineData(ColourVision.Normal, 4, 1f, 0f, 0f)]        // magenta too: the normal palette has one enemy colour
    [InlineData(ColourVision.RedGreen, 1, 0.25f, 0.5f, 1f)]  // a green crosshair looks yellow to them: blue over an enemy
    [InlineData(ColourVision.RedGreen, 2, 0.25f, 0.5f, 1f)]  // yellow: blue
    [InlineData(ColourVision.RedGreen, 3, 1f, 0.86f, 0.1f)]  // cyan: yellow
    [InlineData(ColourVision.BlueYellow, 3, 1f, 0.1f, 0.2f)] // cyan: red
    [InlineData(ColourVision.BlueYellow, 4, 0.1f, 0.85f, 1f)] // magenta looks red to them: cyan
    public void TheEnemyCrosshairIsTheCandidateFarthestFromTheCrosshairsOwnColour(ColourVision vision, int idle, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b), VisionPalette.For(vision).EnemyCrosshairFor(GameOptions.CrosshairColors[idle]));
    }
}

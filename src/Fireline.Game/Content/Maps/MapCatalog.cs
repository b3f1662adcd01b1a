namespace Fireline.Game.Content;

/// <summary>The mission maps, one per game mode (mission scene build index = mode + 2).</summary>
public static class MapCatalog
{
    public const int ModeCount = 3;

    private static readonly Lazy<MapLayout>[] Maps =
    {
        new(DesertOutpost.Build),
        new(HarborYard.Build),
        new(SnowBase.Build),
    };

    /// <summary>The map of a mode; a mode outside 0..2 falls back to mode 0.</summary>
    public static MapLayout ForMode(int mode) => Maps[mode >= 0 && mode < ModeCount ? mode : 0].Value;

    public static IReadOnlyList<MapLayout> All => new[] { ForMode(0), ForMode(1), ForMode(2) };
}

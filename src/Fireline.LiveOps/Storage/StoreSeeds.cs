/*
 * Holds the built-in house ads as fixed rows, which the SQLite store's constructor inserts into
 * its house_ads table each time it opens a database.
 */
namespace Fireline.LiveOps.Storage;

/// <summary>What every new database starts with, whichever engine holds it.</summary>
internal static class StoreSeeds
{
    /// <summary>
    /// Rows are matched by id with INSERT OR IGNORE: a new id also reaches existing databases at
    /// the next start, but changed text under an old id leaves the stored row as it was.
    /// </summary>
    public static readonly HouseAd[] HouseAds =
    {
        new("house-night-ops", "Fireline: Night Ops", "New map, lights out. Clear the compound before dawn.", "#1F2A44"),
        new("house-all-guns", "Unlock all guns", "Every rifle in the armory is one video away.", "#8A1C1C"),
        new("house-coins", "Free coins", "Watch a short video and fill your pockets.", "#C8961E"),
        new("house-rank", "Climb the ranks", "Clear a level a day and earn your stripes.", "#2E6B3A"),
    };
}

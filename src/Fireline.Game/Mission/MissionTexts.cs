using System.Globalization;

namespace Fireline.Game.Mission;

/// <summary>Labels, tags, placements and event names of the mission scenes, each spelled in one place.</summary>
public static class MissionTexts
{
    public const string LevelLabelPrefix = "Level ";
    public const string PercentSuffix = "%";
    public const string FleshTag = "Flesh";
    public const string UsableTag = "Usable";

    public const string PlacementLevelComplete = "Level_Complete";
    public const string PlacementPause = "Pause";

    public const string LogPausedUnfocused = "Mission paused: the window lost focus";
    public const string LogPausedHidden = "Mission paused: the window was minimised or hidden";

    /// <summary>Captions of the results panel's three figures and the names under its three badges.</summary>
    public static readonly string[] ResultCaptions = { "KILLS", "TIME (S)", "COINS" };
    public static readonly string[] BadgeNames = { "SCORE", "BEST STREAK", "TIME BONUS" };
    /// <summary>Caption of the HUD's reading of how dangerous the level's soldiers are.</summary>
    public const string ThreatCaption = "THREAT";

    public static string LevelLabel(int level) => LevelLabelPrefix + Num(level);

    /// <summary>Kills so far over the kills the level needs (the quota bound + 1): "0/9" on level 1.</summary>
    public static string KillCounter(int kills, int maxEnemyCount) => Num(kills) + "/" + Num(maxEnemyCount + 1);

    /// <summary>A 0..1 fill as a whole percentage: "57%".</summary>
    public static string Percent(float fill) => (fill * 100f).ToString("0", CultureInfo.InvariantCulture) + PercentSuffix;

    // The start event has no underscore between the mode and "level_"; the two endings have one.
    public static string StartEvent(int mode, int level) => "start_mode_" + Num(mode) + "level_" + Num(level);
    public static string CompleteEvent(int mode, int level) => "complete_mode_" + Num(mode) + "_level_" + Num(level);
    public static string FailEvent(int mode, int level) => "fail_mode_" + Num(mode) + "_level_" + Num(level);

    /// <summary>First name part of a progression event: the mode followed by "_".</summary>
    public static string ProgressionModePart(int mode) => Num(mode) + "_";

    /// <summary>Second name part of a progression event: "Level_" followed by the level.</summary>
    public static string ProgressionLevelPart(int level) => "Level_" + Num(level);

    public static string Whole(int value) => Num(value);

    /// <summary>What a taken pack gave: "+50 HP" or "+29 ROUNDS".</summary>
    public static string SupplyGain(bool health, int amount) => "+" + Num(amount) + (health ? " HP" : " ROUNDS");

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}

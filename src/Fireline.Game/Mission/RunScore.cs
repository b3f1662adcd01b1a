namespace Fireline.Game.Mission;

/// <summary>
/// The results panel's badge figures, worked out from what happened in the run: a score for the player's own kills
/// and head shots, the best streak of kills without being hit, and a bonus for beating the level's par time.
/// </summary>
public static class RunScore
{
    public const int PointsPerKill = 100;
    public const int PointsPerHeadShot = 50;
    /// <summary>Par time per kill the level needs; every second under par is worth <see cref="BonusPerSecond"/>.</summary>
    public const float ParSecondsPerKill = 10f;
    public const int BonusPerSecond = 10;

    /// <summary>100 per kill of the player's plus 50 more for each of those made with a head shot.</summary>
    public static int Score(int playerKills, int headShotKills) =>
        PointsPerKill * Math.Max(0, playerKills) + PointsPerHeadShot * Math.Max(0, headShotKills);

    public static float ParSeconds(int killsNeeded) => ParSecondsPerKill * Math.Max(0, killsNeeded);

    /// <summary>The level's time as the results panel shows it: whole seconds.</summary>
    public static float ShownSeconds(float seconds) => MathF.Round(seconds);

    /// <summary>Ten points per second the shown time is under the level's par; nothing at or over par.</summary>
    public static int TimeBonus(float seconds, int killsNeeded)
    {
        if (float.IsNaN(seconds)) return 0;
        float under = ParSeconds(killsNeeded) - ShownSeconds(seconds);
        return under <= 0f ? 0 : BonusPerSecond * (int)under;
    }
}

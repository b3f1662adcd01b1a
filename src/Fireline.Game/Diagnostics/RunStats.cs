namespace Fireline.Game.Diagnostics;

/// <summary>
/// Figures of the current run that the host writes into its report. The mission code keeps them up to date;
/// the host resets them when a run starts and fills in the selection it was started with.
/// </summary>
public static class RunStats
{
    public const string ResultNone = "none";
    public const string ResultComplete = "complete";
    public const string ResultFailed = "failed";

    /// <summary>"none" while the level is being played, then "complete" or "failed".</summary>
    public static string Result = ResultNone;
    public static int Kills;
    /// <summary>Kills the level needs.</summary>
    public static int Quota;
    public static int SoldiersMade;
    public static int ShotsFired;
    public static float PlayerHitPoints;
    /// <summary>Rays of the player's shots that struck a living soldier.</summary>
    public static int HitsOnSoldiers;
    /// <summary>The auto-fire switch.</summary>
    public static bool AutoFire;
    /// <summary>The player's view: vertical field of view, pitch (up positive) and yaw (right positive), degrees.</summary>
    public static float CameraFovDeg, CameraPitchDeg, CameraYawDeg;
    public static int Mode;
    public static int Level = 1;
    /// <summary>
    /// Set once the ending has played out (the results panel has finished paying, or the failed panel shows);
    /// <c>--until-end</c> quits on it.
    /// </summary>
    public static bool LevelEnded;

    public static void Reset()
    {
        Result = ResultNone;
        Kills = Quota = SoldiersMade = ShotsFired = HitsOnSoldiers = 0;
        PlayerHitPoints = CameraFovDeg = CameraPitchDeg = CameraYawDeg = 0f;
        AutoFire = false;
        Mode = 0;
        Level = 1;
        LevelEnded = false;
    }
}

using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Desktop.Autopilot;

/// <summary>
/// Hidden options that stage a mission moment for a screenshot, so the look of each screen can be checked by eye:
/// <c>--shot-third-person</c> taps the camera toggle, <c>--shot-pause</c> opens the pause menu, and
/// <c>--shot-results</c> reports the level's quota of kills so the stars and results panels play (give
/// <c>--frames</c> enough for about 13 seconds more). All act at frame <c>--shot-at N</c> (default 120).
/// They are taken off the command line before the ordinary options are read.
/// </summary>
public static class ShotStaging
{
    private static bool _thirdPerson, _pause, _results;
    private static int _at = 120;
    private static InputControl? _tapped;

    public static string[] Take(string[] args)
    {
        _thirdPerson = _pause = _results = false;
        _at = 120;
        _tapped = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--shot-third-person": _thirdPerson = true; break;
                case "--shot-pause": _pause = true; break;
                case "--shot-results": _results = true; break;
                case "--shot-at" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int at):
                    _at = at;
                    i++;
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        return rest.ToArray();
    }

    /// <summary>Called before each frame with the number of frames run so far.</summary>
    public static void BeforeTick(int frame)
    {
        if (_tapped != null)
        {
            // The toggle was down for one frame; let go.
            _tapped.toggleCameraDown = _tapped.toggleCameraHold = false;
            _tapped = null;
        }
        if (frame != _at) return;
        var controller = UIHandle.instance;
        if (_thirdPerson && GameObject.FindObjectOfType<InputControl>() is { } input)
        {
            input.ScriptedInput = true;
            input.toggleCameraDown = input.toggleCameraHold = true;
            _tapped = input;
        }
        if (controller == null) return;
        if (_pause) controller.PauseButton();
        if (_results)
            for (int i = 0; i <= controller.MaxenemyCount; i++) controller.UpdateNPCDeath();
    }
}

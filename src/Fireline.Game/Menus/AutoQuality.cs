using System.Globalization;
using System.Text;
using Fireline.Engine;

namespace Fireline.Game.Menus;

/// <summary>
/// Picks the render quality for this machine when the player leaves it to the game (the default): in the first
/// seconds of the first mission each level is drawn in turn, best first, and the first whose drawing holds the
/// target frame rate is kept under <see cref="GameOptions.Keys.AutoRenderQuality"/>, said once in the log and shown
/// on the options page. What is timed is the drawing of a frame (the host's, from the start of drawing to the
/// buffer swap, uncapped while this measures), not the game's own step, which varies with what happens in the
/// mission. A level holds the target when four frames in five are drawn within <see cref="Headroom"/> of the
/// frame's time, leaving the rest for the game. A player's own choice stops it at once; asking to measure again
/// starts it in the next mission.
/// </summary>
/// <remarks>One per windowed run, fed by the host after each frame; allocates nothing a frame.</remarks>
public sealed class AutoQuality
{
    /// <summary>The rate to hold at least; a display that refreshes faster raises it.</summary>
    public const int TargetFps = 144;
    /// <summary>Frames drawn at a level before its frames count: a level change remakes the frame targets.</summary>
    public const int SettleFrames = 40;
    /// <summary>Frames timed at each level.</summary>
    public const int SampleFrames = 90;
    /// <summary>Share of a frame's time the drawing may take.</summary>
    public const double Headroom = 0.8;
    /// <summary>The share of frames that must be drawn in time, as a percentile of the drawing times.</summary>
    public const double Percentile = 0.8;

    private readonly int _targetFps;
    private readonly double[] _samples = new double[SampleFrames];
    private readonly double[] _sorted = new double[SampleFrames];
    private readonly double[] _measured = new double[RenderQuality.High + 1];
    private int _count, _settle, _level;
    private bool _measuring;
    private PrefsStore? _store;
    private int _version = -1;
    private bool _wanted;

    /// <param name="displayRefresh">The display's refresh rate, 0 when unknown.</param>
    public AutoQuality(int displayRefresh)
    {
        _targetFps = Math.Max(TargetFps, displayRefresh);
    }

    public int Target => _targetFps;

    /// <summary>True while levels are being timed: the host draws uncapped then, so the times are the drawing's.</summary>
    public bool Measuring => _measuring;

    /// <summary>
    /// Called by the host after each drawn frame. <paramref name="playing"/>: a mission is showing and running (not
    /// paused); <paramref name="drawMs"/>: how long that frame's drawing took. Sets <see cref="RenderQuality.level"/>
    /// while measuring and once it has picked.
    /// </summary>
    public void AfterFrame(bool playing, double drawMs)
    {
        if (!Wanted())
        {
            _measuring = false;
            return;
        }
        if (!playing)
        {
            // Left the mission or paused it: start over with the next frames of play.
            if (_measuring) Start();
            return;
        }
        if (!_measuring)
        {
            _measuring = true;
            Array.Clear(_measured);
            Start();
            return;
        }
        if (_settle > 0)
        {
            _settle--;
            return;
        }
        _samples[_count++] = drawMs;
        if (_count < SampleFrames) return;

        Array.Copy(_samples, _sorted, SampleFrames);
        Array.Sort(_sorted);
        double typical = _sorted[(int)(Percentile * (SampleFrames - 1))];
        _measured[_level] = typical;
        if (typical <= 1000.0 / _targetFps * Headroom || _level == RenderQuality.Low) Pick(_level);
        else
        {
            _level--;
            RenderQuality.level = _level;
            _count = 0;
            _settle = SettleFrames;
        }
    }

    private void Start()
    {
        _level = RenderQuality.High;
        RenderQuality.level = _level;
        _count = 0;
        _settle = SettleFrames;
    }

    private void Pick(int level)
    {
        _measuring = false;
        RenderQuality.level = level;
        PlayerPrefs.SetInt(GameOptions.Keys.AutoRenderQuality, level);
        var times = new StringBuilder();
        for (int k = RenderQuality.High; k >= level; k--)
        {
            if (times.Length > 0) times.Append(", ");
            times.Append(MenuTexts.QualityNames[k]).Append(' ').Append(_measured[k].ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms");
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, MenuTexts.LogAutoQualityFormat, MenuTexts.QualityNames[level], _targetFps, times));
    }

    /// <summary>Auto is the player's choice and has no pick yet; read again only when the store has changed.</summary>
    private bool Wanted()
    {
        var store = PlayerPrefs.Store;
        if (ReferenceEquals(store, _store) && store.Version == _version) return _wanted;
        _store = store;
        _version = store.Version;
        _wanted = GameOptions.QualityChoice == GameOptions.AutoQuality && GameOptions.AutoPicked == null;
        return _wanted;
    }

    /// <summary>The options page's "measure again": Auto becomes the choice and measures in the next mission.</summary>
    public static void MeasureAgain()
    {
        GameOptions.QualityChoice = GameOptions.AutoQuality;
        PlayerPrefs.SetInt(GameOptions.Keys.AutoRenderQuality, GameOptions.AutoQuality);
        Debug.Log(MenuTexts.LogAutoQualityRemeasure);
    }

    /// <summary>How the options page names the Auto choice: with its pick once it has one.</summary>
    public static string ChoiceLabel() =>
        GameOptions.AutoPicked is int level ? string.Format(CultureInfo.InvariantCulture, MenuTexts.AutoQualityPickedFormat, MenuTexts.QualityNames[level]) : MenuTexts.AutoQualityLabel;
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Game.Progress;

namespace Fireline.Game.Mission;

/// <summary>
/// The results panel's presentation: fade in, three count-ups with check marks and punches, three badges that pop
/// out and back and take their captions, the rank bar filling to its stored value, then the buttons and the coin
/// reward. Waits are in real seconds; the tweens run on the tween library's default clock and ease. Each enable
/// starts a fresh run; only a run that reaches the end pays.
/// </summary>
public sealed class CompleteAnimator : Behaviour
{
    public const float FadeSeconds = 1f;
    public const float CountSeconds = 1f;
    public const float PunchSeconds = 0.3f;
    public const float PunchAmount = 0.35f;
    public const float PopOutSeconds = 0.2f;
    public const float ReturnSeconds = 0.1f;
    public const float RankBarSeconds = 1.2f;

    // Scene data, in the order the panel lists it; the code never writes these.
    public float statsVal;
    public float statsVal2;
    /// <summary>End value of the third statistic, and the coins paid at the end (rounded half to even).</summary>
    public float statsVal3;
    public Text[] statsText = Array.Empty<Text>();
    public GameObject[] checkImages = Array.Empty<GameObject>();
    public Image? playerLevelFillbar;
    public GameObject[] gamePlayButtons = Array.Empty<GameObject>();
    /// <summary>The badges; the first child of each carries its caption text.</summary>
    public Transform[] subStats = Array.Empty<Transform>();
    public Transform[] subStatsInitialPos = Array.Empty<Transform>();
    public Transform[] subStatsTargetPos = Array.Empty<Transform>();
    /// <summary>True on the level-complete panel: the rank bar animates.</summary>
    public bool isLevelCompletePanel;
    /// <summary>
    /// What each badge reads once it is back at rest, read when its return finishes; a badge without an entry
    /// keeps its text. The mission fills these with the run's own figures as the panel opens.
    /// </summary>
    public string[] badgeCaptions = Array.Empty<string>();

    // Display values of the current run, and the last whole number written for each.
    [NoClone] private readonly float[] _display = new float[3];
    [NoClone] private readonly double[] _shown = new double[3];
    [NoClone] private Action<float>[]? _counters;

    private static readonly WaitForSecondsRealtime[] Waits = BuildWaits();

    // Waits after steps 1 to 15, in order.
    private static WaitForSecondsRealtime[] BuildWaits()
    {
        float[] s = { 1.2f, 1f, 0.31f, 0.1f, 1f, 0.31f, 0.2f, 1f, 0.31f, 0.05f, 0.25f, 0.21f, 0.08f, 0.1f, 1.3f };
        var waits = new WaitForSecondsRealtime[s.Length];
        for (int i = 0; i < s.Length; i++) waits[i] = new WaitForSecondsRealtime(s[i]);
        return waits;
    }

    protected override void OnEnable()
    {
        StartRoutine(AnimationSequence());
        playerLevelFillbar!.fillAmount = ProgressRules.RankFill();
    }

    private IEnumerator AnimationSequence()
    {
        for (int i = 0; i < 3; i++)
        {
            _display[i] = 0f;
            _shown[i] = double.NaN;
        }
        _counters ??= new Action<float>[] { v => ShowCount(0, v), v => ShowCount(1, v), v => ShowCount(2, v) };

        GetComponent<CanvasGroup>()!.FadeTo(1f, FadeSeconds);
        yield return Waits[0];

        CountUp(0, statsVal);
        yield return Waits[1];
        Check(0);
        yield return Waits[2];
        yield return Waits[3];

        CountUp(1, statsVal2);
        yield return Waits[4];
        Check(1);
        yield return Waits[5];
        yield return Waits[6];

        CountUp(2, statsVal3);
        yield return Waits[7];
        Check(2);
        yield return Waits[8];

        PopOut(0);
        yield return Waits[9];
        PopOut(1);
        yield return Waits[10];
        Return(0, Ease.Linear);
        PopOut(2);
        yield return Waits[11];
        Return(1, Ease.Linear);
        yield return Waits[12];
        Return(2, Ease.Flash);
        yield return Waits[13];

        if (isLevelCompletePanel)
            playerLevelFillbar!.FillTo(ProgressRules.RankFill(), RankBarSeconds);
        yield return Waits[14];

        for (int i = 0; i < 3; i++) gamePlayButtons[i].SetActive(true);
        int coins = (int)Math.Round(statsVal3, MidpointRounding.ToEven);
        ProgressRules.AddCoins(coins);
        RunStats.LevelEnded = true;
    }

    private void CountUp(int index, float to) =>
        Tween.Float(0f, to, CountSeconds, _counters![index]).SetLink(this);

    /// <summary>Whole numbers ("0" rounds halves away from zero); the label is rebuilt only when the number changes.</summary>
    private void ShowCount(int index, float value)
    {
        _display[index] = value;
        double whole = Math.Round(value, MidpointRounding.AwayFromZero);
        if (whole == _shown[index]) return;
        _shown[index] = whole;
        statsText[index].text = value.ToString("0", CultureInfo.InvariantCulture);
    }

    private void Check(int index)
    {
        checkImages[index].SetActive(true);
        statsText[index].transform.PunchScale(new Vector3(PunchAmount), PunchSeconds, vibrato: 1, elasticity: 1f);
    }

    private void PopOut(int index)
    {
        var badge = subStats[index];
        var target = subStatsTargetPos[index];
        badge.LocalMoveTo(target.localPosition, PopOutSeconds).SetEase(Ease.Linear);
        badge.ScaleTo(target.localScale, PopOutSeconds).SetEase(Ease.Linear);
    }

    private void Return(int index, Ease scaleEase)
    {
        var badge = subStats[index];
        var rest = subStatsInitialPos[index];
        badge.LocalMoveTo(rest.localPosition, ReturnSeconds).SetEase(Ease.Linear);
        var label = badge.GetChild(0).GetComponent<Text>()!;
        badge.ScaleTo(rest.localScale, ReturnSeconds).SetEase(scaleEase).OnComplete(() =>
        {
            if (index < badgeCaptions.Length) label.text = badgeCaptions[index];
        });
    }

    /// <summary>Display value of a statistic in the current run (0 before its count-up).</summary>
    public float DisplayValue(int index) => _display[index];
}

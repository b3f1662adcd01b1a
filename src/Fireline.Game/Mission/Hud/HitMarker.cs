using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// The marks on the crosshair after a shot strikes a soldier: a plain one for a hit, a gold one for a head shot
/// and a larger red one for a kill, each shown for <see cref="seconds"/> of real time (a head-shot kill slows the
/// game, and the mark should not linger for it). The shot's best news wins: a kill over a head shot over a hit.
/// </summary>
public sealed class HitMarker : Behaviour
{
    public const float DefaultSeconds = 0.15f;

    public PlayerWeapons? playerWeapons;
    public GameObject? hitMark;
    public GameObject? headShotMark;
    public GameObject? killMark;
    public float seconds = DefaultSeconds;

    [NoClone] private int _hits, _heads, _kills;
    [NoClone] private GameObject? _shown;
    [NoClone] private float _left;

    /// <summary>The mark on show, or null.</summary>
    public GameObject? Shown => _shown;

    protected override void Start()
    {
        if (playerWeapons != null) (_hits, _heads, _kills) = (playerWeapons.soldierHits, playerWeapons.soldierHeadHits, playerWeapons.soldierKills);
        Show(null);
    }

    protected override void LateUpdate()
    {
        var w = playerWeapons;
        if (w != null && w.soldierHits != _hits)
        {
            var mark = w.soldierKills != _kills ? killMark : w.soldierHeadHits != _heads ? headShotMark : hitMark;
            (_hits, _heads, _kills) = (w.soldierHits, w.soldierHeadHits, w.soldierKills);
            Show(mark);
            _left = seconds;
            return;
        }
        if (_shown == null) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Show(null);
    }

    private void Show(GameObject? mark)
    {
        _shown = mark;
        SetActive(hitMark, mark == hitMark && mark != null);
        SetActive(headShotMark, mark == headShotMark && mark != null);
        SetActive(killMark, mark == killMark && mark != null);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}

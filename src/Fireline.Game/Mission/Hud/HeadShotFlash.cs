using System.Collections;
using Fireline.Engine;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// The head-shot indicator. The kit's player flashes it by switching it off and on; each switch-on shows it for
/// a moment (real time, so the slow motion does not stretch it) and then it switches itself off again.
/// </summary>
public sealed class HeadShotFlash : Behaviour
{
    public float showSeconds = 1.1f;

    protected override void OnEnable() => StartRoutine(ShowThenHide());

    private IEnumerator ShowThenHide()
    {
        yield return new WaitForSecondsRealtime(showSeconds);
        gameObject.SetActive(false);
    }
}

using System.Collections;
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// The stars of the stars panel pop in one after another each time the panel shows, in real time (the panel
/// shows at any time scale). The spacing is the panel's <see cref="StarsAnimation"/> delay.
/// </summary>
public sealed class StarsPopIn : Behaviour
{
    public Transform[] stars = Array.Empty<Transform>();
    public StarsAnimation? timing;
    public float popSeconds = 0.3f;
    public AudioSource? sound;

    protected override void OnEnable()
    {
        for (int i = 0; i < stars.Length; i++) stars[i].localScale = Vector3.Zero;
        StartRoutine(PopIn());
    }

    private IEnumerator PopIn()
    {
        float delay = timing != null ? timing.Delay : 0.5f;
        if (sound != null && timing?.counterTerroristWinClip != null) sound.PlayOneShot(timing.counterTerroristWinClip);
        for (int i = 0; i < stars.Length; i++)
        {
            yield return new WaitForSecondsRealtime(delay);
            stars[i].ScaleTo(Vector3.One, popSeconds).SetEase(Ease.OutBack).SetRealTime().SetLink(this);
        }
    }
}

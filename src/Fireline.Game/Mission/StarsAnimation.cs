using Fireline.Engine;

namespace Fireline.Game.Mission;

/// <summary>Data of the stars panel; the panel's look is scene data and this component has no behaviour.</summary>
public sealed class StarsAnimation : Behaviour
{
    private float delay = 0.5f;
    public AudioClip? counterTerroristWinClip;

    public float Delay => delay;
}

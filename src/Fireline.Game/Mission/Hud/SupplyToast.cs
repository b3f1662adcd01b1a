using Fireline.Engine;
using Fireline.Game.Mission.Supplies;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// A short line over the crosshair when a pack is taken ("+29 ROUNDS", "+50 HP"), so the player sees what it gave.
/// The label is rewritten only when a new pack is taken.
/// </summary>
public sealed class SupplyToast : Behaviour
{
    public const float ShowSeconds = 1.6f;

    public SupplyCollector? collector;
    public Text? label;

    [NoClone] private int _seen;
    [NoClone] private float _hideAt = -1f;

    protected override void Update()
    {
        if (collector == null || label == null) return;
        if (collector.PacksTaken != _seen)
        {
            _seen = collector.PacksTaken;
            label.text = MissionTexts.SupplyGain(collector.LastKind == SupplyKind.Health, collector.LastGain);
            label.gameObject.SetActive(true);
            _hideAt = Time.unscaledTime + ShowSeconds;
        }
        else if (_hideAt >= 0f && Time.unscaledTime >= _hideAt)
        {
            _hideAt = -1f;
            label.gameObject.SetActive(false);
        }
    }
}

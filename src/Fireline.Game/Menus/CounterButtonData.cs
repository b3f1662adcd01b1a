using Fireline.Engine;

namespace Fireline.Game.Menus;

/// <summary>On each unlock-offer button: its counter label and the number of videos the offer needs.</summary>
public sealed class CounterButtonData : Component
{
    public Text? text;
    public int maxCount = 1;
}

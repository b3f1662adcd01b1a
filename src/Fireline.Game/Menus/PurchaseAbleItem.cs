using Fireline.Engine;

namespace Fireline.Game.Menus;

/// <summary>On each item of the paged weapon store; the store reads only its price.</summary>
public sealed class PurchaseAbleItem : Component
{
    public bool purchaseableWithCash = true;
    /// <summary>Price in the store's own cash ("PlayerCash").</summary>
    public int item_Price;
    public string purchaseString = "";
}

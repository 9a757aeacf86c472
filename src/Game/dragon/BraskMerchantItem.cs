// Thin shell: filled in by its owner.
using Engine;

/// <summary>One ware of the merchant's stall.</summary>
public class BraskMerchantItem : Component
{
    public int index;
    public Xform? model;

    public BraskMerchantOffer? Offer { get; set; }
}

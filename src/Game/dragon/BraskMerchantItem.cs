using Engine;

/// <summary>
/// One ware of the merchant's stall; its model bobs and sways about the place it was built at. The ware itself, with
/// the trigger the crosshair meets, stays at that place: what the player aims at does not change while they stand still.
/// </summary>
public class BraskMerchantItem : Component
{
    public BraskGhostMerchant? merchant;
    public int index;
    public Xform? model;
    public Vec3 rest;

    private bool rested;

    /// <summary>The campaign's merchant offer this ware shows, or none when the stock no longer has it.</summary>
    public BraskMerchantOffer? Offer
    {
        get
        {
            if (explicitOffer != null)
            {
                return explicitOffer;
            }

            var offers = merchant?.room?.Campaign.merchantOffers;
            return offers != null && (uint)index < (uint)offers.Length ? offers[index] : null;
        }

        set => explicitOffer = value;
    }

    private BraskMerchantOffer? explicitOffer;

    protected override void OnFirstTick()
    {
        rest = Xform.LocalPosition;
        rested = true;
    }

    protected override void OnTick()
    {
        if (!rested)
        {
            OnFirstTick();
        }

        var t = Clock.Time;
        var bob = Vec3.Up * (0.025f * MathF.Sin((1.35f * t) + (1.8f * index)));
        if (model != null)
        {
            model.LocalPosition = bob;
            var roll = model.LocalEulerAngles.z;
            model.LocalRotation = Quat.FromEuler(0f, 14f * MathF.Sin((0.55f * t) + index), roll);
        }
    }
}

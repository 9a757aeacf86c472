/*
 * Builds the merchant's stall from offers placed in the stub room's campaign and checks its wares,
 * sales, fading and effects. The constructor registers a model for the chalk relic only, so other
 * ids show what happens without one. Most stall tests call Stock to open a merchant round and
 * RestoreTrading to build the stall at once, then act on it by ware index. The remaining tests
 * cover ware positions, model choice, the tween and the material fade on their own.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Dragon;

/// <summary>The ghost merchant's stall built from a merchant round's stock, on a headless host with a room that lends its run.</summary>
public sealed class GhostMerchantTests : IDisposable
{
    private readonly RoomStub stub = new();
    private readonly BraskGhostMerchant merchant;

    public GhostMerchantTests()
    {
        // The body's longest side is 0.4, so fitting it to 0.24 means a scale of 0.6. Its hull is
        // there to check that the stall removes a relic's own collider.
        var relic = stub.Host.World.Templates.Create("Relic model", root =>
        {
            var part = Primitives.Cube("Body", root.Xform);
            part.Xform.LocalScale = new Vec3(0.4f, 0.2f, 0.1f);
            part.Add<BoxHull>();
        });
        stub.Host.World.Templates.Register("Brask/Relics/chalk", relic);
        merchant = new Entity("Ghost merchant stall", stub.Root).Add<BraskGhostMerchant>();
        merchant.room = stub.Room;
        stub.Room.merchant = merchant;
    }

    public void Dispose() => stub.Dispose();

    private BraskCampaign Run => stub.Room.Campaign;

    /// <summary>
    /// The columns are half the offers rounded up: 2, 3 and 4 here. Two columns stand 0.86 apart,
    /// three or four 0.58. A short second row starts at the left like the first and is not centred
    /// again, so the last of five wares is at x 0.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { -0.43f, 0.43f, -0.43f, 0.43f }, new[] { 1.8f, 1.8f, 1.34f, 1.34f })]
    [InlineData(5, new[] { -0.58f, 0f, 0.58f, -0.58f, 0f }, new[] { 1.8f, 1.8f, 1.8f, 1.34f, 1.34f })]
    [InlineData(7, new[] { -0.87f, -0.29f, 0.29f, 0.87f, -0.87f, -0.29f, 0.29f }, new[] { 1.8f, 1.8f, 1.8f, 1.8f, 1.34f, 1.34f, 1.34f })]
    public void Wares_stand_in_two_rows_of_columns_chosen_by_the_offer_count(int offers, float[] x, float[] y)
    {
        for (var i = 0; i < offers; i++)
        {
            var p = BraskGhostMerchant.WarePosition(i, offers);
            Assert.Equal(x[i], p.x, 4);
            Assert.Equal(y[i], p.y, 4);
            Assert.Equal(1.22f, p.z, 4);
        }
    }

    /// <summary>
    /// The grade is halved as an integer and held within 0 to 10: 21 gives 10, 25 gives 12 and is
    /// cut to 10, and -3 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 2)]
    [InlineData(21, 10)]
    [InlineData(25, 10)]
    [InlineData(-3, 0)]
    public void A_special_swords_model_is_half_its_grade_within_the_eleven(int grade, int index) =>
        Assert.Equal(index, HalvBraskRoom.SpecialModelIndex(grade));

    [Fact]
    public void Restoring_a_merchant_round_builds_the_stall_trading_with_sold_wares_hidden_and_no_colliders_but_the_triggers()
    {
        Stock(Offer("chalk"), Offer("sword"), Offer("powder", sold: true), Offer("chalk"));
        merchant.RestoreTrading();
        Assert.True(merchant.Ready);
        Assert.Equal("Trading", merchant.Stage);
        Assert.Equal(1f, merchant.Presence);
        Assert.Equal(4, merchant.Items.Count);
        // A sold ware is hidden but keeps its place, so ware indices go on matching offer indices.
        Assert.Equal(new[] { true, true, false, true }, merchant.Items.Select(w => w.Entity.SelfActive));
        Assert.Equal("Offer 0 / " + Run.merchantOffers[0].Name, merchant.Items[0].Entity.Name);

        // A missing model leaves the ware a root with its trigger; the relic's own collider is gone.
        var chalk = merchant.Items[0];
        Assert.NotNull(chalk.model!.Entity.InChildren<MeshVisual>());
        // The relic's own hull is switched off at once but only removed after a frame, hence the
        // Enabled filter here and the single hull expected after the step.
        Assert.All(chalk.Entity.InChildrenAll<Hull>(true).Where(h => h.Enabled), h => Assert.True(h.Trigger));
        stub.Host.Step();
        Assert.Single(chalk.Entity.InChildrenAll<Hull>(true));
        Assert.Equal(new Vec3(0.62f, 0.4f, 0.23f), chalk.Get<BoxHull>()!.Size);
        // The sold ware is inactive, so the search has to include inactive entities to prove that
        // there is no visual.
        Assert.Null(merchant.Items[2].model!.Entity.InChildren<MeshVisual>(true));
        // The angle is read back as a positive 302 degrees; taking off 360 gives -58.
        Assert.Equal(-58f, merchant.Items[1].model!.LocalEulerAngles.z - 360f, 2);
        // The ware holds the offer object itself, not a copy.
        Assert.Same(Run.merchantOffers[3], merchant.Items[3].Offer);

        // The relic is scaled to 0.24 m across its largest side and centred.
        var bounds = chalk.model.Entity.InChildren<MeshVisual>()!.WorldBounds;
        Assert.Equal(0.24f, Math.Max(bounds.Size.x, Math.Max(bounds.Size.y, bounds.Size.z)), 3);
        Assert.Equal(chalk.model.Position.x, bounds.center.x, 3);
    }

    [Fact]
    public void Sold_keeps_a_ware_with_stock_hides_a_sold_one_and_the_last_sale_sends_the_merchant_away()
    {
        var stocked = Offer("sword");
        stocked.stock = 2;
        Stock(stocked, Offer("chalk"));
        merchant.RestoreTrading();
        // One of two has been bought, so the ware has stock left and must stay visible.
        stocked.purchases = 1;
        merchant.Sold(0);
        Assert.True(merchant.Items[0].Entity.SelfActive);
        Run.merchantOffers[1].sold = true;
        merchant.Sold(1);
        Assert.False(merchant.Items[1].Entity.SelfActive);
        Assert.True(merchant.Ready);
        // An index beyond the wares is ignored.
        merchant.Sold(7);

        // The sold flag alone ends the offer, although purchases is still 1 of 2. With nothing
        // left to sell, the merchant begins to leave.
        stocked.sold = true;
        merchant.Sold(0);
        Assert.False(merchant.Ready);
        Assert.Equal("FadingOut", merchant.Stage);
        stub.Host.StepSeconds(0.6f);
        // Presence is about half after 0.6 s and the stall is gone by 1.2 s, so the fade lasts
        // roughly a second.
        Assert.InRange(merchant.Presence, 0.3f, 0.7f);
        stub.Host.StepSeconds(0.6f);
        Assert.Equal("Absent", merchant.Stage);
        Assert.Empty(merchant.Items);
        Assert.Null(merchant.Body);
        // Departing again when already absent must change nothing.
        merchant.StartRoutine(merchant.Depart());
        Assert.Equal("Absent", merchant.Stage);
    }

    [Fact]
    public void An_instant_purchase_bursts_twelve_embers_at_its_ware_and_ignores_a_bad_index()
    {
        Stock(Offer("chalk"), Offer("chalk"));
        merchant.RestoreTrading();
        var embers = merchant.mist!;
        // The mist is cleared first so that the count holds only the purchase's embers.
        embers.Stop(true, ParticleStopMode.EmittingAndClear);
        merchant.InstantPurchaseFX(9);
        merchant.InstantPurchaseFX(-1);
        Assert.Equal(0, embers.ParticleCount);
        merchant.InstantPurchaseFX(1);
        Assert.Equal(12, embers.ParticleCount);
        var p = embers.GetParticle(0);
        Assert.Equal(0.75f, p.Lifetime, 3);
        Assert.True(Vec3.Distance(p.Position, merchant.Items[1].Xform.Position) < 0.05f);
    }

    [Fact]
    public void A_closed_or_sold_out_merchant_builds_nothing()
    {
        Stock(Offer("chalk", sold: true));
        merchant.RestoreTrading();
        Assert.Equal("Absent", merchant.Stage);
        Assert.Null(merchant.Body);
        Run.merchantOffers[0].sold = false;
        // The offer is for sale again, but a merchant round of 0 does not match round 3, so the
        // stall stays closed.
        Run.merchantRound = 0;
        merchant.RestoreTrading();
        Assert.Null(merchant.Body);
    }

    /// <summary>
    /// Steps of 0.025 s over 0.05 s give 0, 0.5 and 1. A zero or negative length skips straight to
    /// a single call with 1.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 1f })]
    [InlineData(-1f, new[] { 1f })]
    [InlineData(0.05f, new[] { 0f, 0.5f, 1f })]
    public void A_tween_starts_at_zero_in_its_first_frame_and_ends_exactly_at_one(float seconds, float[] ticks)
    {
        stub.Host.Delta = 0.025f;
        var seen = new List<float>();
        var runner = stub.Host.Spawn("Runner", typeof(BraskMerchantItem)).Get<BraskMerchantItem>()!;
        runner.StartRoutine(BraskGhostMerchant.Tween(seconds, seen.Add));
        // Four steps are more than the three calls expected, so a tween that went on after
        // reaching 1 would be caught.
        stub.Host.Step(4);
        Assert.Equal(ticks, seen.Select(v => MathF.Round(v, 3)));
    }

    [Theory]
    [InlineData(BraskMerchantFade.MerchantShader, true)]
    [InlineData(ShaderCatalogue.Lit, true)]
    [InlineData("Brask/DragonEye", false)]
    public void The_fade_switches_merchant_and_standard_surfaces_to_blending_and_scales_lights(string shader, bool switched)
    {
        // The merchant shader is declared with its blend properties before Assets.Load asks for it
        // below.
        ShaderCatalogue.Declare(new Shader(BraskMerchantFade.MerchantShader).WithColor("_BaseColor", Rgba.White, main: true)
            .WithFloat("_Surface").WithFloat("_SrcBlend").WithFloat("_DstBlend").WithFloat("_ZWrite", 1f).WithFloat("_Visibility", 1f)
            .WithPasses("Forward", "ShadowCaster"));
        var holder = stub.Host.Spawn("Body");
        var part = Primitives.Cube("Part", holder.Xform);
        var original = new Material(Assets.Load<Shader>(shader)!);
        part.Get<MeshVisual>()!.Material = original;
        var light = new Entity("Glow", holder.Xform).Add<Light>();
        light.Intensity = 2f;
        var fade = holder.Add<BraskMerchantFade>();
        fade.Prepare();
        var copy = part.Get<MeshVisual>()!.Material!;
        // Each renderer gets its own copy, even when the shader is not switched, so materials
        // shared with other objects keep their look.
        Assert.NotSame(original, copy);
        Assert.Equal(switched, copy.RenderQueue == 3000);
        Assert.Equal(switched, copy.HasKeyword("_SURFACE_TYPE_TRANSPARENT"));
        // For a switched shader this requires the copy's shadow pass to be off and the original's
        // still on. For any other, the copy must keep the pass unless the original had none.
        Assert.Equal(!switched, copy.IsPassOn("ShadowCaster") || !original.IsPassOn("ShadowCaster"));
        Assert.Equal(switched ? "Transparent" : original.GetTag("RenderType"), copy.GetTag("RenderType"));
        fade.SetVisibility(0.25f);
        // Visibility scales the light's starting intensity: 2 * 0.25 = 0.5.
        Assert.Equal(0.5f, light.Intensity, 4);
        Entity.Destroy(fade);
        // Destruction takes effect with the frame, so the copies are checked only after a step.
        stub.Host.Step();
        Assert.Empty(fade.copies);
    }

    private void Stock(params BraskMerchantOffer[] offers)
    {
        // Equal round numbers are what open the stall.
        Run.round = 3;
        Run.merchantRound = 3;
        Run.merchantOffers = offers;
    }

    private static BraskMerchantOffer Offer(string id, bool sold = false) => new() { id = id, price = 100, sold = sold };
}

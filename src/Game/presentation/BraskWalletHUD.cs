/*
 * Shows the wallet as a number and animates the end-of-run payout. Initialize binds a room and
 * builds the coin, tick clip and sound source; from then on OnTick copies the room's wallet into
 * the display whenever no payout is running. PaySettlement turns that following off and runs
 * Credit for tribute, then for interest. Credit moves the money itself through CreditSettlement,
 * so a payout is a real transfer spread over frames, and publishes its progress through the
 * read-only properties. A payout belongs to one campaign and gives up once the room holds another.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Rendering;

// BraskWalletHUD is split by concern:
//   BraskWalletHUD.Draw.cs: the immediate-mode counter, drawn while no canvas HUD exists.
/// <summary>
/// The gold counter: a procedural coin beside the wallet amount, a number that rolls on change, and the
/// settlement payout, which moves the held-back tribute and interest into the wallet in whole units with ticks.
/// </summary>
public partial class BraskWalletHUD : Component
{
    public const string CountingObjectName = "Wallet / coin counting";

    private HalvBraskRoom? room;
    private PixelTexture? coin;
    private SoundSource? counting;
    private SoundClip? tick;
    private double shown;
    /// <summary>
    /// The figure a roll starts from; shown already holds the figure it ends on.
    /// </summary>
    private double previous;
    private double remaining;
    /// <summary>
    /// Unscaled seconds since the figure last changed. SetNumber restarts it at 0, while a snap
    /// sets it to 1 so that it does not look like a fresh change.
    /// </summary>
    private float rollAge = 1f;
    private float pulse;
    private float travel;
    /// <summary>
    /// The Clock.Time before which Credit stays silent. Tribute and interest share it, so the
    /// spacing of ticks holds across both.
    /// </summary>
    private float nextTick;
    private bool interest;
    private bool absorbing;
    private string stage = "Idle";

    /// <summary>A payout runs; the per-frame follow of the wallet is off.</summary>
    public bool Animating { get; private set; }

    /// <summary>"Idle", "Tribute", "InterestGap", "Interest" or "Complete".</summary>
    public string Stage
    {
        get => stage;
        private set
        {
            // Setting the same stage again raises nothing, so resetting an idle counter is silent
            // to listeners.
            if (!string.Equals(stage, value, StringComparison.Ordinal))
            {
                stage = value;
                StageChanged?.Invoke(value);
            }
        }
    }

    /// <summary>Ticks sounded; diagnostics only.</summary>
    public int CreditBeats { get; private set; }

    /// <summary>Raised on each stage change; diagnostics only.</summary>
    public event Action<string>? StageChanged;

    public PixelTexture? CoinTexture => coin;

    public double Displayed => shown;

    public double Remaining => remaining;

    public bool IsInterest => interest;

    public float Pulse => pulse;

    public float Travel => travel;

    public bool Absorbing => absorbing;

    public SoundSource? Counting => counting;

    public SoundClip? TickClip => tick;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        // Made only when missing, so a second Initialize rebinds the room and keeps the existing
        // coin, tick and source.
        coin ??= MakeCoin();
        tick ??= MakeTick();
        if (counting == null)
        {
            var holder = new Entity(CountingObjectName, Xform);
            counting = holder.Add<SoundSource>();
            counting.PlayOnCreate = false;
            counting.SpatialBlend = 0f;
            counting.Volume = 0.26f;
        }

        ResetDisplay();
    }

    /// <summary>Snaps the counter to the wallet and ends any payout display.</summary>
    public void ResetDisplay()
    {
        Animating = false;
        absorbing = false;
        // Setting both ends of the roll to one figure leaves nothing to roll. Without a room the
        // counter shows 0.
        shown = previous = room != null ? room.wallet : 0d;
        remaining = 0d;
        travel = 0f;
        rollAge = 1f;
        pulse = 0f;
        counting?.Stop();
        Stage = "Idle";
    }

    /// <summary>Starts a roll when the value differs from what is shown.</summary>
    public void SetNumber(double value)
    {
        if (value != shown)
        {
            // The new roll starts from the last target: going from 40 to 43 and then 45, the
            // second roll runs from 43, even if the first had not finished on screen.
            previous = shown;
            shown = value;
            rollAge = 0f;
        }
    }

    /// <summary>Pays the run's pending tribute, then any pending interest; a frame-spanning routine.</summary>
    public IEnumerator PaySettlement(BraskCampaign campaign, int credits)
    {
        // Set before the first yield, so OnTick leaves the figure to this routine from the start.
        Animating = true;
        try
        {
            travel = 0f;
            remaining = 0d;
            shown = previous = campaign.wallet;
            if (credits > 0 && room != null)
            {
                room.Get<BraskUnlockPresentation>()?.Bonus("collector", "ui.sword_credit_gain", credits);
            }

            yield return Credit(campaign, false, 0.65f);
            // Interest is read after the tribute has finished. When there is none, the gap is
            // skipped along with the second credit.
            if (campaign.pendingInterest > 0d && Current(campaign))
            {
                Stage = "InterestGap";
                yield return new WaitScaled(0.18f);
                yield return Credit(campaign, true, 0.32f);
            }

            // If the campaign was replaced, Credit has already reset the display and "Complete" is
            // not reached; the finally block then does the clearing.
            if (Current(campaign))
            {
                remaining = 0d;
                Animating = false;
                shown = campaign.wallet;
                Stage = "Complete";
            }
        }
        finally
        {
            // Stopped, failed or overtaken by a new run: the counter follows the wallet again.
            if (!string.Equals(stage, "Complete", StringComparison.Ordinal))
            {
                Animating = false;
                absorbing = false;
                remaining = 0d;
            }
        }
    }

    /// <summary>Pays one pending amount along an ease-out curve in whole units, the fraction with the last credit.</summary>
    public IEnumerator Credit(BraskCampaign campaign, bool asInterest, float duration)
    {
        interest = asInterest;
        // The curve is computed from the amount pending at the start, so the total stays fixed
        // while CreditSettlement pays it out.
        var total = asInterest ? campaign.pendingInterest : campaign.pendingTribute;
        remaining = total;
        travel = 0f;
        absorbing = false;
        Stage = asInterest ? "Interest" : "Tribute";
        // Written as a negated comparison so that NaN ends here too, along with zero and negative
        // amounts.
        if (!(total > 0d))
        {
            remaining = 0d;
            yield break;
        }

        // The full amount stands as remaining for 0.4 s of scaled time before any of it moves.
        yield return new WaitScaled(0.4f);
        absorbing = true;
        var moved = 0d;
        var elapsed = 0f;
        // A zero or negative duration skips the loop, and the final credit below pays everything
        // at once.
        while (elapsed < duration)
        {
            // The room may change campaign between frames, so this is checked before each payment;
            // the reset then shows the current run's wallet.
            if (!Current(campaign))
            {
                ResetDisplay();
                yield break;
            }

            var a = Scalar.Clamp01(elapsed / duration);
            travel = a;
            // Ease-out, rounded down to whole units. With a total of 10 at half time, 1 - 0.5 *
            // 0.5 gives 0.75, so the target is 7; if 5 have moved, the step is 2.
            var target = Math.Floor(total * (1d - ((1d - a) * (1d - a))));
            var step = target - moved;
            var got = step > 0d ? campaign.CreditSettlement(step, asInterest) : 0d;
            // Only the amount CreditSettlement reports is counted, so any shortfall stays in the
            // next frame's step.
            moved += got;
            remaining = total - moved;
            SetNumber(campaign.wallet);
            // At most one tick per 0.045 s, however many units move. The pitch climbs from 0.9
            // towards 1.3 as the payout proceeds.
            if (got > 0d && Clock.Time >= nextTick)
            {
                nextTick = Clock.Time + 0.045f;
                PlayTick(0.9f + (0.4f * a), asInterest ? 0.65f : 1f);
                pulse = 0.65f;
                CreditBeats++;
            }

            yield return null;
            // Added after the yield, so it takes the new frame's delta; the first pass runs at
            // zero progress and moves nothing.
            elapsed += Clock.Delta;
        }

        // A frame has passed since the loop's last check, so the campaign is tested again before
        // the closing payment.
        if (!Current(campaign))
        {
            ResetDisplay();
            yield break;
        }

        // Pays whatever is still pending, read afresh. For 10.4 the loop can move at most 10, and
        // the 0.4 goes here.
        campaign.CreditSettlement(asInterest ? campaign.pendingInterest : campaign.pendingTribute, asInterest);
        remaining = 0d;
        travel = 1f;
        absorbing = false;
        SetNumber(campaign.wallet);
        pulse = 1f;
        // The closing tick ignores the spacing and is not counted in CreditBeats.
        PlayTick(1.35f, 0.75f);
    }

    /// <summary>Fires for each tick with its pitch and volume; diagnostics and tests.</summary>
    public event Action<float, float>? Ticked;

    private void PlayTick(float pitch, float volume)
    {
        if (counting != null)
        {
            counting.Pitch = pitch;
            counting.PlayOnce(tick, volume);
        }

        // Raised even without a sound source, so listeners still see each tick.
        Ticked?.Invoke(pitch, volume);
    }

    /// <summary>
    /// Compares identity, not contents: a new run with equal figures still counts as another
    /// campaign. Without a room, any campaign is current.
    /// </summary>
    private bool Current(BraskCampaign campaign) => room == null || ReferenceEquals(room.Campaign, campaign);

    protected override void OnTick()
    {
        rollAge += Clock.UnscaledDelta;
        // Fades by 5 per unscaled second, so a full pulse is gone in 0.2 s even when game time is
        // slowed.
        pulse = MathF.Max(0f, pulse - (5f * Clock.UnscaledDelta));
        if (!Animating && room != null && room.wallet != shown)
        {
            SetNumber(room.wallet);
        }
    }

    protected override void OnRemoved()
    {
        coin?.Destroy();
        tick?.Destroy();
    }

    /// <summary>The 60 ms dry metal tick, ends set to 0.</summary>
    public static float[] TickSamples()
    {
        // 0.06 s at 44,100 samples per second.
        var data = new float[2646];
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / 44100f;
            var w = 2f * MathF.PI * t;
            // A 3 ms quarter-sine attack times an exponential decay, over three partials at 1470,
            // 2381 and 3497 Hz. Their weights add up to 0.7, so the samples cannot exceed full
            // scale.
            data[i] = MathF.Exp(-95f * t) * MathF.Sin(MathF.Min(t / 0.003f, 1f) * MathF.PI / 2f)
                * ((0.38f * MathF.Sin(1470f * w)) + (0.2f * MathF.Sin(2381f * w)) + (0.12f * MathF.Sin(3497f * w)));
        }

        // The decay leaves a small remainder at the last sample; ending on exactly 0 avoids a
        // click.
        data[0] = 0f;
        data[^1] = 0f;
        return data;
    }

    public static SoundClip? MakeTick() => BraskWebGlPcmClip.Create("Coin counter / dry metal", TickSamples(), 1, 44100);

    /// <summary>The worn, hammer-stamped gold coin.</summary>
    public static PixelTexture MakeCoin()
    {
        var texture = new PixelTexture(96, 96, mipmaps: false)
        {
            Name = "Hammer-stamped worn gold",
            Filter = TextureFilter.Bilinear,
            Wrap = TextureWrap.Clamp,
        };
        var pixels = new Rgba8[96 * 96];
        for (var r = 0; r < 96; r++)
        {
            for (var c = 0; c < 96; c++)
            {
                pixels[(r * 96) + c] = (Rgba8)CoinTexel(c, r);
            }
        }

        texture.WritePixels8(pixels);
        texture.Upload(false);
        return texture;
    }

    public static Rgba CoinTexel(int c, int r)
    {
        // Centres the coin and scales it so that radius 1 is 43 texels. The corners reach about
        // 1.1 on each axis, which leaves a transparent margin.
        var x = (c - 47.5f) / 43f;
        var y = (r - 47.5f) / 43f;
        var d = MathF.Sqrt((x * x) + (y * y));
        // The worn edge never comes inside 0.951, so only the rim needs its angle.
        if (d > 0.95f && d > 0.98f + (0.017f * MathF.Sin(13f * MathF.Atan2(y, x))) + (0.012f * MathF.Sin(23f * MathF.Atan2(y, x))))
        {
            return new Rgba(0f, 0f, 0f, 0f);
        }

        var n = Engine.Noise.Smooth(0.27f * c, 0.27f * r);
        // Brightness rises with y and falls with x, as if lit from one side, and smooth noise
        // mottles it.
        var light = Scalar.Clamp01(0.56f + (0.3f * y) - (0.17f * x) + (0.22f * (n - 0.5f)));
        Rgba colour;
        if (d <= 0.81f)
        {
            colour = new Rgba(0.32f + (0.63f * light), 0.17f + (0.56f * light), 0.045f + (0.225f * light), 1f);
        }
        else
        {
            var l = Scalar.Clamp01(0.95f * light);
            colour = new Rgba(0.21f + (0.79f * l), 0.11f + (0.69f * l), 0.025f + (0.345f * l), 1f);
        }

        // A darkened ring just inside the rim; alpha is scaled along with the colour.
        if (d > 0.76f && d < 0.81f)
        {
            colour = new Rgba(colour.r * 0.55f, colour.g * 0.55f, colour.b * 0.55f, colour.a * 0.55f);
        }

        // Axes turned by 30 degrees, with v mirrored about the u axis, so the stamp sits at a
        // slant.
        var u = (0.87f * y) - (0.5f * x);
        var v = MathF.Abs((0.5f * y) + (0.87f * x));
        // The hammer is two boxes: a long thin handle, then a short wide head that overlaps its
        // end.
        if ((u > -0.43f && u < 0.28f && v < 0.075f) || (u > 0.18f && u < 0.4f && v < 0.31f))
        {
            colour = new Rgba(0.26f, 0.135f, 0.035f, 1f);
        }

        // A scratch along y = -0.27 - 0.36x, about one texel thick.
        if (x > -0.53f && x < -0.03f && MathF.Abs(y + 0.27f + (0.36f * x)) < 0.012f)
        {
            colour = new Rgba(colour.r * 0.6f, colour.g * 0.6f, colour.b * 0.6f, colour.a * 0.6f);
        }

        return colour;
    }
}

/*
 * Keeps the vending machine's display in step with the room's campaign by polling it in OnTick. A
 * change in credits starts a hop and glow of the counter, and PressReroll starts the button's
 * travel; both are countdowns that fade back to rest. The same tick picks the reroll label and
 * switches the price icons. OnFirstTick stores the rest positions that the motions are added to.
 */
using System.Globalization;
using Engine;
using Engine.Text;

/// <summary>The relic vending machine: the sword-credit counter, the reroll button's press, the reroll price and the price icons.</summary>
public class BraskRelicVending : Component
{
    public HalvBraskRoom? room;
    public Xform? intake;
    public Xform? redButton;
    public WorldText? creditText;
    public WorldText? rerollText;
    public Xform?[] priceIcons = new Xform?[3];

    private Vec3 textRest;
    private Vec3 buttonRest;
    /// <summary>
    /// Below any real count, so the first reading writes the text without setting off the hop.
    /// </summary>
    private int previousCredits = -1;
    private float countPulse;
    private float buttonPulse;
    private double shownPrice = double.NaN;
    private string priceText = string.Empty;

    public float CountPulse => countPulse;

    public float ButtonPulse => buttonPulse;

    public void PressReroll() => buttonPulse = 0.24f;

    protected override void OnFirstTick()
    {
        textRest = creditText != null ? creditText.Xform.LocalPosition : Vec3.Zero;
        buttonRest = redButton != null ? redButton.LocalPosition : Vec3.Zero;
    }

    protected override void OnTick()
    {
        if (room == null)
        {
            return;
        }

        var run = room.Campaign;
        var dt = Clock.Delta;
        var c = run.swordCredits;
        if (c != previousCredits)
        {
            if (previousCredits >= 0)
            {
                countPulse = 0.32f;
            }

            previousCredits = c;
            if (creditText != null)
            {
                creditText.Text = c.ToString("00", CultureInfo.InvariantCulture);
            }
        }

        countPulse = Math.Max(0f, countPulse - dt);
        var u = countPulse / 0.32f;
        if (creditText != null)
        {
            // The sine is zero at both ends of the countdown, so the text leaves and returns to
            // rest without a jump, 0.025 up at the middle. The local rotation turns the offset
            // along the text's own up axis.
            creditText.Xform.LocalPosition = textRest + (creditText.Xform.LocalRotation * Vec3.Up * (0.025f * MathF.Sin(MathF.PI * u)));
            var k = Math.Clamp(u, 0f, 1f);
            creditText.Color = new Rgba(0.88f + (0.12f * k), 0.81f + (0.14f * k), 0.63f + (0.1f * k), 1f);
        }

        buttonPulse = Math.Max(0f, buttonPulse - dt);
        if (redButton != null)
        {
            // Same curve for the button: it travels 0.018 along its own forward axis and is back
            // after 0.24 s.
            redButton.LocalPosition = buttonRest + (redButton.LocalRotation * Vec3.Forward * (0.018f * MathF.Sin(MathF.PI * buttonPulse / 0.24f)));
        }

        var pending = run.StarterRelicPending;
        if (rerollText != null)
        {
            // A pending starter relic takes precedence over a free reroll, and a free reroll over
            // the price.
            if (pending)
            {
                rerollText.Text = BraskAnvilDisplay.Dash;
            }
            else if (run.FreeRerollAvailable)
            {
                rerollText.Text = BraskLocalization.T("rework.free_reroll");
            }
            else
            {
                var price = run.RerollPrice;
                // Formats the price only when it changes; the initial NaN differs from any
                // ordinary price, so the first one is formatted.
                if (!price.Equals(shownPrice))
                {
                    shownPrice = price;
                    priceText = BraskEnhancementBalance.Money(price) + " G";
                }

                rerollText.Text = priceText;
            }
        }

        var offers = run.offers ?? [];
        for (var k = 0; k < priceIcons.Length; k++)
        {
            var icon = priceIcons[k];
            if (icon == null)
            {
                continue;
            }

            // Icons match offers by index. The length test must come before the element is read,
            // because there may be fewer offers than icons.
            var show = !pending && room.shopPresentationReady && run.shopping && k < offers.Length && offers[k] != null && !offers[k].sold;
            if (icon.Entity.SelfActive != show)
            {
                icon.Entity.SelfActive = show;
            }
        }
    }
}

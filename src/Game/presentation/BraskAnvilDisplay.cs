/*
 * Drives the in-world board from three sources: Present shows the sword and its odds, OnStrike
 * reacts to the room's StrikeResolved event, and OnTick animates what they set. They communicate
 * through shared fields: valueT with the start and target values runs the counting number, impactT
 * and highlighted run the pulse, and tallying hands the value line to ShowProc until
 * CompleteTally. OnEnabled prepares layout, rest scales and subscriptions before any of this, and
 * OnDisabled removes the subscriptions. While the start screen is up, Present and OnAfterTick lay
 * out that screen instead.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Text;

// BraskAnvilDisplay is split by concern:
//   BraskAnvilDisplay.Charge.cs: the board's fever line and charge pegs, the opening's charge demonstration, break shards and start-screen layout.
/// <summary>
/// The in-world anvil board: the anvil sword's name, grade and value, the chances of the next blow as five
/// tiles and a stacked bar, and the readout of the last blow. It never changes game state.
/// </summary>
public sealed partial class BraskAnvilDisplay : Component
{
    public const string Dash = "\u2014";
    /// <summary>
    /// Full length of the stacked bar, reached when the chances add up to 1000. BarStart is minus
    /// half of it, which centres the bar on the board.
    /// </summary>
    private const float BarLength = 1.27f;
    private const float BarStart = -0.635f;

    private static readonly Rgba GradeRestColor = new(0.98f, 0.88f, 0.62f, 1f);
    private static readonly Rgba IdleResultColor = new(0.64f, 0.63f, 0.57f, 1f);
    private static readonly Rgba IdlePercentColor = new(0.34f, 0.34f, 0.31f, 1f);

    public HalvBraskRoom? room;
    public WorldText? gradeText;
    public WorldText? valueText;
    public WorldText? resultText;
    public WorldText? streakText;
    public WorldText? contextText;
    public WorldText? identityText;
    public BraskProbabilityTile[] tiles = [];
    public Xform?[] probabilitySegments = [];
    public Material? fragmentMaterial;
    public BraskBreakFragments? fragments;
    public FontAsset? worldFont;
    public Material? worldTextMaterial;
    public float valueTweenSeconds = 0.32f;
    public float impactSeconds = 0.45f;

    /// <summary>
    /// Scales at rest, captured in OnEnabled. OnTick computes each pulse from them rather than from
    /// the current scale, so pulses do not add up.
    /// </summary>
    private Vec3 gradeRest = Vec3.One;
    private Vec3 valueRest = Vec3.One;
    private Vec3 resultRest = Vec3.One;
    private double shownValue;
    private double startValue;
    private double targetValue;
    /// <summary>
    /// Progress of the value count from startValue to targetValue: 0 starts it, 1 means finished.
    /// </summary>
    private float valueT = 1f;
    /// <summary>
    /// Seconds since the last impact. 10 lies well past the default impactSeconds, so the board
    /// starts without a pulse; setting it to 0 triggers one.
    /// </summary>
    private float impactT = 10f;
    private int highlighted = -1;
    /// <summary>
    /// Serial of the sword shown, -1 for an empty anvil, -2 after ResetForRound. Present compares
    /// it to tell a refresh from a new sword.
    /// </summary>
    private int serial = -1;
    private bool populated;
    private bool lastCanRoll;
    private OverrideBlock? block;
    private HalvBraskRoom? subscribedRoom;
    /// <summary>
    /// True while procs are being shown one by one; OnTick then leaves the value line alone.
    /// </summary>
    private bool tallying;
    /// <summary>
    /// Name last written to the identity text; null makes ShowSwordName write and fit it again.
    /// </summary>
    private string? shownName;
    private readonly Dictionary<WorldText, FittedLabel> fittedText = [];
    private bool fontSubscribed;

    /// <summary>One width-fit cache entry.</summary>
    public readonly record struct FittedLabel(int revision, float size, float width, float fitted, FontAsset? font, int fontSize);

    public BraskChances DisplayedChances { get; private set; }

    public WorldText? swordNameText => identityText;

    public double ShownValue => shownValue;

    public double TargetValue => targetValue;

    public bool Tallying => tallying;

    public int Highlighted => highlighted;

    public int Serial => serial;

    public bool Populated => populated;

    /// <summary>
    /// The index is a BraskOutcome cast to int. The last arm serves 4 and also any index outside
    /// the range, so a lookup cannot fail.
    /// </summary>
    public static Rgba OutcomeColor(int outcome) => outcome switch
    {
        0 => new Rgba(0.92f, 0.12f, 0.10f, 1f),
        1 => new Rgba(1f, 0.38f, 0.025f, 1f),
        2 => new Rgba(0.25f, 1f, 0.43f, 1f),
        3 => new Rgba(0.26f, 0.67f, 1f, 1f),
        _ => new Rgba(0.84f, 0.38f, 1f, 1f),
    };

    /// <summary>Puts the font's atlas on the world-text material when the board has both.</summary>
    public void SyncFontAtlas()
    {
        if (worldFont != null && worldTextMaterial != null)
        {
            worldTextMaterial.MainTexture = worldFont.Material.MainTexture;
        }
    }

    protected override void OnEnabled()
    {
        // The layout comes before the rest scales are read below, because Place resets each text's
        // scale to one and may first have to create the identity text.
        if (App.IsPlaying)
        {
            ApplyIdentityLayout();
            // The pool is kept across disabling and enabling, so it is built once.
            if (fragments == null)
            {
                var pool = new Entity("Pooled brask fragments", Xform);
                fragments = pool.Add<BraskBreakFragments>();
                fragments.Initialize(fragmentMaterial);
            }

            BraskScrapVisual.Warm();
        }

        gradeRest = gradeText != null ? gradeText.Xform.LocalScale : Vec3.One;
        valueRest = valueText != null ? valueText.Xform.LocalScale : Vec3.One;
        resultRest = resultText != null ? resultText.Xform.LocalScale : Vec3.One;
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            if (tile == null)
            {
                continue;
            }

            tile.color = OutcomeColor(i);
            // The size that the strike pulse and the start screen return to.
            tile.restScale = tile.root != null ? tile.root.LocalScale : Vec3.One;
        }

        block = new OverrideBlock();
        chargeBlock = new OverrideBlock();
        // AtlasRebuilt is a static event and would keep a disabled board reachable, so the flag
        // pairs each subscription with one removal in OnDisabled.
        if (!fontSubscribed)
        {
            FontAsset.AtlasRebuilt += OnAtlasRebuilt;
            fontSubscribed = true;
        }

        SyncFontAtlas();
        Subscribe();
        // The length check keeps a board that is enabled again from building a second row of pegs.
        if (App.IsPlaying && chainPegs.Length == 0 && contextText != null)
        {
            MakePegs();
        }
    }

    protected override void OnFirstTick()
    {
        // Picks up a room assigned after OnEnabled; if it is the same room, Subscribe does
        // nothing.
        Subscribe();
        room?.RefreshDisplays();
    }

    protected override void OnDisabled()
    {
        if (fontSubscribed)
        {
            FontAsset.AtlasRebuilt -= OnAtlasRebuilt;
            fontSubscribed = false;
        }

        if (subscribedRoom != null)
        {
            subscribedRoom.StrikeResolved -= OnStrike;
        }

        // Forgetting the room lets Subscribe attach again when the board is next enabled;
        // otherwise it would take the room as already subscribed.
        subscribedRoom = null;
    }

    protected override void OnRemoved()
    {
        pegMaterial?.Destroy();
        pegMaterial = null;
    }

    /// <summary>
    /// Keeps the handler on at most one room. It compares references, so repeated calls do not
    /// stack handlers, and a changed room is released before the new one is attached.
    /// </summary>
    private void Subscribe()
    {
        if (ReferenceEquals(room, subscribedRoom))
        {
            return;
        }

        if (subscribedRoom != null)
        {
            subscribedRoom.StrikeResolved -= OnStrike;
        }

        subscribedRoom = room;
        if (subscribedRoom != null)
        {
            subscribedRoom.StrikeResolved += OnStrike;
        }
    }

    private void OnAtlasRebuilt(FontAsset font)
    {
        if (worldFont == null || !ReferenceEquals(font, worldFont))
        {
            return;
        }

        // Cached widths were measured with the old atlas, so every text is measured again on its
        // next FitWidth.
        fittedText.Clear();
        SyncFontAtlas();
    }

    /// <summary>
    /// Puts every text at its normal place, size and anchor; safe to repeat. Without contextText
    /// nothing is placed, since that text is the template for the identity text.
    /// </summary>
    public void ApplyIdentityLayout()
    {
        fittedText.Clear();
        if (contextText == null)
        {
            return;
        }

        if (identityText == null)
        {
            // The identity text is cloned from the context text, then emptied so that the
            // template's words do not show.
            var copy = Entity.Instantiate(contextText.Entity, Xform);
            copy.Name = "Sword identity";
            identityText = copy.Get<WorldText>();
            if (identityText != null)
            {
                identityText.Text = string.Empty;
            }
        }

        Place(identityText, new Vec3(-0.6f, 0.216f, -0.071f), TextPivot.MiddleLeft, 0.0058f);
        if (identityText != null)
        {
            identityText.Color = new Rgba(0.98f, 0.94f, 0.82f, 1f);
        }

        Place(gradeText, new Vec3(0.61f, 0.216f, -0.071f), TextPivot.MiddleRight, 0.0062f);
        Place(valueText, new Vec3(0.6f, 0.102f, -0.071f), TextPivot.MiddleRight, 0.007f);
        if (valueText != null)
        {
            valueText.Color = new Rgba(1f, 0.83f, 0.4f, 1f);
        }

        Place(resultText, new Vec3(-0.6f, 0.012f, -0.071f), TextPivot.MiddleLeft, 0.00305f);
        Place(streakText, new Vec3(0.6f, 0.012f, -0.071f), TextPivot.MiddleRight, 0.0025f);
        Place(contextText, new Vec3(-0.6f, -0.04f, -0.071f), TextPivot.MiddleLeft, 0.00235f);

        Child("Grade caption")?.Entity.SelfActive = false;
        var caption = Child("Value caption");
        if (caption != null)
        {
            caption.Entity.SelfActive = true;
            var text = caption.Entity.Get<WorldText>();
            if (text != null)
            {
                text.Text = BraskLocalization.T("ui.2008de5064");
                Place(text, new Vec3(-0.6f, 0.102f, -0.071f), TextPivot.MiddleLeft, 0.00225f);
            }
        }

        Child("Header separator")?.Entity.SelfActive = false;
        var rule = Child("Results rule");
        if (rule != null)
        {
            rule.LocalPosition = new Vec3(0f, 0.047f, -0.058f);
        }

        // Place has just set the identity text back to its unfitted size, so the name must be
        // written and fitted again.
        shownName = null;
    }

    private Xform? Child(string name) => Xform.FindChild(name);

    private static void Place(WorldText? text, Vec3 position, TextPivot anchor, float size)
    {
        if (text == null)
        {
            return;
        }

        text.Xform.LocalPosition = position;
        text.Xform.LocalScale = Vec3.One;
        text.Anchor = anchor;
        // Alignment follows the anchor: right for MiddleRight, left for any other anchor passed
        // in.
        text.Alignment = anchor == TextPivot.MiddleRight ? LineAlignment.Right : LineAlignment.Left;
        text.CharacterSize = size;
    }

    /// <summary>Keeps a text within a width; measures only when something that changes the width changed.</summary>
    public void FitWidth(WorldText? text, float size, float width)
    {
        if (text == null)
        {
            return;
        }

        // Besides text and font, the current size is compared with the fitted one. This catches a
        // size changed from outside, for example by Place.
        if (fittedText.TryGetValue(text, out var entry)
            && entry.revision == text.Revision
            && entry.size == size
            && entry.width == width
            && ReferenceEquals(entry.font, text.Font)
            && entry.fontSize == text.FontSize
            && entry.fitted == text.CharacterSize)
        {
            return;
        }

        // Back to the wanted size before measuring, so a text that was shrunk earlier can grow
        // again once its content is shorter.
        text.CharacterSize = size;
        var measured = text.LocalBounds.Size.x;
        if (measured > width)
        {
            // Scales the size by the overshoot: a name 1.5 wide at size 0.0058 with a limit of 1
            // gets 0.0058 / 1.5, about 0.0039.
            text.CharacterSize = width / measured * size;
        }

        // The revision is read after the size was set, so the entry describes the text as it now
        // stands.
        fittedText[text] = new FittedLabel(text.Revision, size, width, text.CharacterSize, text.Font, text.FontSize);
    }

    public void ShowSwordName(HalvSword? sword)
    {
        if (identityText == null && App.IsPlaying)
        {
            ApplyIdentityLayout();
        }

        if (identityText == null)
        {
            return;
        }

        var name = sword != null ? sword.DisplayName : string.Empty;
        // Runs on each ShowRuntimeState, so the text is written and measured just when the name
        // differs.
        if (name != shownName)
        {
            shownName = name;
            identityText.Text = name;
            FitWidth(identityText, 0.0058f, 1f);
        }
    }

    /// <summary>
    /// Redraws the board for the sword on the anvil, or for an empty anvil when sword is null. The
    /// same sword with the same canRoll counts as a refresh and keeps the last blow's readout;
    /// anything else resets it.
    /// </summary>
    public void Present(HalvSword? sword, BraskChances chances, bool canRoll)
    {
        if (startScreenLayout)
        {
            PresentStartScreen();
            return;
        }

        // Taken before the fields are overwritten, as the comparison further down needs the
        // previous state.
        var previousSerial = serial;
        var previousCanRoll = lastCanRoll;
        lastCanRoll = canRoll;
        serial = sword != null ? sword.serial : -1;
        populated = sword != null;
        DisplayedChances = chances;
        ShowSwordName(sword);
        if (gradeText == null)
        {
            return;
        }

        gradeText.Text = sword != null ? "+" + sword.grade.ToString(CultureInfo.InvariantCulture) : Dash;
        if (sword == null)
        {
            DarkenPegs();
        }

        if (serial == previousSerial && canRoll == previousCanRoll && App.IsPlaying)
        {
            // Starts a new count from the number now on screen, but only when the value has moved
            // off the current target. A count already heading there carries on undisturbed.
            if (sword != null && Math.Abs(sword.value - targetValue) > 0.01)
            {
                startValue = shownValue;
                valueT = 0f;
                targetValue = sword.value;
            }
        }
        else
        {
            // A different sword or state snaps straight to its value; the lines below also end any
            // pulse and clear the result and streak lines.
            shownValue = startValue = targetValue = sword != null ? sword.value : 0;
            valueT = 1f;
            impactT = 10f;
            highlighted = -1;
            if (resultText != null)
            {
                resultText.Text = string.Empty;
                resultText.Color = IdleResultColor;
            }

            if (streakText != null)
            {
                streakText.Text = string.Empty;
            }

            gradeText.Color = GradeRestColor;
        }

        SetText(valueText, sword != null ? Gold(shownValue) : Dash + " G");
        SetText(contextText, string.Empty);

        var rolling = populated && canRoll;
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            if (tile == null)
            {
                continue;
            }

            if (tile.label != null)
            {
                tile.label.Text = BraskEnhancementBalance.Label((BraskOutcome)i);
                tile.label.Color = tile.color;
            }

            if (tile.percent != null)
            {
                // Chances are in thousandths: 125 shows as "12.5%". When no blow can be rolled,
                // the tile shows a dash.
                tile.percent.Text = rolling ? (chances[i] / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + "%" : Dash;
                tile.percent.Color = populated ? TowardsWhite(tile.color, 0.12f) : IdlePercentColor;
            }
        }

        var start = BarStart;
        for (var i = 0; i < probabilitySegments.Length; i++)
        {
            var segment = probabilitySegments[i];
            if (segment == null)
            {
                continue;
            }

            // Each segment takes its share of the bar. A chance of 250 is 0.3175 long; as the
            // first segment its centre lies at -0.635 + 0.15875 = -0.47625.
            var length = rolling ? chances[i] * BarLength / 1000f : 0f;
            segment.LocalPosition = new Vec3(start + (length / 2f), -0.257f, -0.065f);
            // The 0.002 taken off leaves a thin gap between neighbours, and the lower bound keeps
            // the scale above zero for a chance of 0, whose segment is then switched off.
            segment.LocalScale = new Vec3(Math.Max(length - 0.002f, 0.00001f), 0.009f, 0.002f);
            segment.Entity.SelfActive = length > 0.001f;
            var visual = segment.Entity.Get<Visual>();
            if (visual != null)
            {
                var color = OutcomeColor(i);
                var own = new OverrideBlock();
                own.SetColor("_BaseColor", color);
                own.SetColor("_EmissionColor", new Rgba(color.r * 0.65f, color.g * 0.65f, color.b * 0.65f, 0.65f));
                visual.ApplyOverrides(own);
            }

            // Advances by the full length, not the shortened one, so the gaps do not shift later
            // segments.
            start += length;
        }
    }

    /// <summary>
    /// Shows the outcome of a blow and starts the pulse. If a proc names an item, tallying holds
    /// the value line at its old amount for ShowProc and CompleteTally to advance; otherwise OnTick
    /// begins counting at once.
    /// </summary>
    public void OnStrike(BraskStrikeResult result)
    {
        tallying = false;
        foreach (var proc in result.procs ?? [])
        {
            if (proc != null && !string.IsNullOrEmpty(proc.item))
            {
                tallying = true;
                break;
            }
        }

        impactT = 0f;
        highlighted = (int)result.outcome;
        if (result.destroyed)
        {
            // With populated false, OnTick does not count over the value text written here.
            populated = false;
            SetText(gradeText, BraskLocalization.T("ui.3956478e26"));
            SetText(valueText, BraskEnhancementBalance.Money(result.valueAfter) + " G");
        }
        else
        {
            shownValue = startValue = result.valueBefore;
            valueT = 0f;
            targetValue = result.valueAfter;
        }

        if (resultText != null)
        {
            var line = BraskEnhancementBalance.Label(result.outcome);
            var change = result.gradeAfter - result.gradeBefore;
            // The order decides the suffix: a destroyed sword first, then a Destruction outcome
            // the sword survived, then the grade change. A change of 2 adds "+2", a change of -1
            // brings its own minus sign, and no change adds nothing.
            if (result.destroyed)
            {
                line += BraskLocalization.T("ui.506cbcc2b8");
            }
            else if (result.outcome == BraskOutcome.Destruction)
            {
                line += BraskLocalization.T("ui.0b54bfeb04");
            }
            else if (change > 0)
            {
                line += "  +" + change.ToString(CultureInfo.InvariantCulture);
            }
            else if (change < 0)
            {
                line += "  " + change.ToString(CultureInfo.InvariantCulture);
            }

            resultText.Text = line;
            resultText.Color = TileColor(highlighted);
        }

        if (gradeText != null)
        {
            gradeText.Color = result.outcome == BraskOutcome.Destruction ? TileColor(0) : GradeRestColor;
        }
    }

    /// <summary>
    /// Shows one proc's step of the tally and restarts the pulse; the highlighted tile stays as
    /// OnStrike left it. The context line gives the gain when the value rose, otherwise the proc's
    /// own text.
    /// </summary>
    public void ShowProc(BraskProc proc)
    {
        tallying = true;
        shownValue = proc.after;
        SetText(valueText, Gold(proc.after));
        SetText(contextText, proc.after > proc.before ? "+" + Gold(proc.after - proc.before) : proc.text ?? string.Empty);
        impactT = 0f;
    }

    /// <summary>
    /// Ends the tally on the blow's final value, with valueT at 1 so that OnTick does not count
    /// towards it again. For a destroyed sword it returns early and the text from OnStrike stays.
    /// </summary>
    public void CompleteTally(BraskStrikeResult result)
    {
        tallying = false;
        startValue = targetValue = shownValue = result.valueAfter;
        valueT = 1f;
        if (result.destroyed)
        {
            return;
        }

        SetText(valueText, Gold(result.valueAfter));
        if (result.valueAfter > result.valueBefore)
        {
            // The divisor is held at 1 or more, so a sword worth 0 does not cause a division by
            // zero. From 100 to 250 the ratio prints as "2.5".
            var ratio = result.valueAfter / Math.Max(1.0, result.valueBefore);
            SetText(
                contextText,
                "+" + Gold(result.valueAfter - result.valueBefore) + "   \u00b7   " + ratio.ToString("0.##", CultureInfo.InvariantCulture) + BraskLocalization.T("ui.61569786db"));
        }
    }

    public void ShowDeferredProc(BraskProc proc)
    {
        ShowProc(proc);
        // ShowProc switched tallying on; a deferred proc has no CompleteTally step here, so the
        // hold is released at once and the value fixed at proc.after.
        tallying = false;
        valueT = 1f;
        startValue = targetValue = shownValue = proc.after;
    }

    public void ResetForRound()
    {
        tallying = false;
        valueT = 1f;
        impactT = 10f;
        highlighted = -1;
        // Differs from the -1 of an empty anvil, so even Present with no sword takes the full
        // reset path. The texts themselves stay until that call.
        serial = -2;
    }

    protected override void OnTick()
    {
        // Unscaled time, so counts and pulses do not follow changes to the game's time scale.
        var dt = Clock.UnscaledDelta;
        if (valueT < 1f && populated && !tallying)
        {
            valueT = Math.Min(1f, valueT + (dt / valueTweenSeconds));
            // Cubic ease-out, fast at first and slow at the end: halfway through, eased is 0.875,
            // so a count from 100 to 200 already stands at 187.5.
            var eased = 1.0 - Math.Pow(1.0 - valueT, 3.0);
            shownValue = startValue + (eased * (targetValue - startValue));
            WriteCountedValue(shownValue);
        }

        // PresentStartScreen fits its texts to other sizes; fitting them here too would make the
        // two undo each other.
        if (!startScreenLayout)
        {
            FitWidth(valueText, 0.007f, 0.96f);
            FitWidth(gradeText, 0.0062f, 0.19f);
            FitWidth(resultText, 0.00305f, 0.82f);
            FitWidth(contextText, 0.00235f, 0.84f);
        }

        impactT += dt;
        var t = Math.Clamp(impactT / impactSeconds, 0f, 1f);
        // The pulse rises and falls as a sine, damped by decay. Halfway, both decay and pulse are
        // 0.25, so the grade text is 1.0375 times its rest size, or 1.0675 for a GreatSuccess. At
        // t = 1 both are zero up to rounding, which restores the rest scales.
        var decay = (1f - t) * (1f - t);
        var pulse = MathF.Sin(MathF.PI * t) * decay;
        var k = highlighted == (int)BraskOutcome.GreatSuccess ? 1.8f : 1f;
        if (gradeText != null)
        {
            gradeText.Xform.LocalScale = gradeRest * (1f + (0.15f * pulse * k));
        }

        if (valueText != null)
        {
            valueText.Xform.LocalScale = valueRest * (1f + (0.05f * pulse * k));
        }

        if (resultText != null)
        {
            resultText.Xform.LocalScale = resultRest * (1f + (0.12f * pulse * k));
        }

        block ??= new OverrideBlock();
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            if (tile == null)
            {
                continue;
            }

            var lit = i == highlighted;
            if (tile.root != null)
            {
                tile.root.LocalScale = lit ? tile.restScale * (1f + (0.18f * pulse)) : tile.restScale;
            }

            if (tile.accent != null)
            {
                // The struck tile's accent starts at 1.3 times its colour and fades to the 0.6
                // that the other accents keep; its emission fades to zero.
                var g = lit ? decay : 0f;
                block.Clear();
                block.SetColor("_BaseColor", tile.color * (0.6f + (0.7f * g)));
                block.SetColor("_EmissionColor", tile.color * (g * 1.3f));
                tile.accent.ApplyOverrides(block);
            }
        }
    }

    /// <summary>
    /// Applies the start screen or the demonstration step again each frame, so that the tile scales
    /// set in OnTick and other runtime writes do not remain on the board.
    /// </summary>
    protected override void OnAfterTick()
    {
        if (startScreenLayout)
        {
            PresentStartScreen();
        }
        else if (TutorialChargeDemoActive)
        {
            StepTutorialChargeDemo();
        }
    }

    /// <summary>
    /// Prefers the tile's stored colour. The unsigned comparison also sends negative indices, such
    /// as -1 for no highlight, to OutcomeColor.
    /// </summary>
    private Rgba TileColor(int index) =>
        (uint)index < (uint)tiles.Length && tiles[index] != null ? tiles[index].color : OutcomeColor(index);

    /// <summary>
    /// Moves each channel the given share of the way to 1: with 0.12, a channel of 0.5 becomes
    /// 0.56.
    /// </summary>
    private static Rgba TowardsWhite(Rgba c, float amount) =>
        new(c.r + ((1f - c.r) * amount), c.g + ((1f - c.g) * amount), c.b + ((1f - c.b) * amount), c.a + ((1f - c.a) * amount));

    private static string Gold(double value) => BraskEnhancementBalance.Money(value) + " G";

    /// <summary>
    /// The value line during a count: formatted in place and handed to the text as characters, so a count allocates
    /// nothing; the text makes its string only when something reads it.
    /// </summary>
    private void WriteCountedValue(double value)
    {
        if (valueText == null)
        {
            return;
        }

        Span<char> buffer = stackalloc char[40];
        // Negative amounts are shown as zero on this path.
        var v = Math.Max(0, value);
        // Money's plain range ("N0"); larger amounts take its own formatting.
        if (v < 1e9 && v.TryFormat(buffer, out var n, "N0", CultureInfo.InvariantCulture) && n + 2 <= buffer.Length)
        {
            // The length check above left room for these two characters, so 1234 becomes "1,234
            // G".
            buffer[n] = ' ';
            buffer[n + 1] = 'G';
            valueText.SetText(buffer[..(n + 2)]);
            return;
        }

        valueText.Text = Gold(value);
    }

    private static void SetText(WorldText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}

// BraskAnvilDisplay: the board's fever line and charge pegs, the opening's charge demonstration, break shards and start-screen layout.
using System.Globalization;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;

/// <summary>The board's fever line and charge pegs, the tutorial's charge demonstration, the break shards and the start-screen layout.</summary>
public sealed partial class BraskAnvilDisplay
{
    /// <summary>
    /// Matches the finale in StepTutorialChargeDemo: the tenth peg lights 2.6 s in and its extra
    /// glow fades over 0.8 s, reaching zero at 3.4 s. The demonstration does not stop itself at
    /// that point; it runs until EndTutorialChargeDemo is called.
    /// </summary>
    public const float TutorialChargeDemoSeconds = 3.4f;
    /// <summary>
    /// Tied to the literal 1023 (ten set bits) in ShowRuntimeState and to the " / 10" written on
    /// the streak line, so all three have to change together.
    /// </summary>
    public const int PegCount = 10;

    private static readonly Rgba PegDark = new(0.11f, 0.1f, 0.07f, 1f);
    private static readonly Rgba PegDarkEmission = new(0f, 0f, 0f, 1f);

    // A fever lasts seconds, not minutes: its countdown texts are made once, so a running fever builds no strings;
    // a longer one is written as characters.
    private static readonly string[] Countdowns = [.. Enumerable.Range(0, 601).Select(FormatCountdown)];

    /// <summary>
    /// Turns tenths of a second into text with a fixed decimal point, whatever the system culture:
    /// 37 becomes "3.7s". The table above covers 0 to 600 tenths, that is up to "60.0s".
    /// </summary>
    private static string FormatCountdown(int tenths) => (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "s";

    /// <summary>
    /// Looked up by name among the board's children, so these strings must match the entity names
    /// exactly; a name that finds nothing is skipped.
    /// </summary>
    private static readonly string[] StartScreenHidden = ["Value caption", "Grade caption", "Results rule", "Header separator"];

    private static readonly Rgba PegLit = new(1f, 0.69f, 0.15f, 1f);

    public Visual?[] chainPegs = [];
    public Material? pegMaterial;

    private OverrideBlock? chargeBlock;
    /// <summary>
    /// Bit i is set when peg i is lit. Real masks run from 0 to 1023, so -1 equals none of them and
    /// forces the next ShowRuntimeState to repaint.
    /// </summary>
    private int shownChargeMask = -1;
    private bool shownChargeFever;
    private bool lastFever;
    private bool startScreenLayout;
    /// <summary>
    /// These three dictionaries hold the normal layout while the start screen is up:
    /// SetStartScreen(true) fills them, SetStartScreen(false) writes them back and empties them.
    /// </summary>
    private readonly Dictionary<Entity, bool> startActive = [];
    private readonly Dictionary<Xform, Vec3> startPositions = [];
    private readonly Dictionary<Xform, Vec3> startAccentScales = [];
    private float tutorialChargeStarted;
    private string tutorialPreviousText = string.Empty;
    private Rgba tutorialPreviousColor = Rgba.White;
    private int shownStreakRevision = -1;
    /// <summary>
    /// Identifies what the streak line shows: tenths left (zero or more) in a fever, -1000 minus
    /// the charge while charging, -2000 when ready. int.MinValue stands for nothing known and
    /// forces a rewrite.
    /// </summary>
    private int shownStreakKey = int.MinValue;

    public bool TutorialChargeDemoActive { get; private set; }

    public int TutorialChargeDemoCount { get; private set; }

    public int ShownChargeMask => shownChargeMask;

    public bool StartScreenLayout => startScreenLayout;

    /// <summary>
    /// Builds the row of pegs once, from OnEnabled. The pegs share one material; ColourPeg gives
    /// each its own look through overrides, so pegMaterial is the single object OnRemoved has to
    /// destroy.
    /// </summary>
    private void MakePegs()
    {
        var lit = Graphics.TryFindShader(ShaderCatalogue.Lit);
        pegMaterial = new Material(lit) { Name = "Frenzy charge" };
        pegMaterial.SetKeyword("_EMISSION", true);
        chainPegs = new Visual?[PegCount];
        for (var i = 0; i < PegCount; i++)
        {
            var peg = Primitives.Cube("Frenzy charge " + i.ToString(CultureInfo.InvariantCulture), Xform);
            // The pegs are display only, so a collision hull that comes with the cube is taken
            // off.
            var hull = peg.Get<BoxHull>();
            if (hull != null)
            {
                peg.Remove(hull);
            }

            // Peg 0 sits at x 0.12 and peg 9 at 0.543; with a width of 0.024 and a step of 0.047,
            // the gap between neighbours is 0.023.
            peg.Xform.LocalPosition = new Vec3(0.12f + (0.047f * i), -0.043f, -0.078f);
            peg.Xform.LocalScale = new Vec3(0.024f, 0.017f, 0.009f);
            var visual = peg.Get<MeshVisual>()!;
            visual.Material = pegMaterial;
            chainPegs[i] = visual;
        }
    }

    /// <summary>
    /// Refreshes name, streak line and pegs for the anvil sword, writing just what changed. While
    /// the charge demonstration runs it returns at once, because both would write the same text and
    /// pegs.
    /// </summary>
    public void ShowRuntimeState(HalvSword sword, bool fever)
    {
        if (TutorialChargeDemoActive)
        {
            return;
        }

        ShowSwordName(sword);
        var now = Clock.Time;
        var effects = sword.effects;
        var visible = BraskReworkRules.FeverVisible(effects, now);
        // The envelope is asked for only during a visible fever. The visible branch below also
        // dereferences effects, so it relies on FeverVisible being false when effects is null.
        var envelope = visible ? BraskReworkRules.FeverEnvelope(BraskReworkRules.FeverAge(effects, now)) : 0f;
        var charge = effects != null ? effects.charge : 0;
        if (streakText != null)
        {
            if (visible)
            {
                // Tenths as the cache key keep the countdown from writing every frame.
                var left = Math.Max(0f, effects!.feverUntil - now - BraskReworkRules.FeverGrace);
                // FeverGrace is taken off the remaining time and the result held at zero, so the
                // line rests at "0.0s" instead of going negative. With 3.26 s left, 32.6 rounds to
                // 33 and shows "3.3s".
                var tenths = (int)MathF.Round(left * 10f, MidpointRounding.AwayFromZero);
                if (StreakStale(tenths))
                {
                    WriteCountdown(tenths);
                }
            }
            else if (charge <= 9)
            {
                // A charge of 4 gives key -1004 and the text "4 / 10"; the offset keeps these keys
                // apart from the countdown's, which are zero or more.
                if (StreakStale(-1000 - charge))
                {
                    WriteStreak(-1000 - charge, charge.ToString(CultureInfo.InvariantCulture) + " / 10");
                }
            }
            else if (StreakStale(-2000))
            {
                WriteStreak(-2000, BraskLocalization.T("fever.ready"));
            }
        }

        // A visible fever with a positive envelope lights all ten pegs; the fever flag without
        // that leaves them dark; otherwise the charge fills them from the left. A charge of 3
        // gives (1 << 3) - 1 = 7, pegs 0 to 2. The clamp keeps the shift within 0 to 10.
        int mask;
        if (visible && envelope > 0f)
        {
            mask = 1023;
        }
        else if (fever)
        {
            mask = 0;
        }
        else
        {
            mask = (1 << Math.Clamp(charge, 0, PegCount)) - 1;
        }

        // The fever flag is compared as well as the mask because it sets the brightness: the same
        // pegs must be repainted when b moves between 0.5 and 1.8.
        if (chainPegs.Length > 0 && (mask != shownChargeMask || fever != shownChargeFever))
        {
            shownChargeMask = mask;
            shownChargeFever = fever;
            var b = fever ? 1.8f : 0.5f;
            for (var i = 0; i < chainPegs.Length; i++)
            {
                ColourPeg(i, (mask & (1 << i)) != 0, b);
            }
        }

        // lastFever is stored before the refresh, so a refresh that led back into this method with
        // the same flag would not ask for another one.
        if (fever != lastFever)
        {
            lastFever = fever;
            room?.RefreshDisplays();
        }
    }

    /// <summary>
    /// The revision check catches writes that bypass WriteStreak, such as Present clearing the
    /// line: the key would still match although the text is gone. Callers must have checked
    /// streakText for null.
    /// </summary>
    private bool StreakStale(int key) => key != shownStreakKey || streakText!.Revision != shownStreakRevision;

    private void WriteStreak(int key, string text)
    {
        shownStreakKey = key;
        streakText!.Text = text;
        // Read after the write, so that this change is not later mistaken for someone else's.
        shownStreakRevision = streakText.Revision;
    }

    private void WriteCountdown(int tenths)
    {
        // The unsigned comparison rejects negative values and those past the table in one test.
        if ((uint)tenths < (uint)Countdowns.Length)
        {
            WriteStreak(tenths, Countdowns[tenths]);
            return;
        }

        Span<char> buffer = stackalloc char[24];
        // One character beyond the number is needed for the "s"; if the buffer cannot hold both,
        // the text is built as an ordinary string instead.
        if (!(tenths / 10f).TryFormat(buffer, out var n, "0.0", CultureInfo.InvariantCulture) || n + 1 > buffer.Length)
        {
            WriteStreak(tenths, FormatCountdown(tenths));
            return;
        }

        buffer[n] = 's';
        // Repeats the bookkeeping of WriteStreak, which takes a string and so cannot be used for
        // the character buffer.
        shownStreakKey = tenths;
        streakText!.SetText(buffer[..(n + 1)]);
        shownStreakRevision = streakText.Revision;
    }

    private void ColourPeg(int i, bool lit, float b)
    {
        var peg = chainPegs[i];
        if (peg == null)
        {
            return;
        }

        // One block serves every peg in turn, so it is cleared before each use. The emission
        // scales with b: 0.5 gives (0.5, 0.24, 0.015).
        chargeBlock ??= new OverrideBlock();
        chargeBlock.Clear();
        chargeBlock.SetColor("_BaseColor", lit ? PegLit : PegDark);
        chargeBlock.SetColor("_EmissionColor", lit ? new Rgba(b, 0.48f * b, 0.03f * b, b) : PegDarkEmission);
        peg.ApplyOverrides(chargeBlock);
    }

    private void DarkenPegs()
    {
        if (chainPegs.Length == 0)
        {
            return;
        }

        for (var i = 0; i < chainPegs.Length; i++)
        {
            ColourPeg(i, false, 0f);
        }

        // Forgets the painted mask, so the next ShowRuntimeState lights the pegs again even if its
        // mask equals the one shown before.
        shownChargeMask = -1;
    }

    /// <summary>
    /// Saves the streak line's text and colour for EndTutorialChargeDemo. A second call while
    /// running is ignored; it would otherwise save the demonstration's own text. The first step is
    /// taken here, so the board changes without waiting for OnAfterTick.
    /// </summary>
    public void BeginTutorialChargeDemo()
    {
        if (TutorialChargeDemoActive)
        {
            return;
        }

        TutorialChargeDemoActive = true;
        TutorialChargeDemoCount = 0;
        tutorialChargeStarted = Clock.Time;
        tutorialPreviousText = streakText != null ? streakText.Text : string.Empty;
        tutorialPreviousColor = streakText != null ? streakText.Color : Rgba.White;
        StepTutorialChargeDemo();
    }

    private void StepTutorialChargeDemo()
    {
        var elapsed = Math.Max(0f, Clock.Time - tutorialChargeStarted);
        // The first peg lights at 0.35 s and another every 0.25 s: at 1.0 s, floor(2.6) + 1 = 3.
        // Floor matters before the start: at 0.2 s it turns -0.6 into -1 and the count is 0, where
        // truncation would give 1.
        var count = Math.Clamp((int)MathF.Floor((elapsed - 0.35f) * 4f) + 1, 0, PegCount);
        TutorialChargeDemoCount = count;
        if (streakText != null)
        {
            streakText.Text = count.ToString(CultureInfo.InvariantCulture) + " / 10";
            streakText.Color = count == PegCount ? new Rgba(1f, 0.83f, 0.4f, 1f) : tutorialPreviousColor;
            // This write goes around WriteStreak, so the key is dropped to make the runtime line
            // rewrite itself afterwards.
            shownStreakKey = int.MinValue;
        }

        if (chainPegs.Length == 0)
        {
            return;
        }

        // Extra glow on all pegs once the tenth is lit, falling in a straight line from 0.7 at 2.6
        // s to 0 at 3.4 s; at 3.0 s it is 0.35.
        var finale = count == PegCount ? Math.Max(0f, 1f - ((elapsed - 2.6f) / 0.8f)) * 0.7f : 0f;
        for (var i = 0; i < chainPegs.Length; i++)
        {
            var lit = i < count;
            // Each peg flashes as it lights and settles 0.25 s later, just as the next one starts.
            // Peg 2 lights at 0.85 s; at 0.95 s its flash is 0.6 and its brightness 0.5 + 0.72 =
            // 1.22.
            var flash = lit ? Math.Max(0f, 1f - (4f * (elapsed - (0.35f + (0.25f * i))))) : 0f;
            ColourPeg(i, lit, 0.5f + (1.2f * flash) + finale);
        }
    }

    public void EndTutorialChargeDemo()
    {
        if (!TutorialChargeDemoActive)
        {
            return;
        }

        // Cleared before ShowRuntimeState is called below, which would otherwise return without
        // repainting. The saved text then remains visible just when no sword is on the anvil.
        TutorialChargeDemoActive = false;
        TutorialChargeDemoCount = 0;
        shownChargeMask = -1;
        if (streakText != null)
        {
            streakText.Text = tutorialPreviousText;
            streakText.Color = tutorialPreviousColor;
            shownStreakKey = int.MinValue;
        }

        if (room != null && room.OnAnvil != null)
        {
            ShowRuntimeState(room.OnAnvil, room.InFever);
        }
        else
        {
            DarkenPegs();
        }
    }

    public void EmitFragments(HalvSword sword, Vec3 position)
    {
        fragments?.Emit(position);
    }

    /// <summary>
    /// Switches between the normal board and the start screen; a call that changes nothing returns,
    /// so the saved layout is not overwritten with start-screen values.
    /// </summary>
    public void SetStartScreen(bool active)
    {
        if (active == startScreenLayout)
        {
            return;
        }

        if (active)
        {
            // Runs before the snapshot so that the identity text exists and the saved positions
            // are those of the normal layout.
            ApplyIdentityLayout();
            for (var i = 0; i < Xform.ChildCount; i++)
            {
                var child = Xform.GetChild(i);
                startActive[child.Entity] = child.Entity.SelfActive;
                startPositions[child] = child.LocalPosition;
            }

            foreach (var tile in tiles)
            {
                if (tile?.accent != null)
                {
                    // Accents are saved separately because PresentStartScreen stretches them, and
                    // the loop above records positions and active flags but no scales.
                    startAccentScales[tile.accent.Xform] = tile.accent.Xform.LocalScale;
                }
            }

            startScreenLayout = true;
            PresentStartScreen();
            return;
        }

        startScreenLayout = false;
        foreach (var (entity, state) in startActive)
        {
            // A child may have been destroyed while the start screen was up.
            if (entity.IsAlive)
            {
                entity.SelfActive = state;
            }
        }

        foreach (var (xform, position) in startPositions)
        {
            xform.LocalPosition = position;
        }

        foreach (var (xform, scale) in startAccentScales)
        {
            xform.LocalScale = scale;
        }

        startActive.Clear();
        startPositions.Clear();
        startAccentScales.Clear();
        for (var i = 0; i < tiles.Length; i++)
        {
            // PresentStartScreen put its own words on the tiles; the percentages come back with
            // the next Present.
            SetText(tiles[i]?.label, BraskEnhancementBalance.Label((BraskOutcome)i));
        }

        // Restores the anchors, sizes and colours that the snapshot does not hold. ResetForRound
        // then makes the next Present rebuild the readout in full.
        ApplyIdentityLayout();
        ResetForRound();
    }

    /// <summary>
    /// Runs from Present and again from each OnAfterTick while the start screen is up, so it sets
    /// absolute values and can be repeated without drift.
    /// </summary>
    public void PresentStartScreen()
    {
        if (identityText != null)
        {
            identityText.Xform.LocalPosition = new Vec3(0f, 0.135f, -0.071f);
            identityText.Anchor = TextPivot.MiddleCenter;
            identityText.Alignment = LineAlignment.Center;
            identityText.Color = new Rgba(1f, 0.86f, 0.48f, 1f);
            FitWidth(identityText, 0.012f, 1.18f);
        }

        Hide(valueText);
        Hide(gradeText);
        Hide(streakText);
        Hide(contextText);
        var sword = room?.OnAnvil;
        if (resultText != null)
        {
            // The result line appears once the anvil sword has been struck. From grade 1 up it
            // carries the start label; below that it keeps the text already there, such as the one
            // OnStrike wrote.
            var struck = sword != null && sword.strikes > 0;
            resultText.Entity.SelfActive = struck;
            if (struck)
            {
                if (sword!.grade >= 1)
                {
                    resultText.Text = HalvBraskRoom.StartLabel;
                }

                resultText.Xform.LocalPosition = new Vec3(0f, 0.005f, -0.071f);
                resultText.Anchor = TextPivot.MiddleCenter;
                resultText.Alignment = LineAlignment.Center;
                FitWidth(resultText, 0.0048f, 1.15f);
            }
        }

        foreach (var name in StartScreenHidden)
        {
            var child = Child(name);
            if (child != null)
            {
                child.Entity.SelfActive = false;
            }
        }

        foreach (var peg in chainPegs)
        {
            if (peg != null)
            {
                peg.Entity.SelfActive = false;
            }
        }

        foreach (var segment in probabilitySegments)
        {
            if (segment != null)
            {
                segment.Entity.SelfActive = false;
            }
        }

        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            if (tile?.root == null)
            {
                continue;
            }

            // Three of the tiles become menu choices: indices 0, 2 and 3 take slots 0, 1 and 2, at
            // x -0.44, 0 and 0.44. Other tiles get -1 and are hidden.
            var slot = i switch { 0 => 0, 2 => 1, 3 => 2, _ => -1 };
            tile.root.Entity.SelfActive = slot >= 0;
            if (slot < 0)
            {
                continue;
            }

            tile.root.LocalPosition = new Vec3(-0.44f + (0.44f * slot), -0.15f, 0f);
            // Undoes the strike pulse that OnTick may have put on the tile.
            tile.root.LocalScale = tile.restScale;
            if (tile.accent != null)
            {
                var s = tile.accent.Xform.LocalScale;
                tile.accent.Xform.LocalScale = new Vec3(0.44f, s.y, s.z);
            }

            var label = i switch { 0 => BraskLocalization.T("start.exit"), 2 => BraskEnhancementBalance.Label(BraskOutcome.Hold), _ => HalvBraskRoom.StartLabel };
            // Fixed texts for the start screen, not taken from DisplayedChances.
            var percent = i switch { 0 => "1%", 2 => "49%", _ => "50%" };
            if (tile.label != null)
            {
                tile.label.Text = label;
                tile.label.Color = tile.color;
            }

            if (tile.percent != null)
            {
                tile.percent.Text = percent;
                tile.percent.Color = TowardsWhite(tile.color, 0.12f);
            }
        }
    }

    private static void Hide(WorldText? text)
    {
        if (text != null)
        {
            text.Entity.SelfActive = false;
        }
    }
}

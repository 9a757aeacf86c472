/*
 * Shows one rune-blade stage at a time on a rotating stand and lets a reviewer change stage by
 * arrow key, button or timer. All three routes end in Select, which activates the chosen entity,
 * passes it the stored effects and animation switches, resets its rig and starts an awakening.
 * OnTick handles rotation, the timer and the keys, while OnGuiPass draws controls that change the
 * same fields. Because the switches are kept here, a choice made on one blade carries over to the
 * next.
 */
using Engine;
using Engine.Gui;
using Engine.Input;
using Engine.Text;

namespace BraskTax.Standalone;

/// <summary>A review turntable that steps through rune-blade stages already placed in its scene.</summary>
public sealed class RunebladePreview : Component
{
    private static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Rgba Highlight = new(0.25f, 0.65f, 1f, 1f);

    public List<RunebladeRig?> stages = [];
    public Xform? turntable;
    public Engine.Rendering.Camera? previewCamera;
    public FontAsset? font;
    public int selected;
    public bool autoRotate = true;
    public bool showUI = true;
    public bool autoSequence;
    public float sequenceClock;
    public bool effects = true;
    public bool animate = true;

    private OverlayStyle? heading;
    private OverlayStyle? body;
    private OverlayStyle? button;

    /// <summary>
    /// Clamping tolerates an out-of-range `selected` set from outside: with 5 stages, 9 yields the
    /// entry at index 4. That entry may itself be null.
    /// </summary>
    public RunebladeRig? Current => stages.Count == 0 ? null : stages[Math.Clamp(selected, 0, stages.Count - 1)];

    protected override void OnFirstTick() => Select(selected);

    public void Select(int index)
    {
        if (stages.Count == 0)
        {
            return;
        }

        selected = Math.Clamp(index, 0, stages.Count - 1);
        // Entities are switched before the rig calls below, because enabling a rig runs its own
        // ResetPresentation, which would cancel an awakening started earlier.
        for (var i = 0; i < stages.Count; i++)
        {
            if (stages[i] is { IsAlive: true } stage)
            {
                stage.Entity.SelfActive = i == selected;
            }
        }

        if (Current is { IsAlive: true } rig)
        {
            rig.SetEffects(effects);
            rig.SetAnimation(animate);
            // The reset has to come before Awaken: it sets the burst age to 99 and clears the
            // awakening particles, so the reverse order would end the burst at once.
            rig.ResetPresentation();
            rig.Awaken();
        }

        // A manual change of stage also restarts the five-second wait, so the timer cannot skip on
        // just after a key press.
        sequenceClock = 0f;
    }

    public void SetEffects(bool value)
    {
        effects = value;
        Current?.SetEffects(value);
    }

    public void SetAnimation(bool value)
    {
        animate = value;
        Current?.SetAnimation(value);
    }

    protected override void OnTick()
    {
        if (autoRotate && turntable.IsAlive())
        {
            turntable!.Rotate(Vec3.Up, 12f * Clock.Delta);
        }

        if (autoSequence)
        {
            sequenceClock += Clock.Delta;
            if (sequenceClock >= 5f)
            {
                Step(1);
            }
        }

        if (Devices.KeyDown(Key.Right))
        {
            Step(1);
        }

        if (Devices.KeyDown(Key.Left))
        {
            Step(-1);
        }

        if (Devices.KeyDown(Key.Space))
        {
            Current?.Awaken();
        }

        if (Devices.KeyDown(Key.R))
        {
            autoRotate = !autoRotate;
        }
    }

    private void Step(int by)
    {
        if (stages.Count > 0)
        {
            // The remainder keeps the sign of its left operand in C#, so the count is added and
            // the remainder taken again. With 5 stages, stepping back from 0 gives -1, then 4,
            // then 4.
            Select(((selected + by) % stages.Count + stages.Count) % stages.Count);
        }
    }

    protected override void OnGuiPass()
    {
        if (!showUI || stages.Count == 0 || Current is not { } rig)
        {
            return;
        }

        var h = Overlay.ScreenHeight;
        // The styles are built on the first drawn pass and then kept, so a `font` assigned later
        // does not reach them.
        heading ??= new OverlayStyle(Overlay.Theme.Label) { Font = font, FontSize = 30, FontStyle = FontStyle.Normal, Idle = new OverlayStyleState { TextColour = new Rgba(0.83f, 0.92f, 1f, 1f) } };
        body ??= new OverlayStyle(Overlay.Theme.Label) { Font = font, FontSize = 16, Wraps = true, Idle = new OverlayStyleState { TextColour = new Rgba(0.63f, 0.72f, 0.84f, 1f) } };
        button ??= new OverlayStyle(Overlay.Theme.Button) { Font = font, FontSize = 16 };
        Overlay.Label(new Rect2(30f, 22f, 700f, 45f), "RUNE BLADE  /  +" + rig.grade + "  " + rig.displayName, heading);
        Overlay.Label(new Rect2(32f, 70f, 760f, 50f), "독립 에셋 검수 · ← → 단계 이동 · Space 각성 · R 회전", body);
        for (var i = 0; i < stages.Count; i++)
        {
            Overlay.Colour = i == selected ? Highlight : Grey;
            if (Overlay.Button(new Rect2(32f + 76f * i, h - 105f, 68f, 36f), "+" + (stages[i]?.grade ?? 0), button))
            {
                Select(i);
                // Select has just changed `selected`, so the rest of the row is left for the next
                // pass, which tints it to match.
                break;
            }
        }

        // The tint stays in force for later controls, so it is put back to white before the second
        // row.
        Overlay.Colour = Rgba.White;
        var y = h - 61f;
        if (Overlay.Button(new Rect2(32f, y, 125f, 33f), "각성 재생", button))
        {
            Current?.Awaken();
        }

        if (Overlay.Button(new Rect2(165f, y, 125f, 33f), effects ? "FX 켜짐" : "FX 꺼짐", button))
        {
            SetEffects(!effects);
        }

        if (Overlay.Button(new Rect2(298f, y, 125f, 33f), autoRotate ? "회전 켜짐" : "회전 꺼짐", button))
        {
            autoRotate = !autoRotate;
        }

        if (Overlay.Button(new Rect2(431f, y, 125f, 33f), autoSequence ? "자동 비교 켜짐" : "자동 비교 꺼짐", button))
        {
            autoSequence = !autoSequence;
        }

        if (Overlay.Button(new Rect2(564f, y, 125f, 33f), animate ? "애니메이션 켜짐" : "애니메이션 꺼짐", button))
        {
            SetAnimation(!animate);
        }
    }
}

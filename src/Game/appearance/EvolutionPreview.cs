/*
 * Shows one catalogue entry at a time on a turntable, with keys and an overlay panel to move
 * through the list. Select is the centre: it replaces the current model, then calls Configure to
 * pass the effect and animation switches to its rigs and FrameCurrent to place the camera. Step,
 * the family and stage buttons and the automatic sequence all end in Select, which also restarts
 * the sequence timer. Rig components are looked up on the model's root at each use, so a model may
 * carry some of them or none.
 */
using BraskTax.Funerary;
using BraskTax.WorldTree;
using Engine;
using Engine.Gui;
using Engine.Input;
using Engine.Rendering;
using Engine.Text;

namespace BraskTax.Standalone;

/// <summary>
/// A review turntable outside the game: walks the evolution catalogue one model at a time, drives the
/// rigs the model carries and draws a Korean panel.
/// </summary>
public sealed class EvolutionPreview : Component
{
    private static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Rgba Highlight = new(0.35f, 0.65f, 1f, 1f);

    public EvolutionCatalogue? catalogue;
    public Xform? turntable;
    public Camera? previewCamera;
    public FontAsset? font;
    public int selected;
    public bool showUI = true;
    public bool autoRotate = true;
    public bool autoSequence;
    public bool effects = true;
    public bool animationEnabled = true;
    public string[] Families = ["시작 / 첫 분화", "성채검", "성검", "톱니검", "용아검", "룬검", "분열검", "세계수 몽둥이", "해물검", "장송검"];

    /// <summary>
    /// Seconds counted while autoSequence is on; selecting an entry sets it back to 0.
    /// </summary>
    private float sequence;
    /// <summary>
    /// Screen size at the last framing, compared in OnTick to notice a resize.
    /// </summary>
    private int lastWidth;
    private int lastHeight;
    private OverlayStyle? heading;
    private OverlayStyle? body;
    private OverlayStyle? button;

    public Entity? Current { get; private set; }

    private EvolutionCatalogue.Entry[] Entries => catalogue?.entries ?? [];

    /// <summary>
    /// selected is a public field and may lie outside the list, so it is clamped on reading; an
    /// empty catalogue gives null.
    /// </summary>
    private EvolutionCatalogue.Entry? SelectedEntry => Entries.Length > 0 ? Entries[Math.Clamp(selected, 0, Entries.Length - 1)] : null;

    protected override void OnFirstTick() => Select(selected);

    public void Select(int index)
    {
        if (Current is { IsAlive: true } old)
        {
            old.SelfActive = false;
            Entity.Destroy(old);
        }

        // Cleared before the early exits, so an empty catalogue or an entry without a prefab does
        // not leave a reference to the destroyed model. The panel stays hidden while this is null,
        // but the arrow keys still work.
        Current = null;
        var entries = Entries;
        if (entries.Length == 0)
        {
            return;
        }

        selected = Math.Clamp(index, 0, entries.Length - 1);
        if (entries[selected].prefab is { IsAlive: true } prefab)
        {
            var model = Entity.Instantiate(prefab, turntable);
            model.Xform.LocalPosition = Vec3.Zero;
            model.Xform.LocalRotation = Quat.Identity;
            Current = model;
            // A new instance starts with its prefab's own switches, so the panel's current choices
            // are applied before it is framed.
            Configure();
            FrameCurrent();
        }

        sequence = 0f;
    }

    public void Configure()
    {
        if (Current is not { IsAlive: true } model)
        {
            return;
        }

        if (model.Get<FuneraryRig>() is { } funerary)
        {
            funerary.animationEnabled = animationEnabled;
            funerary.SetEffects(effects);
        }

        if (model.Get<WorldTreeRig>() is { } tree)
        {
            tree.animationEnabled = animationEnabled;
            tree.SetEffects(effects);
        }

        if (model.Get<EvolutionRig>() is { } rig)
        {
            rig.animationEnabled = animationEnabled;
            rig.SetEffects(effects);
        }

        if (model.Get<RunebladeRig>() is { } rune)
        {
            rune.SetAnimation(animationEnabled);
            rune.SetEffects(effects);
        }
    }

    public void FrameCurrent()
    {
        if (Current is not { IsAlive: true } model || previewCamera is not { IsAlive: true } camera)
        {
            return;
        }

        // Recorded before the renderer check, so a model with nothing to draw is not reframed on
        // every tick. Without a model or camera the method returns earlier and OnTick tries again.
        lastWidth = App.ScreenWidth;
        lastHeight = App.ScreenHeight;
        camera.Viewport = Viewport(lastHeight);
        var renderers = model.InChildrenAll<Visual>();
        if (renderers.Count == 0)
        {
            return;
        }

        // Starts from a real box, because growing an empty one would pull the world origin into
        // the frame.
        var bounds = renderers[0].WorldBounds;
        foreach (var r in renderers)
        {
            bounds.Encapsulate(r.WorldBounds);
        }

        var e = bounds.extents;
        // The larger of the half height and the half width divided by aspect is what must fit; FOV
        // * PI / 360 is half the angle in radians. With a 60 degree field, extents (0.2, 1, 0.2)
        // and aspect 1 this gives 1 / 0.577 * 1.32 + 0.2, about 2.49. The added e.z keeps the near
        // side of the box in view, and the next line sets a minimum distance of 1.
        var d = MathF.Max(e.y, MathF.Max(e.x, e.z) / camera.Aspect) / MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * 1.32f + e.z;
        d = MathF.Max(1f, d);
        camera.Xform.Position = bounds.center - camera.Xform.Forward * d;
    }

    /// <summary>The camera's viewport for a screen of that height, in fractions; short screens count as 300 high.</summary>
    public static Rect2 Viewport(float screenHeight)
    {
        // The panel covers 150 pixels at the bottom and 95 at the top, hence the 245. A height of
        // 1080 gives a start of 0.139 and a height of 0.773; a height of 200 divides by 300 and
        // gives 0.5 and the minimum of 0.2.
        var h = MathF.Max(screenHeight, 300f);
        return new Rect2(0f, 150f / h, 1f, MathF.Max((screenHeight - 245f) / h, 0.2f));
    }

    public void Awaken()
    {
        if (Current is not { IsAlive: true } model)
        {
            return;
        }

        model.Get<FuneraryRig>()?.Awaken();
        model.Get<WorldTreeRig>()?.Awaken();
        model.Get<EvolutionRig>()?.Awaken();
        model.Get<RunebladeRig>()?.Awaken();
    }

    public void Sample(float t, float burstAge)
    {
        if (Current is not { IsAlive: true } model)
        {
            return;
        }

        // This rig takes no burst age, because its flash is timed from the global clock and not
        // from a sampled value.
        model.Get<FuneraryRig>()?.Sample(t);
        model.Get<WorldTreeRig>()?.Sample(t, burstAge);
        model.Get<EvolutionRig>()?.Sample(t, burstAge);
        model.Get<RunebladeRig>()?.Sample(t, burstAge);
    }

    protected override void OnTick()
    {
        if (App.ScreenWidth != lastWidth || App.ScreenHeight != lastHeight)
        {
            FrameCurrent();
        }

        if (autoRotate && turntable.IsAlive())
        {
            turntable!.Rotate(Vec3.Up, 10f * Clock.Delta);
        }

        if (autoSequence)
        {
            sequence += Clock.Delta;
            // Step reaches Select, which zeroes the timer, so each entry is shown for about four
            // seconds. A manual selection restarts the wait too.
            if (sequence > 4f)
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
            Awaken();
        }

        if (Devices.KeyDown(Key.R))
        {
            autoRotate = !autoRotate;
        }
    }

    private void Step(int by)
    {
        var count = Entries.Length;
        if (count > 0)
        {
            // The remainder of a negative number is negative in C#, so count is added and the
            // remainder taken again: with 5 entries, stepping back from 0 gives -1, then 4.
            Select(((selected + by) % count + count) % count);
        }
    }

    protected override void OnGuiPass()
    {
        if (!showUI || Current is null || SelectedEntry is not { } entry)
        {
            return;
        }

        var w = Overlay.ScreenWidth;
        var h = Overlay.ScreenHeight;
        Overlay.Fill(new Rect2(0f, 0f, w, 95f), Rgba.Black);
        Overlay.Fill(new Rect2(0f, h - 150f, w, 150f), Rgba.Black);
        // Styles are built on the first drawn pass and kept, so a font assigned later does not
        // reach them.
        heading ??= Style(Overlay.Theme.Label, 28);
        body ??= Style(Overlay.Theme.Label, 16);
        button ??= Style(Overlay.Theme.Button, 16);
        // Clamped because it indexes Families; a family number beyond the names shows the last
        // one.
        var family = Math.Clamp(entry.family, 0, Families.Length - 1);
        Overlay.Label(new Rect2(24f, 16f, 900f, 40f), "+" + entry.grade + "  " + entry.displayName, heading);
        Overlay.Label(new Rect2(26f, 60f, 900f, 30f), "계열: " + Families[family] + "  ·  " + Entries.Length + "종 무기 미리보기 · ← → 이동 · Space 각성 · R 회전", body);

        // Ten families share the width up to 140 pixels each: a 1280 wide screen gives 122, a 1920
        // wide one gives 140.
        var s = MathF.Floor(MathF.Min((w - 60f) / Families.Length, 140f));
        for (var i = 0; i < Families.Length; i++)
        {
            Overlay.Colour = i == family ? Highlight : Grey;
            if (Overlay.Button(new Rect2(24f + s * i, h - 148f, s - 5f, 32f), Families[i], button))
            {
                // Picks the first match in catalogue order, which need not be the lowest grade. A
                // family without entries gives -1 and the click does nothing.
                var first = Array.FindIndex(Entries, e => e.family == i);
                if (first >= 0)
                {
                    Select(first);
                    // Select has changed the selection, so the rest of this row would be drawn
                    // from the old entry.
                    break;
                }
            }
        }

        // Holds catalogue indices and not entries, so a button can pass its value straight to
        // Select. Sorting by grade affects only the order on screen.
        var stages = Enumerable.Range(0, Entries.Length).Where(k => Entries[k].family == entry.family).OrderBy(k => Entries[k].grade).ToList();
        var u = MathF.Floor(MathF.Min((w - 48f) / MathF.Max(1, stages.Count), 126f));
        for (var n = 0; n < stages.Count; n++)
        {
            var stage = Entries[stages[n]];
            Overlay.Colour = stages[n] == selected ? Highlight : Grey;
            var label = "+" + stage.grade + " " + (entry.family == 0 ? stage.displayName : string.Empty);
            if (Overlay.Button(new Rect2(24f + u * n, h - 109f, u - 5f, 32f), label, button))
            {
                Select(stages[n]);
                break;
            }
        }

        Overlay.Colour = Rgba.White;
        var y = h - 69f;
        if (Overlay.Button(new Rect2(24f, y, 125f, 33f), "각성 재생", button))
        {
            Awaken();
        }

        if (Overlay.Button(new Rect2(157f, y, 125f, 33f), effects ? "FX 켜짐" : "FX 꺼짐", button))
        {
            effects = !effects;
            // The flag alone changes nothing on the model until Configure hands it to the rigs.
            Configure();
        }

        if (Overlay.Button(new Rect2(290f, y, 125f, 33f), autoRotate ? "회전 켜짐" : "회전 꺼짐", button))
        {
            autoRotate = !autoRotate;
        }

        if (Overlay.Button(new Rect2(423f, y, 125f, 33f), autoSequence ? "자동 비교 켜짐" : "자동 비교 꺼짐", button))
        {
            autoSequence = !autoSequence;
        }

        if (Overlay.Button(new Rect2(556f, y, 125f, 33f), animationEnabled ? "동작 켜짐" : "동작 꺼짐", button))
        {
            animationEnabled = !animationEnabled;
            Configure();
        }
    }

    private OverlayStyle Style(OverlayStyle from, int size) => new(from) { Font = font, FontSize = size, FontStyle = FontStyle.Normal };
}

/*
 * Shows an item on a raw image, either as a flat texture or as a model that a private camera
 * renders into a texture. ShowIcon and ShowSword use flat pictures only; ShowItem builds the stage
 * on first use through Ensure, loads a model, and falls back to ShowPortrait when there is none or
 * Fit finds nothing to draw. Before new content goes up DropModel destroys the old model, so one
 * at most is kept. The fields shown, shownId and portrait record what is up, and OnRemoved frees
 * the stage and its texture.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// The picture of an item or sword appearance on a raw image: its relic portrait, else its codex picture; or a
/// turning model of the relic drawn off-screen on a stage of its own, far from the smithy.
/// </summary>
public sealed class BraskPsdModelView : Component
{
    public const int StageSize = 192;

    public UiRawImage? target;
    public float yawSpeed = 36f;
    public Vec3 lookEuler = new(18f, -28f, 0f);
    public float pad = 1.4f;

    private TargetTexture? rt;
    private Camera? cam;
    private Entity? stage;
    private Xform? pivot;
    private Entity? shown;
    private string? shownId;
    private bool ready;
    private bool portrait;

    public Entity? Shown => shown;

    public Camera? StageCamera => cam;

    public UiRawImage? Target => target;

    public bool Portrait => portrait;

    public string? ShownId => shownId;

    public void ShowIcon(string? id)
    {
        EnsureTarget();
        if (string.IsNullOrEmpty(id))
        {
            Clear();
            return;
        }

        DropModel();
        shownId = id;
        var visual = BraskEconomy.Item(id)?.visual;
        ShowPortrait(id, string.IsNullOrEmpty(visual) ? id : visual);
    }

    public void ShowSword(int appearanceId)
    {
        EnsureTarget();
        DropModel();
        // The prefix keeps appearance 7, stored as "sword:7", apart from an item whose id is "7";
        // otherwise ShowItem could take the item as already shown.
        shownId = "sword:" + appearanceId.ToString(CultureInfo.InvariantCulture);
        Apply(CodexPicture(appearanceId));
    }

    /// <summary>A turning model of the relic; its portrait stands in when it has no model or the model has nothing to draw.</summary>
    public void ShowItem(string? id)
    {
        Ensure();
        if (string.IsNullOrEmpty(id))
        {
            Clear();
            return;
        }

        var visual = BraskEconomy.Item(id)?.visual;
        visual = string.IsNullOrEmpty(visual) ? id : visual;
        // Asking again for the item on display keeps its model and its present turn. If the last
        // attempt found neither model nor portrait, the loading is tried again.
        if (shownId == id && (shown != null || portrait))
        {
            return;
        }

        DropModel();
        var template = Assets.Load<Entity>("Brask/Relics/" + visual) ?? Assets.Load<Entity>("Brask/Relics/" + id);
        if (template == null || pivot == null)
        {
            ShowPortrait(id, visual);
            return;
        }

        var model = Entity.Instantiate(template, pivot);
        model.Name = "Preview_" + visual;
        model.Xform.LocalPosition = Vec3.Zero;
        model.Xform.LocalRotation = Quat.Identity;
        model.Xform.LocalScale = Vec3.One;
        // Fit measures world bounds, so it has to come after the model's local position, rotation
        // and scale are reset.
        if (!Fit(model))
        {
            Entity.Destroy(model);
            ShowPortrait(id, visual);
            return;
        }

        shown = model;
        shownId = id;
        if (target != null)
        {
            // A portrait shown earlier may have replaced the texture on the image, so the stage's
            // texture is put back for each model.
            target.Texture = rt;
            target.Colour = Rgba.White;
            target.Enabled = true;
        }
    }

    /// <summary>Centres the model's drawn bounds on the pivot and frames them with the stage camera.</summary>
    public bool Fit(Entity model)
    {
        if (cam == null || pivot == null)
        {
            return false;
        }

        var found = false;
        var bounds = default(Bounds3);
        foreach (var visual in model.InChildrenAll<Visual>(true))
        {
            if (!found)
            {
                // The first visual sets the bounds. Growing from the default value would draw the
                // world origin in, thousands of units away from the stage.
                bounds = visual.WorldBounds;
                found = true;
            }
            else
            {
                bounds.Encapsulate(visual.WorldBounds);
            }
        }

        if (!found)
        {
            return false;
        }

        // Moves the model by the gap between pivot and bounds centre, so it turns about its middle
        // even when its own origin lies elsewhere.
        model.Xform.Position += pivot.Position - bounds.center;
        var e = Math.Max(bounds.extents.x, Math.Max(bounds.extents.y, bounds.extents.z));
        // A model with almost no extent is framed as if its half-size were 0.12, which keeps the
        // camera's size and distance above zero.
        if (e < 0.01f)
        {
            e = 0.12f;
        }

        // Framing scales with the largest half-size: 0.5 with a pad of 1.4 gives an orthographic
        // size of 0.7 and a camera at height 0.06, 2.25 behind the pivot.
        cam.OrthographicSize = e * pad;
        cam.Xform.LocalPosition = new Vec3(0f, 0.12f * e, -4.5f * e);
        return true;
    }

    /// <summary>Builds the off-screen stage once: its target texture, camera, light and pivot.</summary>
    public void Ensure()
    {
        EnsureTarget();
        if (ready)
        {
            return;
        }

        ready = true;
        rt = new TargetTexture(StageSize, StageSize, 16) { Name = "BraskPsdModelView" };
        rt.Create();
        // The stage is an entity of its own, not a child of this one, so it does not go away with
        // this object; OnRemoved has to destroy it.
        stage = new Entity("BraskPsdModelStage") { Hidden = true, NotSaved = true };
        if (App.IsPlaying)
        {
            Scenes.KeepAcrossLoads(stage);
        }

        // The low ten bits of the entity id spread the stages of several views along x, from -4200
        // to -5223, so that one camera does not pick up another's model.
        stage.Xform.Position = new Vec3(-4200f - (Entity.Id & 1023), -3800f, 0f);
        pivot = new Entity("Pivot").Xform;
        pivot.SetParent(stage.Xform, false);
        var camera = new Entity("Cam");
        camera.Xform.SetParent(stage.Xform, false);
        cam = camera.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 0.25f;
        cam.Near = 0.02f;
        cam.Far = 8f;
        cam.Clear = ClearMode.SolidColor;
        // The zero alpha leaves the area around the model transparent, so what lies behind the
        // image shows through.
        cam.Background = new Rgba(0f, 0f, 0f, 0f);
        cam.AllowHdr = false;
        cam.AllowMultisampling = false;
        cam.CullingMask = -1;
        cam.Target = rt;
        camera.Xform.LocalPosition = new Vec3(0f, 0.12f, -1.2f);
        camera.Xform.LocalRotation = Quat.FromEuler(lookEuler);
        var light = new Entity("Light");
        light.Xform.SetParent(stage.Xform, false);
        light.Xform.LocalRotation = Quat.FromEuler(40f, -25f, 0f);
        var lamp = light.Add<Light>();
        lamp.Kind = LightKind.Directional;
        lamp.Intensity = 1.15f;
        if (target != null)
        {
            target.Texture = rt;
        }
    }

    protected override void OnTick()
    {
        if (shown != null && pivot != null)
        {
            // Runs on unscaled time, so the model turns while the game is paused. At 36 degrees a
            // second a full turn takes ten seconds.
            pivot.LocalRotation = Quat.FromEuler(0f, yawSpeed * Clock.UnscaledDelta, 0f) * pivot.LocalRotation;
        }
    }

    protected override void OnRemoved()
    {
        DropModel();
        if (cam != null)
        {
            // The camera lets go of the texture before it is released, so it is not left rendering
            // into a destroyed target.
            cam.Target = null;
        }

        rt?.Release();
        rt?.Destroy();
        rt = null;
        if (stage != null && stage.IsAlive)
        {
            Entity.Destroy(stage);
        }

        stage = null;
    }

    public void Clear()
    {
        DropModel();
        portrait = false;
        if (target != null)
        {
            target.Enabled = false;
        }
    }

    private void EnsureTarget()
    {
        target ??= Entity.Get<UiRawImage>();
        if (target != null)
        {
            target.TakesHits = false;
        }
    }

    /// <summary>
    /// Forgets the content as well as destroying the model. The pivot is turned back too, so the
    /// next model starts from the same angle and Fit measures it unrotated.
    /// </summary>
    private void DropModel()
    {
        if (shown != null && shown.IsAlive)
        {
            Entity.Destroy(shown);
        }

        shown = null;
        shownId = null;
        portrait = false;
        if (pivot != null)
        {
            pivot.LocalRotation = Quat.Identity;
        }
    }

    private void ShowPortrait(string id, string visual)
    {
        // Looks in three places in turn: a portrait under the id, one under the visual if that
        // differs, and, for an id that is a whole number such as "12", the codex picture of that
        // appearance.
        var texture = Assets.Load<Texture>("Brask/RelicPortraits/" + id);
        if (texture == null && visual != id && !string.IsNullOrEmpty(visual))
        {
            texture = Assets.Load<Texture>("Brask/RelicPortraits/" + visual);
        }

        if (texture == null && int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var appearance))
        {
            texture = CodexPicture(appearance);
        }

        // The id is recorded even if no texture was found; portrait then stays false, which lets
        // ShowItem try again for the same id.
        shownId = id;
        Apply(texture);
    }

    private static Texture? CodexPicture(int appearanceId)
    {
        foreach (var entry in BraskCodex.Entries)
        {
            if (entry.id == appearanceId)
            {
                return entry.picture;
            }
        }

        return null;
    }

    private void Apply(Texture? texture)
    {
        portrait = texture != null;
        if (target == null)
        {
            return;
        }

        if (texture != null)
        {
            target.Texture = texture;
            target.Colour = Rgba.White;
            target.Enabled = true;
        }
        else
        {
            // With nothing to show the image is switched off, so the previous item's picture does
            // not stay up under the new id.
            target.Enabled = false;
        }
    }
}

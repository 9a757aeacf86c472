// HalvBraskRoom: the boot into play, the guarded start transition and its recovery, the opening's end and the start screen.
using System.Collections;
using Engine;
using Engine.Gui;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;

public sealed partial class HalvBraskRoom
{
    private OverlayStyle? recoveryLabel;
    private OverlayStyle? recoveryButton;

    /// <summary>The odds of a start-screen demonstration blow: Hold 500, Success 500.</summary>
    public static BraskChances StartScreenChances => new([0, 0, 500, 500, 0]);

    public static string StartLabel => BraskLocalization.T("menu2.startGame");

    public Texture MousePromptTexture => startMouseIcon ??= MakeMousePrompt();

    public void BeginStartScreen() => BeginDirectBoot();

    public void BeginDirectBoot()
    {
        StartScreenActive = true;
        bootRevealing = true;
        startScreenSucceeded = false;
        startScreenTransition = false;
        if (player != null)
        {
            startPlayerPosition = player.Xform.Position;
            startPlayerRotation = player.Xform.Rotation;
        }

        startCameraFov = view != null ? view.FieldOfView : 60f;
        startScreenFade = 0f;
        ClearTarget();
        ClearLocalizedNotice();
        if (player != null)
        {
            player.EndWork();
            player.Enabled = true;
            player.actionLocked = false;
        }

        StartRoutine(GuardStartTransition(EnterGameDirect()));
    }

    private bool NewerCopy() =>
        BraskSaveStore.LastError.StartsWith(RunDocument + ":", StringComparison.Ordinal)
        && BraskSaveStore.LastError.EndsWith("newer version", StringComparison.Ordinal);

    public void ConfirmStartGame()
    {
        if (startScreenTransition || busy || startRecoveryRequired)
        {
            return;
        }

        startScreenTransition = true;
        StartRoutine(GuardStartTransition(EnterGameFromStartScreen()));
    }

    private IEnumerator EnterGameFromStartScreen()
    {
        yield return EnterGameDirect();
    }

    private IEnumerator EnterGameDirect()
    {
        anvilDisplay?.SetStartScreen(false);
        if (sound != null)
        {
            sound.StartScreenAmbienceGain = 1f;
        }

        if (player != null)
        {
            player.EndWork();
            var walker = player.Body;
            if (walker != null)
            {
                walker.Enabled = false;
            }

            player.Xform.SetPositionAndRotation(startPlayerPosition, startPlayerRotation);
            if (walker != null)
            {
                walker.Enabled = true;
            }
        }

        if (view != null)
        {
            view.Xform.LocalPosition = new Vec3(0f, player != null ? player.eyeHeight : 1.72f, 0f);
            view.Xform.LocalRotation = Quat.Identity;
            view.FieldOfView = startCameraFov;
        }

        var saved = BraskSaveStore.Read<BraskSavedRun>(RunDocument);
        bootRevealing = false;
        StartScreenActive = false;
        busy = false;
        nextStrike = 0f;
        if (player != null)
        {
            player.Enabled = true;
            player.actionLocked = false;
        }

        ResetRun(true);

        // A dead run whose discard is still owed (a restart after a death on a full disk), or one its stored offer says it
        // ended (the app stopped before the discard), is not resumed: the death stands.
        StoredRun.Booting(ValidSave(saved) && BraskSettlementCarry.Ends(RunDocument));
        if (!StoredRun.Owed && ValidSave(saved))
        {
            yield return RestoreSavedRun(saved!);
            if (saved!.openingCheckpoint > 0)
            {
                OpeningTutorial = Entity.Add<BraskOpeningTutorial>();
                OpeningTutorial.Begin(this, saved.openingCheckpoint);
            }
        }
        else
        {
            if (saved is { active: true } && !BraskSaveValidation.ValidRun(saved))
            {
                // A readable but inconsistent document (edited by hand, or a fault) is not rebuilt half-way.
                Log.Warning("BraskTax saved run rejected: " + RunDocument + " fails validation; a new run starts.");
            }
            else if (saved == null && BraskSaveStore.IsProtected(RunDocument) && NewerCopy())
            {
                // The store logs damage itself but keeps quiet about a newer copy; the player's run is kept.
                Log.Warning("BraskTax saved run kept: " + RunDocument + " was written by a newer version; this run is not saved.");
            }

            if (dragon != null)
            {
                OpeningTutorial = Entity.Add<BraskOpeningTutorial>();
                OpeningTutorial.Begin(this, 0);
            }
            else
            {
                busy = false;
                if (player != null)
                {
                    player.actionLocked = false;
                    player.Enabled = true;
                    player.Capture();
                }

                StartRoutine(IssueSwords(true, 0f));
            }
        }

        // The run's autosaves in play write through buffers made here, not in the player's first minute, and the
        // mouse prompt the death record offers is drawn here, not as the record first shows it.
        BraskSaveStore.Reserve(RunDocument);
        // The merchant's offers are in the run only in its rounds: their records are made ready to write here too.
        BraskSaveStore.PrepareRecords<BraskMerchantOffer>();
        _ = MousePromptTexture;
        TellSaveTrouble();
        var started = Clock.Time;
        startScreenFade = 1f;
        while (true)
        {
            var t = Clock.Time - started;
            if (t >= 0.35f)
            {
                break;
            }

            startScreenFade = 1f - Math.Clamp(t / 0.35f, 0f, 1f);
            yield return null;
        }

        startScreenFade = 0f;
    }

    /// <summary>
    /// Runs a boot routine with every routine it yields as one stack, so an error anywhere in it turns into the
    /// recovery screen instead of a broken room; the saved run is left untouched because saving stays suspended.
    /// </summary>
    public IEnumerator GuardStartTransition(IEnumerator transition)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(transition);
        while (stack.Count > 0)
        {
            object? yielded;
            bool advanced;
            try
            {
                var top = stack.Peek();
                advanced = top.MoveNext();
                yielded = advanced ? top.Current : null;
                if (!advanced)
                {
                    (stack.Pop() as IDisposable)?.Dispose();
                    continue;
                }
            }
            catch (Exception e)
            {
                FailStart(stack, e);
                yield break;
            }

            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            yield return yielded;
        }
    }

    private void FailStart(Stack<IEnumerator> stack, Exception error)
    {
        while (stack.Count > 0)
        {
            try
            {
                (stack.Pop() as IDisposable)?.Dispose();
            }
            catch (Exception)
            {
                // The boot has already failed; a second error while unwinding changes nothing.
            }
        }

        saveReady = false;
        restoringSave = false;
        startScreenFade = 0f;
        suspendSaving = true;
        startRecoveryRequired = true;
        busy = true;
        if (player != null)
        {
            player.actionLocked = true;
            player.Enabled = false;
        }

        Devices.CursorLock = CursorMode.Free;
        Devices.CursorVisible = true;
        Log.Error("BraskTax start transition failed: " + error.GetType().Name + "; saved run retained.\n" + error);
    }

    /// <summary>Called by the opening tutorial when it ends: the first swords of the run come now.</summary>
    public void CompleteOpeningTutorial()
    {
        if (OpeningTutorial == null || OpeningTutorial.Active || issuingSwords || swords.Count > 0)
        {
            return;
        }

        busy = false;
        if (player != null)
        {
            player.Enabled = true;
            player.actionLocked = false;
            player.Capture();
        }

        StartRoutine(IssueSwords(true, 0f));
    }

    public void RetryStartRecovery() => Scenes.Load(Entity.Scene.BuildIndex);

    public void DrawStartRecovery()
    {
        var depth = Overlay.Depth;
        var colour = Overlay.Colour;
        Overlay.Depth = -9990;
        var w = Overlay.ScreenWidth;
        var h = Overlay.ScreenHeight;
        Overlay.Fill(new Rect2(0f, 0f, w, h), new Rgba(0f, 0f, 0f, 1f));
        var s = Math.Min(w / 900f, h / 600f);
        var panel = new Rect2((w - (760f * s)) * 0.5f, (h - (240f * s)) * 0.5f, 760f * s, 240f * s);
        Overlay.Box(panel);
        recoveryLabel ??= new OverlayStyle(Overlay.Theme.Label) { Wraps = true, Alignment = TextAlign.MiddleCenter };
        recoveryLabel.Font = BraskLocalization.CurrentFont;
        recoveryLabel.FontSize = (int)Math.Round(24f * s, MidpointRounding.ToEven);
        Overlay.Label(new Rect2(panel.x, panel.y, panel.width, 140f * s), BraskLocalization.T("startup.restore_failed"), recoveryLabel);
        recoveryButton ??= new OverlayStyle(Overlay.Theme.Button);
        recoveryButton.Font = BraskLocalization.CurrentFont;
        recoveryButton.FontSize = (int)Math.Round(22f * s, MidpointRounding.ToEven);
        if (Overlay.Button(new Rect2(panel.x + (60f * s), panel.y + (170f * s), 280f * s, 60f * s), BraskLocalization.T("startup.retry"), recoveryButton))
        {
            RetryStartRecovery();
        }

        if (Overlay.Button(new Rect2(panel.x + (420f * s), panel.y + (170f * s), 280f * s, 60f * s), BraskLocalization.T("menu2.quit"), recoveryButton))
        {
            App.Quit();
        }

        Overlay.Depth = depth;
        Overlay.Colour = colour;
    }

    private void UpdateStartScreen()
    {
        if (bootRevealing || startScreenTransition)
        {
            return;
        }

        OnAnvil?.SetGlow(OnAnvil.BraskHeat);
        if (startScreenSucceeded && !busy)
        {
            startScreenTransition = true;
            StartRoutine(GuardStartTransition(EnterGameFromStartScreen()));
        }
        else if (BraskMobileInput.BackPressed)
        {
            Get<BraskLanguageMenu>()?.Open();
        }
    }

    /// <summary>A reveal of the start screen; nothing starts it in this game.</summary>
    public IEnumerator RevealStartScreen()
    {
        yield return new WaitReal(0.25f);
        var started = Clock.UnscaledTime;
        while (true)
        {
            var t = Clock.UnscaledTime - started;
            if (t >= 1.2f)
            {
                break;
            }

            var a = Math.Clamp(t / 1.2f, 0f, 1f);
            startScreenFade = 1f - ((3f * a * a) - (2f * a * a * a));
            yield return null;
        }

        startScreenFade = 0f;
        bootRevealing = false;
    }

    private static PixelTexture MakeMousePrompt()
    {
        var texture = new PixelTexture(64, 92, false) { Name = "Left mouse button prompt", Filter = TextureFilter.Bilinear, NotSaved = true };
        for (var y = 0; y < 92; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var a = MathF.Abs(y - 45.5f) - 23f;
                var c = MathF.Abs(x - 31.5f);
                var e = c - 10f;
                var d = Math.Min(Math.Max(a, e), 0f) + MathF.Sqrt((Math.Max(a, 0f) * Math.Max(a, 0f)) + (Math.Max(e, 0f) * Math.Max(e, 0f))) - 13f;
                var alpha = 0f;
                if ((d >= -2.5f && d <= 0f) || (d < 0f && ((y > 48 && c < 1.2f) || MathF.Abs(y - 49f) < 2f)) || (c < 2f && y >= 62 && y <= 71))
                {
                    alpha = 1f;
                }
                else if (d < -5f && x < 28 && y > 54)
                {
                    alpha = 0.8f;
                }

                texture.WritePixel(x, y, new Rgba(1f, 1f, 1f, alpha));
            }
        }

        texture.Upload();
        return texture;
    }
}

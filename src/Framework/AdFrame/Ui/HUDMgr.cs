/*
 * Shows messages in prompt windows and reuses existing windows before making new ones. ShowHUD
 * first makes sure that a live template and parent exist, then takes the hidden window at the
 * front of the queue, else the window stored under the same title, else a new copy. The template,
 * the parent and both collections belong to the current WorldLocal state, which Reset clears.
 */
using Engine;

namespace ZMR.AdFrame;

/// <summary>Makes and reuses prompt windows under one parent kept across scene loads.</summary>
public static class HUDMgr
{
    public static Entity? hudWndPrefab
    {
        get => State.hudWndPrefab;
        set => State.hudWndPrefab = value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's HUD template, parent and prompts.</summary>
    private sealed class WorldState
    {
        public Entity? hudWndPrefab;
        public Xform? hudParent;
        public readonly Queue<HUDWnd> promptQueue = new();
        public readonly Dictionary<string, HUDWnd> PromptWndDict = [];
    }

    public static Xform? hudParent
    {
        get => State.hudParent;
        set => State.hudParent = value;
    }

    public static Queue<HUDWnd> promptQueue => State.promptQueue;
    public static Dictionary<string, HUDWnd> PromptWndDict => State.PromptWndDict;

    public static void Reset() => WorldLocal<WorldState>.Reset();

    /// <summary>
    /// Returns null after logging an error when the template, the parent or the HUDWnd component
    /// cannot be found. The load is tried again on the next call.
    /// </summary>
    public static HUDWnd? ShowHUD(HUDMessage message)
    {
        if (State.hudWndPrefab is null || !State.hudWndPrefab.IsAlive)
        {
            State.hudWndPrefab = Assets.Load<Entity>("UI/Wnd/CustomerHUDWnd");
            if (State.hudWndPrefab is null)
            {
                Log.Info("没有获取到 CustomerHUDWnd 预制体,准备加载默认HUDWnd");
                State.hudWndPrefab = Assets.Load<Entity>("UI/Wnd/HUDWnd");
                if (State.hudWndPrefab is null)
                {
                    Log.Error("没有获取到 HUD 预制体");
                    return null;
                }
            }
        }

        // The parent is checked for life as well as null, because a destroyed entity can still be
        // referenced from here.
        if (State.hudParent is null || !State.hudParent.Entity.IsAlive)
        {
            if (Assets.Load<Entity>("UI/Wnd/HUDParent") is not { } parentTemplate)
            {
                Log.Error("没有获取到 HUD Parent");
                return null;
            }

            var parent = Entity.Instantiate(parentTemplate);
            Scenes.KeepAcrossLoads(parent);
            State.hudParent = parent.Xform;
        }

        // A dictionary key must not be null, so a missing title is stored as the empty string.
        var title = message.Title ?? string.Empty;
        HUDWnd? wnd = null;
        // Only the front window is examined. Once taken it is not queued again, and its dictionary
        // key remains the title it was created with.
        if (State.promptQueue.Count > 0 && State.promptQueue.Peek() is { } first && first.IsAlive && !first.Entity.SelfActive)
        {
            wnd = State.promptQueue.Dequeue();
        }
        else if (State.PromptWndDict.TryGetValue(title, out var known) && known.IsAlive)
        {
            // This window may still be visible; the new message then replaces its content instead
            // of opening a second window.
            wnd = known;
        }
        else
        {
            var copy = Entity.Instantiate(State.hudWndPrefab, State.hudParent);
            wnd = copy.Get<HUDWnd>();
            if (wnd is null)
            {
                Log.Error("没有获取到 HUD 预制体");
                return null;
            }

            wnd.ShowWnd(message);
            State.PromptWndDict[title] = wnd;
            State.promptQueue.Enqueue(wnd);
            return wnd;
        }

        wnd.ShowWnd(message);
        return wnd;
    }
}

using Engine;

namespace ZMR.AdFrame;

/// <summary>Makes and reuses prompt windows under one parent kept across scene loads.</summary>
public static class HUDMgr
{
    public static Entity? hudWndPrefab;
    public static Xform? hudParent;
    public static readonly Queue<HUDWnd> promptQueue = new();
    public static readonly Dictionary<string, HUDWnd> PromptWndDict = [];

    public static void Reset()
    {
        hudWndPrefab = null;
        hudParent = null;
        promptQueue.Clear();
        PromptWndDict.Clear();
    }

    public static HUDWnd? ShowHUD(HUDMessage message)
    {
        if (hudWndPrefab is null || !hudWndPrefab.IsAlive)
        {
            hudWndPrefab = Assets.Load<Entity>("UI/Wnd/CustomerHUDWnd");
            if (hudWndPrefab is null)
            {
                Log.Info("没有获取到 CustomerHUDWnd 预制体,准备加载默认HUDWnd");
                hudWndPrefab = Assets.Load<Entity>("UI/Wnd/HUDWnd");
                if (hudWndPrefab is null)
                {
                    Log.Error("没有获取到 HUD 预制体");
                    return null;
                }
            }
        }

        if (hudParent is null || !hudParent.Entity.IsAlive)
        {
            if (Assets.Load<Entity>("UI/Wnd/HUDParent") is not { } parentTemplate)
            {
                Log.Error("没有获取到 HUD Parent");
                return null;
            }

            var parent = Entity.Instantiate(parentTemplate);
            Scenes.KeepAcrossLoads(parent);
            hudParent = parent.Xform;
        }

        var title = message.Title ?? string.Empty;
        HUDWnd? wnd = null;
        if (promptQueue.Count > 0 && promptQueue.Peek() is { } first && first.IsAlive && !first.Entity.SelfActive)
        {
            wnd = promptQueue.Dequeue();
        }
        else if (PromptWndDict.TryGetValue(title, out var known) && known.IsAlive)
        {
            wnd = known;
        }
        else
        {
            var copy = Entity.Instantiate(hudWndPrefab, hudParent);
            wnd = copy.Get<HUDWnd>();
            if (wnd is null)
            {
                Log.Error("没有获取到 HUD 预制体");
                return null;
            }

            wnd.ShowWnd(message);
            PromptWndDict[title] = wnd;
            promptQueue.Enqueue(wnd);
            return wnd;
        }

        wnd.ShowWnd(message);
        return wnd;
    }
}

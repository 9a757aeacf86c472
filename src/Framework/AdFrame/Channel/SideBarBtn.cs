/*
 * Opens the sidebar window from a button on TT and Blibli, as long as the stored value under
 * siderBarString is not above 0.
 */
using Engine;
using Engine.Data;
using Engine.Ui;

namespace ZMR.AdFrame;

public sealed class SideBarBtn : Component
{
    public string siderBarString = "siderBarString";
    private bool listening;

    private static void OnReward()
    {
    }

    protected override void OnFirstTick()
    {
        if (!Prefs.HasKey(siderBarString))
        {
            Prefs.SetInt(siderBarString, 0);
        }

        if (Prefs.GetInt(siderBarString) > 0 || AdMgr.Instance.Platform is not (Platform.TT or Platform.Blibli))
        {
            Entity.SelfActive = false;
            return;
        }

        SidebarWnd.OnSidebarReward += OnReward;
        listening = true;
        Get<UiButton>()?.Clicked.AddListener(() => SidebarWnd.Instance?.Show());
    }

    /// <summary>
    /// OnReward is static, so its delegates are equal across buttons; the flag keeps a hidden
    /// button from removing another's subscription.
    /// </summary>
    protected override void OnRemoved()
    {
        if (listening)
        {
            SidebarWnd.OnSidebarReward -= OnReward;
        }
    }
}

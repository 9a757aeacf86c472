using Engine.Data;

namespace ZMR.AdFrame;

public static class AdLimitParaCloneUtility
{
    /// <summary>
    /// A deep copy through the JSON form; a missing source gives the defaults. An empty place in the rule
    /// list is no rule: the copy leaves it out (the JSON form would write it as a rule of defaults).
    /// </summary>
    public static AdLimitPara Clone(AdLimitPara? source)
    {
        if (source is null)
        {
            return new AdLimitPara();
        }

        var copy = Json.Read<AdLimitPara>(Json.Write(source)) ?? new AdLimitPara();
        if (source.slotRules is { } rules && copy.slotRules is { } copied && copied.Count == rules.Count)
        {
            for (var i = rules.Count - 1; i >= 0; i--)
            {
                if (rules[i] is null)
                {
                    copied.RemoveAt(i);
                }
            }
        }

        return copy;
    }

    /// <summary>Copies every setting but the switch flag, which the target keeps; nothing is shared with the source.</summary>
    public static void CopyTo(AdLimitPara? source, AdLimitPara? target)
    {
        if (source is null || target is null)
        {
            return;
        }

        var copy = Clone(source);
        target.useLimitTime = copy.useLimitTime;
        target.limitTime = copy.limitTime;
        target.useWorkingTime = copy.useWorkingTime;
        target.limitStrategy = copy.limitStrategy;
        target.useLocation = copy.useLocation;
        target.limitLocationType = copy.limitLocationType;
        target.useGgType = copy.useGgType;
        target.slotRules = copy.slotRules ?? [];
    }
}

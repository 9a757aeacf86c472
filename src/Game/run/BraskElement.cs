/// <summary>
/// Element of a sword; `BraskReworkRules` gives each a tint and relic id, with Iron as the
/// fallback.
/// </summary>
public enum BraskElement
{
    Iron = 0,
    Fire = 1,
    Water = 2,
    Growth = 3,
    Earth = 4,
    Lightning = 5,
}

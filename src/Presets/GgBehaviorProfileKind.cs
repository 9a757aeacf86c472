namespace ZMR.AdFrame;

public enum GgBehaviorProfileKind
{
    Standard = 0,
    Tollin = 1,
    Vesker = 2,
}

/*
 * Names the comparisons that a PropertyActiveAttribute condition can ask for.
 */
namespace ZMR.AdFrame;

public enum CompareType
{
    Equal = 0,
    NonEqual = 1,
    Less = 2,
    LessEqual = 3,
    More = 4,
    MoreEqual = 5,
}

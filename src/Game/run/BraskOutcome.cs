/// <summary>The five results of one hammer blow, in ticket order.</summary>
public enum BraskOutcome
{
    Destruction = 0,
    Damage = 1,
    Hold = 2,
    Success = 3,
    GreatSuccess = 4,
}

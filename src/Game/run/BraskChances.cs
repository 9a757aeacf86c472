/// <summary>Tickets out of 1,000 for each outcome of a blow.</summary>
public struct BraskChances
{
    public int destruction;
    public int damage;
    public int hold;
    public int success;
    public int greatSuccess;

    public BraskChances(int[] values)
        : this((ReadOnlySpan<int>)values)
    {
    }

    /// <summary>
    /// Values come in the order destruction, damage, hold, success, great success; missing ones
    /// become 0 and those past the fifth are ignored.
    /// </summary>
    public BraskChances(ReadOnlySpan<int> values)
    {
        destruction = values.Length > 0 ? values[0] : 0;
        damage = values.Length > 1 ? values[1] : 0;
        hold = values.Length > 2 ? values[2] : 0;
        success = values.Length > 3 ? values[3] : 0;
        greatSuccess = values.Length > 4 ? values[4] : 0;
    }

    /// <summary>
    /// An index outside 0 to 3 reads great success, without a range error.
    /// </summary>
    public readonly int this[int index] => index switch
    {
        0 => destruction,
        1 => damage,
        2 => hold,
        3 => success,
        _ => greatSuccess,
    };

    public readonly int Total => destruction + damage + hold + success + greatSuccess;

    /// <summary>
    /// One ticket is a tenth of a percent, so 125 tickets give 12.5.
    /// </summary>
    public readonly float Percent(int index) => this[index] / 10f;

    /// <summary>
    /// Walks the running sum until it passes the ticket. With 100/50/250/500/100, ticket 120 is not
    /// below 100 but is below 150, so index 1 is returned. The cast needs BraskOutcome to number
    /// its values in the indexer's order.
    /// </summary>
    public readonly BraskOutcome Roll(int ticket)
    {
        var t = Math.Clamp(ticket, 0, 999);
        var sum = 0;
        for (var i = 0; i < 5; i++)
        {
            sum += this[i];
            if (sum > t)
            {
                return (BraskOutcome)i;
            }
        }

        // Reached when the tickets sum to no more than the drawn one, as with a default struct.
        throw new InvalidOperationException("Brask probabilities must total 1,000 tickets.");
    }

    public override readonly string ToString() =>
        $"{destruction}/{damage}/{hold}/{success}/{greatSuccess}";
}

/// <summary>One grade row of the balance table: a break percentage and four relative weights.</summary>
public struct BraskChanceRow
{
    public int grade;
    public float destruction;
    public float damage;
    public float hold;
    public float success;
    public float greatSuccess;

    /// <summary>
    /// Builds a new array on each call, in the outcome order that BraskChances uses.
    /// </summary>
    public readonly float[] Values() => [destruction, damage, hold, success, greatSuccess];
}

/// <summary>Weight bonuses the room applies to the balance-table odds.</summary>
public struct BraskProbabilityModifiers
{
    public float successWeightBonusPercent;
    public float greatSuccessWeightBonusPercent;
}

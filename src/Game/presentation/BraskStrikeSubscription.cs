/// <summary>
/// One handler on a room's <see cref="HalvBraskRoom.StrikeResolved"/>, moved or dropped by <see cref="Bind"/>: presentations
/// bind their room while enabled and none while disabled or destroyed, so they answer strikes only while enabled.
/// </summary>
public sealed class BraskStrikeSubscription(Action<BraskStrikeResult> handler)
{
    private HalvBraskRoom? room;

    public bool Bound => room != null;

    public void Bind(HalvBraskRoom? target)
    {
        if (ReferenceEquals(room, target))
        {
            return;
        }

        if (room != null)
        {
            room.StrikeResolved -= handler;
        }

        room = target;
        if (room != null)
        {
            room.StrikeResolved += handler;
        }
    }
}

namespace Engine.Audio;

/// <summary>
/// The commands of one mixer slot still waiting for room in the mixer's queue, coalesced by kind, so
/// the backlog stays bounded when nothing renders (a headless world). A later state (parameters,
/// filters, seek) replaces an earlier one; a play replaces an earlier play and seek; a stop drops the
/// play, seek and one-shots before it; a release drops everything before it. At most as many one-shots
/// wait as a slot can sound. They go out as release, stop, play, seek, one-shots, filters, parameters,
/// which leaves the slot as the commands in their own order would.
/// </summary>
internal sealed class StagedSlot
{
    private readonly MixCommand[] shots = new MixCommand[SoundRenderer.MaxOneShots];
    private MixCommand play;
    private MixCommand seek;
    private MixCommand filters;
    private MixCommand parameters;
    private int slot;
    private int firstShot;
    private int shotCount;
    private bool release;
    private bool stop;
    private bool hasPlay;
    private bool hasSeek;
    private bool hasFilters;
    private bool hasParameters;

    public int Count =>
        (release ? 1 : 0) + (stop ? 1 : 0) + (hasPlay ? 1 : 0) + (hasSeek ? 1 : 0) + shotCount + (hasFilters ? 1 : 0) + (hasParameters ? 1 : 0);

    public void Add(in MixCommand c)
    {
        slot = c.Slot;
        switch (c.Kind)
        {
            case MixCommandKind.Release:
                Clear();
                release = true;
                break;
            case MixCommandKind.Stop:
                DropVoices();
                stop = true;
                break;
            case MixCommandKind.Play:
                play = c;
                hasPlay = true;
                seek = default;
                hasSeek = false;
                break;
            case MixCommandKind.Seek:
                seek = c;
                hasSeek = true;
                break;
            case MixCommandKind.OneShot:
                if (shotCount == shots.Length)
                {
                    // The oldest would give way to this one in the mixer anyway.
                    shots[firstShot] = default;
                    firstShot = (firstShot + 1) % shots.Length;
                    shotCount--;
                }

                shots[(firstShot + shotCount) % shots.Length] = c;
                shotCount++;
                break;
            case MixCommandKind.SetFilters:
                filters = c;
                hasFilters = true;
                break;
            case MixCommandKind.SetParams:
                parameters = c;
                hasParameters = true;
                break;
        }
    }

    /// <summary>Queues what waits, in order; false when the queue filled first (the rest keeps waiting).</summary>
    public bool SendTo(SoundRenderer renderer)
    {
        if (release)
        {
            if (!renderer.Enqueue(new MixCommand { Kind = MixCommandKind.Release, Slot = slot }))
            {
                return false;
            }

            release = false;
        }

        if (stop)
        {
            if (!renderer.Enqueue(new MixCommand { Kind = MixCommandKind.Stop, Slot = slot }))
            {
                return false;
            }

            stop = false;
        }

        if (hasPlay)
        {
            if (!renderer.Enqueue(play))
            {
                return false;
            }

            play = default;
            hasPlay = false;
        }

        if (hasSeek)
        {
            if (!renderer.Enqueue(seek))
            {
                return false;
            }

            hasSeek = false;
        }

        while (shotCount > 0)
        {
            if (!renderer.Enqueue(shots[firstShot]))
            {
                return false;
            }

            shots[firstShot] = default;
            firstShot = (firstShot + 1) % shots.Length;
            shotCount--;
        }

        if (hasFilters)
        {
            if (!renderer.Enqueue(filters))
            {
                return false;
            }

            filters = default;
            hasFilters = false;
        }

        if (hasParameters)
        {
            if (!renderer.Enqueue(parameters))
            {
                return false;
            }

            hasParameters = false;
        }

        return true;
    }

    private void DropVoices()
    {
        play = default;
        hasPlay = false;
        hasSeek = false;
        Array.Clear(shots);
        firstShot = 0;
        shotCount = 0;
    }

    private void Clear()
    {
        DropVoices();
        stop = false;
        filters = default;
        hasFilters = false;
        hasParameters = false;
    }
}

namespace Engine.Audio;

/// <summary>
/// The sound of one world: master volume and pause, the registered sources and listener, and the
/// mixer. In the presentation step it advances every playback clock by the unscaled delta, then
/// publishes what changed to the mixer. The mixer renders on its own thread once
/// <see cref="StartThread"/> is called; tests may instead call <see cref="RenderBlock"/>.
/// </summary>
public sealed class SoundSystem : IFrameStage, IDisposable
{
    private readonly World world;
    private readonly List<SoundSource> sources = [];
    private readonly List<SoundListener> listeners = [];
    private readonly Stack<int> freeSlots = new();
    private readonly List<ISoundFilter> filterScratch = [];
    private readonly StagedSlot[] staged;
    private readonly int[] stagedOrder;
    private int stagedCount;
    private int reportedFaults;
    private float masterVolume = 1f;

    public SoundSystem(World world)
    {
        this.world = world;
        Renderer = new SoundRenderer();
        staged = new StagedSlot[Renderer.SlotCapacity];
        stagedOrder = new int[Renderer.SlotCapacity];
        for (var i = 0; i < staged.Length; i++)
        {
            staged[i] = new StagedSlot();
        }

        for (var i = Renderer.SlotCapacity - 1; i >= 0; i--)
        {
            freeSlots.Push(i);
        }

        world.AddStage(FrameStage.Presentation, this);
    }

    /// <summary>The current world's sound.</summary>
    public static SoundSystem Current => World.Current.Service<SoundSystem>();

    /// <summary>The listener's volume (the master volume), 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source that does not ignore the pause.</summary>
    public bool Paused { get; set; }

    /// <summary>The listener that places spatial sources; none mixes them unattenuated.</summary>
    public SoundListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    public IReadOnlyList<SoundSource> Sources => sources;

    public MixerThread? Thread { get; private set; }

    /// <summary>The output mixed in step with game time, when started instead of the thread.</summary>
    public SteppedOutput? Stepped { get; private set; }

    internal SoundRenderer Renderer { get; }

    /// <summary>Commands waiting for room in the mixer's queue.</summary>
    internal int StagedCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < stagedCount; i++)
            {
                n += staged[stagedOrder[i]].Count;
            }

            return n;
        }
    }

    /// <summary>Starts the mixer thread writing to <paramref name="sink"/> (silent when none).</summary>
    public MixerThread StartThread(ISoundSink? sink = null, bool paced = true)
    {
        if (Thread is { IsRunning: true })
        {
            return Thread;
        }

        if (Stepped is not null)
        {
            throw new InvalidOperationException("The sound is mixed in step with game time; it has no mixer thread.");
        }

        Thread = new MixerThread(Renderer, sink ?? new SilentSink(), paced, world);
        Thread.Start();
        return Thread;
    }

    /// <summary>
    /// Mixes into <paramref name="sink"/> on the caller's thread instead of a paced thread: the caller renders each
    /// frame's samples with <see cref="SteppedOutput.RenderUntil"/> after the frame (the host's fixed-step runs).
    /// </summary>
    public SteppedOutput StartStepped(ISoundSink sink)
    {
        if (Thread is { IsRunning: true })
        {
            throw new InvalidOperationException("The mixer thread is running; it renders the blocks.");
        }

        return Stepped ??= new SteppedOutput(Renderer, sink);
    }

    public void StopThread()
    {
        Thread?.Stop();
    }

    /// <summary>Renders one block synchronously (tests); do not mix this with a running thread.</summary>
    public void RenderBlock(Span<float> output)
    {
        if (Thread is { IsRunning: true })
        {
            throw new InvalidOperationException("The mixer thread is running; it renders the blocks.");
        }

        Renderer.Render(output);
    }

    public void RunStage(FrameStage stage)
    {
        if (stage != FrameStage.Presentation)
        {
            return;
        }

        var delta = world.Time.UnscaledDelta;
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].AdvanceClock(delta, Paused);
        }

        ReportFilterFaults();
        Publish();
    }

    /// <summary>One error line per failing filter, from the main thread (the mixer thread only marks it).</summary>
    private void ReportFilterFaults()
    {
        var faults = Volatile.Read(ref Renderer.FilterFaults);
        if (faults == reportedFaults)
        {
            return;
        }

        reportedFaults = faults;
        for (var slot = 0; slot < Renderer.SlotCapacity; slot++)
        {
            if (!Renderer.TakeFault(slot, out var filter, out var error))
            {
                continue;
            }

            var name = "a released source";
            for (var i = 0; i < sources.Count; i++)
            {
                if (sources[i].Slot == slot && sources[i].IsAlive)
                {
                    name = $"'{sources[i].Entity.Name}'";
                    break;
                }
            }

            Log.Error($"Sound filter {filter?.GetType().Name} on {name} failed and its source is silenced: {error?.GetType().Name}: {error?.Message}");
        }
    }

    /// <summary>Sends every changed source state to the mixer.</summary>
    public void Publish()
    {
        // The listener's pose is read once: no source's publishing moves it.
        var listener = Listener;
        var ear = listener is { IsAlive: true } ? new Ear(listener.Xform.Position, listener.Xform.Right) : (Ear?)null;
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].PublishState(ear, masterVolume, Paused, filterScratch);
        }

        Flush();
    }

    internal int Register(SoundSource source)
    {
        if (freeSlots.Count == 0)
        {
            Log.Warning($"Too many sound sources; '{source.Entity.Name}' stays silent");
            return -1;
        }

        sources.Add(source);
        return freeSlots.Pop();
    }

    internal void Unregister(SoundSource source, int slot)
    {
        sources.Remove(source);
        if (slot >= 0)
        {
            Stage(new MixCommand { Kind = MixCommandKind.Release, Slot = slot });
            freeSlots.Push(slot);
        }
    }

    internal void AddListener(SoundListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    internal void RemoveListener(SoundListener listener) => listeners.Remove(listener);

    internal void Stage(in MixCommand command)
    {
        if ((uint)command.Slot >= (uint)staged.Length)
        {
            return;
        }

        var slot = staged[command.Slot];
        if (slot.Count == 0)
        {
            stagedOrder[stagedCount++] = command.Slot;
        }

        slot.Add(command);
    }

    private void Flush()
    {
        var done = 0;
        while (done < stagedCount && staged[stagedOrder[done]].SendTo(Renderer))
        {
            done++;
        }

        // Whatever did not fit waits for the next frame, coalesced with what comes meanwhile.
        if (done > 0)
        {
            Array.Copy(stagedOrder, done, stagedOrder, 0, stagedCount - done);
            stagedCount -= done;
        }
    }

    public void Dispose()
    {
        StopThread();
        Stepped?.Dispose();
        world.RemoveStage(FrameStage.Presentation, this);
    }
}

/// <summary>The current world's master volume and pause.</summary>
public static class Sound
{
    public static float MasterVolume
    {
        get => SoundSystem.Current.MasterVolume;
        set => SoundSystem.Current.MasterVolume = value;
    }

    public static bool Paused
    {
        get => SoundSystem.Current.Paused;
        set => SoundSystem.Current.Paused = value;
    }

    /// <summary>Starts the mixer writing what it plays to a WAV file (the host's "--wav" option).</summary>
    public static MixerThread EnableWavFile(World world, string path) =>
        world.Service<SoundSystem>().StartThread(new WavFileSink(path));

    /// <summary>
    /// Starts the app's mixer thread in real time: silent, or into a WAV file when a path is given.
    /// The file is completed when the world is disposed.
    /// </summary>
    public static MixerThread StartOutput(World world, string? wavPath) =>
        string.IsNullOrWhiteSpace(wavPath) ? world.Service<SoundSystem>().StartThread() : EnableWavFile(world, wavPath);

    /// <summary>
    /// The output of a fixed-step run: mixed in step with game time, silent or into a WAV file when a path is given.
    /// The file is completed when the world is disposed.
    /// </summary>
    public static SteppedOutput StartSteppedOutput(World world, string? wavPath) =>
        world.Service<SoundSystem>().StartStepped(string.IsNullOrWhiteSpace(wavPath) ? new SilentSink() : new WavFileSink(wavPath));
}

/*
 * Mixes the sounds of many sources into stereo blocks, driven by commands from another thread.
 * Enqueue puts a MixCommand in the ring; Render first applies what is queued, in order, then lets
 * each audible slot add up its voices in a scratch buffer, run its filters there and mix the
 * result into the output with its left and right gains. A slot has one main voice and a fixed set
 * of one-shot voices. Slot state belongs to the rendering side, except for a filter's fault, which
 * travels back through TakeFault.
 */
namespace Engine.Audio;

internal enum MixCommandKind : byte
{
    SetParams,
    Play,
    Stop,
    OneShot,
    Seek,
    SetFilters,
    Release,
}

/// <summary>One change sent from the main thread to the mixer; a plain value so queuing it never allocates.</summary>
internal struct MixCommand
{
    /// <summary>
    /// Each kind reads only its own fields besides Slot: SetParams the gains, Pitch, Loop and Held;
    /// Play the Clip, Position and Loop; Seek the Position; OneShot the Clip and Scale; SetFilters
    /// the Filters.
    /// </summary>
    public MixCommandKind Kind;
    public int Slot;
    public SoundClip? Clip;
    public double Position;
    public float GainLeft;
    public float GainRight;
    public float Pitch;
    public float Scale;
    public bool Loop;
    public bool Held;
    public ISoundFilter[]? Filters;
}

/// <summary>
/// The mixer proper. The main thread only calls <see cref="Enqueue"/>; whoever renders (the mixer
/// thread, or a test rendering synchronously) only calls <see cref="Render"/>. The two meet in a
/// single-producer single-consumer ring, so neither side ever waits for the other, and every
/// buffer is allocated here, once.
/// </summary>
internal sealed class SoundRenderer
{
    public const int OutputRate = 48_000;
    public const int OutputChannels = 2;
    /// <summary>
    /// At 48,000 frames a second a block lasts about 21.3 ms. Commands are applied only between
    /// blocks, so this is also the step in which changes become audible.
    /// </summary>
    public const int BlockFrames = 1_024;
    public const int MaxOneShots = 8;

    private readonly MixCommand[] ring;
    private readonly int ringMask;
    /// <summary>
    /// head and tail only count up and are masked when indexing, so head − tail is the number of
    /// queued commands and a full ring differs from an empty one.
    /// </summary>
    private long head; // written by the producer
    private long tail; // written by the consumer

    private readonly Slot[] slots;
    private readonly float[] scratch;
    private long blocksRendered;

    public SoundRenderer(int slotCapacity = 1_024, int ringCapacity = 16_384)
    {
        // A power of two has a single bit set, so n & (n − 1) is 0. The mask depends on it: with
        // 16,384 entries, count 16,385 & 16,383 gives index 1.
        if ((ringCapacity & (ringCapacity - 1)) != 0)
        {
            throw new ArgumentException("Ring capacity must be a power of two.", nameof(ringCapacity));
        }

        ring = new MixCommand[ringCapacity];
        ringMask = ringCapacity - 1;
        slots = new Slot[slotCapacity];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = new Slot();
        }

        scratch = new float[BlockFrames * OutputChannels];
    }

    public int SlotCapacity => slots.Length;

    public long BlocksRendered => Volatile.Read(ref blocksRendered);

    /// <summary>Filter callbacks that threw; each silenced its source until its filters are set again.</summary>
    public int FilterFaults;

    /// <summary>Main thread: takes the fault a slot's filter raised since the last call, if any.</summary>
    public bool TakeFault(int slot, out ISoundFilter? filter, out Exception? error)
    {
        filter = null;
        error = null;
        if ((uint)slot >= (uint)slots.Length)
        {
            return false;
        }

        var s = slots[slot];
        // This read pairs with the volatile write in RunFilters: once the flag is seen, the filter
        // and exception stored before it are visible too. Taking the fault clears only the report;
        // the slot stays silent until SetFilters or Release.
        if (!Volatile.Read(ref s.FaultPending))
        {
            return false;
        }

        filter = s.FaultFilter;
        error = s.FaultError;
        Volatile.Write(ref s.FaultPending, false);
        return true;
    }

    /// <summary>Producer side. False when the ring is full; the caller keeps the command for later.</summary>
    public bool Enqueue(in MixCommand command)
    {
        var h = head;
        if (h - Volatile.Read(ref tail) >= ring.Length)
        {
            return false;
        }

        ring[h & ringMask] = command;
        // Published only after the entry is filled, or the consumer could apply a half-written
        // command. Only the producer writes head, so its own read above can be plain.
        Volatile.Write(ref head, h + 1);
        return true;
    }

    /// <summary>Renders one block of interleaved stereo into <paramref name="output"/> (at most one block long).</summary>
    public void Render(Span<float> output)
    {
        ApplyCommands();
        output.Clear();
        // A short output gets fewer frames, and the voices advance by just that many. Anything
        // beyond one block stays cleared.
        var frames = Math.Min(output.Length / OutputChannels, BlockFrames);
        var block = scratch.AsSpan(0, frames * OutputChannels);
        foreach (var slot in slots)
        {
            // A held slot is skipped before its voices run, so their positions stand still and
            // playback resumes where it paused. Filters are not called for a slot without an
            // active voice either.
            if (!slot.Used || slot.Held || !slot.AnyActive())
            {
                continue;
            }

            // All slots share the scratch buffer and voices add to it, so the previous slot's
            // sound must be wiped first.
            block.Clear();
            if (slot.Main.Active)
            {
                slot.Main.Render(block, frames, slot.Pitch, 1f);
            }

            for (var i = 0; i < MaxOneShots; i++)
            {
                if (slot.Shots[i].Active)
                {
                    slot.Shots[i].Render(block, frames, slot.Pitch, slot.Shots[i].Scale);
                }
            }

            // The voices have already advanced here, so a slot silenced by a fault keeps moving
            // through its clips and comes back further on. Filters see the signal before the
            // slot's gains.
            if (!RunFilters(slot, block))
            {
                continue;
            }

            MixInto(output, block, slot.GainLeft, slot.GainRight);
        }

        Volatile.Write(ref blocksRendered, blocksRendered + 1);
    }

    /// <summary>output += block × (left, right gains), interleaved; vectorised where the hardware allows.</summary>
    private static void MixInto(Span<float> output, ReadOnlySpan<float> block, float left, float right)
    {
        var i = 0;
        var width = System.Numerics.Vector<float>.Count;
        // An even width keeps left samples in even lanes of every vector, so one repeated
        // left/right pattern fits them all. With 8 lanes, a full block of 2,048 floats takes 256
        // vectors and leaves nothing for the scalar loop below.
        if (System.Numerics.Vector.IsHardwareAccelerated && width % 2 == 0 && block.Length >= width)
        {
            Span<float> pattern = stackalloc float[width];
            for (var k = 0; k < width; k += 2)
            {
                pattern[k] = left;
                pattern[k + 1] = right;
            }

            var gains = new System.Numerics.Vector<float>(pattern);
            var outVectors = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(output[..block.Length]);
            var inVectors = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(block);
            for (var v = 0; v < inVectors.Length; v++)
            {
                outVectors[v] += inVectors[v] * gains;
            }

            i = inVectors.Length * width;
        }

        for (; i + 1 < block.Length; i += 2)
        {
            output[i] += block[i] * left;
            output[i + 1] += block[i + 1] * right;
        }
    }

    /// <summary>
    /// Runs the slot's filter chain in place; false when the source must stay silent. A filter that
    /// throws silences its source until new filters arrive: playing it unfiltered could make a muted
    /// or ducked source loud.
    /// </summary>
    private bool RunFilters(Slot slot, Span<float> block)
    {
        if (slot.Faulted)
        {
            return false;
        }

        var filters = slot.Filters;
        if (filters is null)
        {
            return true;
        }

        for (var i = 0; i < filters.Length; i++)
        {
            try
            {
                filters[i].ProcessBlock(block, OutputChannels);
            }
            catch (Exception e)
            {
                // The exception must not leave Render, since it would end the mixer thread.
                // Faulted stops the chain from running again, so one set of filters reports at
                // most one fault. FaultPending is written last, to publish the two fields before
                // it.
                slot.Faulted = true;
                slot.FaultFilter = filters[i];
                slot.FaultError = e;
                Volatile.Write(ref slot.FaultPending, true);
                Interlocked.Increment(ref FilterFaults);
                return false;
            }
        }

        return true;
    }

    private void ApplyCommands()
    {
        var t = tail;
        // Read once, so commands queued during the loop wait for the next block and a busy
        // producer cannot prolong this one.
        var h = Volatile.Read(ref head);
        while (t < h)
        {
            ref var c = ref ring[t & ringMask];
            Apply(c);
            c = default; // drop references so clips and filters can be collected
            t++;
        }

        // Entries go back to the producer only here, after they are cleared; releasing them
        // earlier would let the clearing wipe a new command.
        Volatile.Write(ref tail, t);
    }

    private void Apply(in MixCommand c)
    {
        // The cast turns a negative slot into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)c.Slot >= (uint)slots.Length)
        {
            return;
        }

        var slot = slots[c.Slot];
        switch (c.Kind)
        {
            case MixCommandKind.SetParams:
                // Gains start at 0, so a slot that was never given parameters plays silently.
                // Gains and pitch also reach one-shots already sounding, while Loop concerns the
                // main voice alone.
                slot.Used = true;
                slot.GainLeft = c.GainLeft;
                slot.GainRight = c.GainRight;
                slot.Pitch = c.Pitch;
                slot.Held = c.Held;
                slot.Main.Loop = c.Loop;
                break;
            case MixCommandKind.Play:
                slot.Used = true;
                // Restarts the main voice and leaves running one-shots alone.
                slot.Main.Start(c.Clip, c.Position, c.Loop, 1f);
                break;
            case MixCommandKind.Seek:
                if (slot.Main.Active)
                {
                    slot.Main.Position = c.Position;
                }

                break;
            case MixCommandKind.Stop:
                slot.StopAll();
                break;
            case MixCommandKind.OneShot:
                slot.Used = true;
                slot.StartShot(c.Clip, c.Scale);
                break;
            case MixCommandKind.SetFilters:
                // An empty array is stored as null, so RunFilters has a single test for no
                // filters.
                slot.Filters = c.Filters is { Length: > 0 } ? c.Filters : null;
                slot.Faulted = false;
                break;
            case MixCommandKind.Release:
                // Clears the voices and filters so the slot keeps no clip or filter chain alive
                // through them. Gains and pitch remain until the next SetParams.
                slot.StopAll();
                slot.Filters = null;
                slot.Faulted = false;
                slot.Used = false;
                slot.Held = false;
                break;
        }
    }

    private sealed class Slot
    {
        public bool Used;
        public bool Held;
        public float GainLeft;
        public float GainRight;
        public float Pitch = 1f;
        public ISoundFilter[]? Filters;
        public bool Faulted;
        public bool FaultPending;
        public ISoundFilter? FaultFilter;
        public Exception? FaultError;
        public Voice Main;
        public readonly Voice[] Shots = new Voice[MaxOneShots];
        /// <summary>
        /// Moves only when a playing shot is replaced, so replacements go round the array: 0, 1, up
        /// to 7, then 0 again.
        /// </summary>
        private int nextShot;

        public bool AnyActive()
        {
            if (Main.Active)
            {
                return true;
            }

            for (var i = 0; i < Shots.Length; i++)
            {
                if (Shots[i].Active)
                {
                    return true;
                }
            }

            return false;
        }

        public void StartShot(SoundClip? clip, float scale)
        {
            // A free voice if there is one; else the oldest gives way.
            for (var i = 0; i < Shots.Length; i++)
            {
                if (!Shots[i].Active)
                {
                    Shots[i].Start(clip, 0, false, scale);
                    return;
                }
            }

            Shots[nextShot].Start(clip, 0, false, scale);
            nextShot = (nextShot + 1) % Shots.Length;
        }

        public void StopAll()
        {
            Main.Clear();
            for (var i = 0; i < Shots.Length; i++)
            {
                Shots[i].Clear();
            }
        }
    }

    /// <summary>
    /// A mutable struct used in place, in a field or array element; working on a copy would lose
    /// the advancing position.
    /// </summary>
    private struct Voice
    {
        public SoundClip? Clip;
        public double Position; // in clip frames
        public bool Loop;
        public bool Active;
        public float Scale;

        public void Start(SoundClip? clip, double position, bool loop, float scale)
        {
            Clip = clip;
            Position = Math.Max(0, position);
            Loop = loop;
            Scale = scale;
            // A missing or destroyed clip, or a start at or past the end, leaves the voice
            // inactive, so it is never rendered.
            Active = clip is not null && !clip.IsDestroyed && position < clip.Frames;
        }

        public void Clear()
        {
            Clip = null;
            Active = false;
        }

        /// <summary>Adds this voice into a stereo block, resampling linearly by pitch × clip rate ÷ output rate.</summary>
        public unsafe void Render(Span<float> block, int frames, float pitch, float scale)
        {
            var clip = Clip;
            if (clip is null || clip.IsDestroyed)
            {
                Clear();
                return;
            }

            var data = clip.Samples;
            var channels = clip.Channels;
            var length = clip.Frames;
            var last = length - 1;
            // Source frames per output frame: a 44,100 Hz clip at pitch 1 steps by 0.91875. A
            // negative pitch plays forwards at the same speed, and pitch 0 repeats the current
            // position.
            var step = Math.Abs((double)pitch) * clip.Rate / OutputRate;
            var pos = Position;
            var f = 0;
            fixed (float* src = data)
            fixed (float* dst = block)
            {
                while (f < frames)
                {
                    if (pos >= length)
                    {
                        if (!Loop || step == 0)
                        {
                            Active = false;
                            Clip = null;
                            break;
                        }

                        // The remainder keeps the fraction, so the loop stays in time: with 100
                        // frames, 100.25 becomes 0.25.
                        pos %= length;
                        continue;
                    }

                    // Frames that surely stay below the last source frame need no edge checks.
                    var run = step > 0 ? (int)Math.Min(frames - f, (last - pos) / step) : frames - f;
                    // With 100 frames, position 90 and step 2, run is (99 − 90) / 2 = 4, covering
                    // 90 to 96; at 98 it is 0 and Edge renders one frame, so the loop always moves
                    // on. A one-frame clip goes through Edge throughout.
                    if (pos >= last || run <= 0)
                    {
                        Edge(src, dst + (f * 2), pos, channels, length, scale);
                        f++;
                        pos += step;
                        continue;
                    }

                    var o = dst + (f * 2);
                    if (channels == 1)
                    {
                        for (var k = 0; k < run; k++)
                        {
                            var i0 = (int)pos;
                            // Repeated addition can round the position up to the last frame, where
                            // reading i0 + 1 would pass the end of the clip. Cutting run to k
                            // makes f count only the frames written.
                            if (i0 >= last)
                            {
                                run = k;
                                break;
                            }

                            var frac = (float)(pos - i0);
                            var a = src[i0];
                            var v = (a + ((src[i0 + 1] - a) * frac)) * scale;
                            o[0] += v;
                            o[1] += v;
                            o += 2;
                            pos += step;
                        }
                    }
                    else
                    {
                        for (var k = 0; k < run; k++)
                        {
                            var i0 = (int)pos;
                            if (i0 >= last)
                            {
                                run = k;
                                break;
                            }

                            var frac = (float)(pos - i0);
                            // The channel count is the stride between frames; only the first two
                            // channels are heard.
                            var p0 = src + (i0 * channels);
                            var p1 = p0 + channels;
                            o[0] += (p0[0] + ((p1[0] - p0[0]) * frac)) * scale;
                            o[1] += (p0[1] + ((p1[1] - p0[1]) * frac)) * scale;
                            o += 2;
                            pos += step;
                        }
                    }

                    f += run;
                }
            }

            // Saved with its fraction, so the next block continues without a jump.
            Position = pos;
        }

        /// <summary>One frame at the clip's end: it blends towards the first frame when looping, else holds the last.</summary>
        private readonly unsafe void Edge(float* src, float* o, double pos, int channels, int length, float scale)
        {
            var i0 = Math.Min((int)pos, length - 1);
            // In a looping clip of 4 frames, position 3.5 mixes half of frame 3 with half of frame
            // 0. Without looping both indices are 3, the difference is 0 and the last sample
            // holds.
            var i1 = i0 + 1 >= length ? (Loop ? 0 : i0) : i0 + 1;
            var frac = (float)(pos - i0);
            var a0 = i0 * channels;
            var a1 = i1 * channels;
            var left = src[a0] + ((src[a1] - src[a0]) * frac);
            var right = channels == 1 ? left : src[a0 + 1] + ((src[a1 + 1] - src[a0 + 1]) * frac);
            o[0] += left * scale;
            o[1] += right * scale;
        }
    }
}

/*
 * Builds the sound sources and clips of the smithy and keeps its ambience and footsteps running
 * from tick to tick. Build does its work once, from OnCreated if a scene field is already set and
 * otherwise from the first tick, and fills the voice and clip fields that the playing code draws
 * on. Clips are loaded by name under AudioFolder; the shop and great-success chimes are
 * synthesised when no asset is found. OnTick eases ambienceGain towards duckAmount, writes the
 * furnace volume from it and plays a footstep by distance walked. OnRemoved destroys the clips the
 * rig made itself and leaves the loaded ones alone.
 */
using Engine;
using Engine.Audio;

// HalvBraskAudio is split by concern:
//   HalvBraskAudio.Play.cs: what callers play: cues, blows by outcome, relic stamps, ducking, clatter, heating, bell and tallies.
//   HalvBraskAudio.Synthesis.cs: the synthesised clips (impacts, chime, noise, shop ding, great-success phrase).
/// <summary>
/// The room's sound rig: the layered hammer blow, the interaction cues, sword-drop clatter, relic-proc stamps,
/// furnace heating, the shop ding, footsteps and the ducked furnace ambience. Callers say what happened and where.
/// </summary>
public partial class HalvBraskAudio : Component
{
    public const string AudioFolder = "Brask/Audio/";
    public const string AmbienceObjectName = "Furnace ambience volume";

    /// <summary>
    /// There are 22 entries, as many as Cue has members. The length also sizes interactionClips, so
    /// a new cue needs an entry here too, or its value would index past the end of that array.
    /// </summary>
    private static readonly float[] CueGains =
    [
        0.68f, 0.64f, 0.64f, 0.38f, 0.46f, 0.46f, 0.48f, 0.64f, 0.72f, 0.58f, 0.52f,
        0.5f, 0.44f, 0.48f, 0.35f, 0.32f, 0.32f, 0.4f, 0.5f, 0.48f, 0.72f, 0.78f,
    ];

    /// <summary>
    /// Enum.GetNames orders names by value, so entry i names the cue with value i only while the
    /// values run from 0 without a gap. The names are also the asset names Build loads: SwordFeed
    /// is looked up as Brask/Audio/SwordFeed, so renaming a cue changes the clip it seeks.
    /// </summary>
    private static readonly string[] CueNames = Enum.GetNames<Cue>();

    public Xform? anvil;
    public Xform? furnace;
    public HalvFirstPerson? player;
    public SoundClip? heatingClip;
    public SoundClip? fireplaceLoop;
    public float fireplaceVolume = 0.55f;

    /// <summary>The longest drop clip ÷ 0.97, at least 0.4 s (swords read it between clatters).</summary>
    public float dropCooldown = 0.4f;

    private SoundSource? impact;
    private SoundSource? reward;
    private SoundSource? steps;
    private SoundSource? resultVoice;
    private SoundSource? tallyVoice;
    private readonly SoundSource?[] receiptVoices = new SoundSource?[2];
    private readonly SoundSource?[] dropVoices = new SoundSource?[6];
    private readonly SoundSource?[] interactionVoices = new SoundSource?[4];
    private SoundSource? feedVoice;
    private SoundSource? bellVoice;
    private SoundSource? rerollVoice;
    private SoundSource? damageVoice;
    private SoundSource? contactVoice;
    private SoundSource? menuVoice;
    private SoundSource? shopVoice;
    private SoundSource? ambience;
    private SoundSource? heating;

    private readonly SoundClip?[] hits = new SoundClip?[6];
    private SoundClip? chime;
    private SoundClip? footstep;
    private SoundClip? shopChime;
    private SoundClip? greatChime;
    /// <summary>
    /// True only when Build had to make the chime. OnRemoved reads it to avoid destroying a clip
    /// that came from Assets; synthesisedGreat does the same for greatChime.
    /// </summary>
    private bool synthesisedShop;
    private bool synthesisedGreat;
    private readonly SoundClip?[] dropClips = new SoundClip?[5];
    private SoundClip? breakClip;
    private SoundClip? protectionClip;
    private SoundClip? relicTick;
    private readonly SoundClip?[] procStamps = new SoundClip?[3];
    private SoundClip? secondLift;
    private readonly SoundClip?[] interactionClips = new SoundClip?[CueGains.Length];
    private SoundClip? draft;

    private float nextDenied;
    private int liftSequence;
    private int interactionSequence;
    private int procSequence;
    private int dropSequence;
    private int sequence;
    private float procNextTime;
    private PrivateRng? dropRandom;
    private readonly int[] dropCandidates = new int[5];
    private int previousDrop = -1;
    private int olderDrop = -1;
    /// <summary>
    /// A point on Clock.Time. Once it has passed, OnTick sets duckAmount back to 1; duckAmount is
    /// the target and ambienceGain the value that follows it.
    /// </summary>
    private float duckUntil;
    private float duckAmount = 1f;
    private float ambienceGain = 1f;
    /// <summary>
    /// A walked distance to compare with player.DistanceWalked, not a time.
    /// </summary>
    private float nextStep;
    private Routine? tally;
    private bool built;

    /// <summary>
    /// The values index interactionClips and CueNames, so they must stay consecutive from 0.
    /// </summary>
    public enum Cue
    {
        RelicAcquire = 0,
        ShopReroll = 1,
        WardArm = 2,
        ElementSelect = 3,
        SwordLift = 4,
        SwordSet = 5,
        SwordDamage = 6,
        TributeBell = 7,
        SwordFeed = 8,
        RelicDiscard = 9,
        ChalkUse = 10,
        PowderUse = 11,
        StarCharge = 12,
        RewindUse = 13,
        MenuClick = 14,
        MenuOpen = 15,
        MenuClose = 16,
        ActionDenied = 17,
        IncenseFade = 18,
        ContractStamp = 19,
        AngrySwordThrow = 20,
        AngrySwordImpact = 21,
    }

    /// <summary>Raised with each cue and the voice it took; diagnostics only.</summary>
    public event Action<Cue, SoundSource>? CuePlayed;

    /// <summary>Raised with each relic stamp or tally text; diagnostics only.</summary>
    public event Action<string>? RelicSoundPlayed;

    public int DropPlayCount { get; private set; }

    public int BreakPlayCount { get; private set; }

    public int GreatPlayCount { get; private set; }

    public int ProtectionPlayCount { get; private set; }

    public int LastTallyCount { get; private set; }

    /// <summary>An extra factor on the ambience volume (the opening tutorial dims the furnace with it).</summary>
    public float StartScreenAmbienceGain { get; set; } = 1f;

    /// <summary>The SwordFeed cue's length, 0.95 s without that clip.</summary>
    public float SwordFeedDuration => interactionClips[(int)Cue.SwordFeed]?.Length ?? 0.95f;

    public float DropCooldown => dropCooldown;

    public int DropVariantCount => dropClips.Length;

    /// <summary>The smoothed ambience gain (ducking), 1 at rest.</summary>
    public float AmbienceGain => ambienceGain;

    /// <summary>The looping ambience source, once built.</summary>
    public SoundSource? Ambience => ambience;

    protected override void OnCreated()
    {
        // Fields set by the scene builder are there once the created hooks of a loaded scene run; a rig added
        // by code builds on its first use instead.
        if (anvil != null || furnace != null || player != null)
        {
            Build();
        }
    }

    protected override void OnFirstTick() => Build();

    protected override void OnTick()
    {
        Build();
        var now = Clock.Time;
        if (now >= duckUntil)
        {
            duckAmount = 1f;
        }

        var dt = Clock.Delta;
        // The gain drops at 18 per second and recovers at 2.5. A duck from 1 to 0.4 takes 0.6 /
        // 18, about 0.03 s, and the way back 0.6 / 2.5 = 0.24 s.
        var rate = duckAmount < ambienceGain ? 18f : 2.5f;
        ambienceGain = MoveTowards(ambienceGain, duckAmount, rate * dt);
        if (ambience != null)
        {
            // Written on every tick, so a volume set on this source elsewhere lasts only until the
            // next one. At rest with the default fields it is 1 × 0.55 × 1 = 0.55.
            ambience.Volume = Scalar.Clamp01(ambienceGain * fireplaceVolume * StartScreenAmbienceGain);
        }

        // nextStep starts at 0, so the first movement sounds at once. The next threshold counts
        // from the distance reached now, so a long move within one tick gives one step and not a
        // burst.
        if (player != null && steps != null && player.DistanceWalked > nextStep && !player.working)
        {
            nextStep = player.DistanceWalked + 0.58f;
            // The remainder picks a pitch of 0.94, 0.98 or 1.02; this method only reads sequence.
            steps.Pitch = 0.94f + (0.04f * (sequence % 3));
            steps.PlayOnce(footstep);
        }
    }

    protected override void OnRemoved()
    {
        for (var i = 0; i < hits.Length; i++)
        {
            hits[i]?.Destroy();
        }

        chime?.Destroy();
        footstep?.Destroy();
        draft?.Destroy();
        if (synthesisedShop)
        {
            shopChime?.Destroy();
        }

        if (synthesisedGreat)
        {
            greatChime?.Destroy();
        }
    }

    /// <summary>Makes every source and clip once; the rig needs its scene fields for the positional ones.</summary>
    private void Build()
    {
        if (built)
        {
            return;
        }

        // Set before the work, so a scene field assigned after this point no longer gets its
        // source. The anvil, furnace, player and fireplaceLoop must be in place before the first
        // call.
        built = true;
        if (anvil == null || furnace == null || player == null)
        {
            Log.Error("Sound rig is missing its anvil, furnace or player; those sounds stay silent");
        }

        // The source sits on the anvil's own entity, so blows are heard from there. Without an
        // anvil it stays null, as steps does without a player and heating without a furnace.
        impact = anvil != null ? anvil.Entity.Add<SoundSource>() : null;
        if (impact != null)
        {
            Configure(impact, 1f, 0.4f);
            impact.MinDistance = 1.3f;
            impact.MaxDistance = 8f;
            impact.Rolloff = RolloffMode.Linear;
        }

        reward = Entity.Add<SoundSource>();
        Configure(reward, 0.32f, 0f);
        steps = player != null ? player.Entity.Add<SoundSource>() : null;
        if (steps != null)
        {
            Configure(steps, 0.14f, 0f);
        }

        for (var i = 0; i < hits.Length; i++)
        {
            hits[i] = MakeImpact(i);
        }

        chime = Tone();
        footstep = Noise("Leather on stone", 0.12f, 32f, 0.3f);
        shopChime = Load("ShopArrival");
        if (shopChime == null)
        {
            shopChime = ShopArrival();
            synthesisedShop = true;
        }

        greatChime = Load("GreatStrike");
        if (greatChime == null)
        {
            greatChime = GreatSuccessPhrase();
            synthesisedGreat = true;
        }

        for (var i = 0; i < dropClips.Length; i++)
        {
            // The first clip has no number: SwordDrop, then SwordDrop2 up to SwordDrop5.
            dropClips[i] = Load(i == 0 ? "SwordDrop" : "SwordDrop" + (i + 1));
            if (dropClips[i] is { } drop)
            {
                // Only a clip longer than 0.388 s raises the default. One of 0.9 s gives 0.9 /
                // 0.97, about 0.93 s, while one of 0.3 s gives 0.31 and leaves 0.4 standing.
                dropCooldown = MathF.Max(dropCooldown, drop.Length / 0.97f);
            }
        }

        breakClip = Load("SwordBreak");
        breakClip?.Preload();
        protectionClip = Load("ProtectionCatch");
        relicTick = Load("RelicTick");
        resultVoice = Voice("Brask result audio", 0.65f, 0.25f);
        tallyVoice = Voice("Relic tally audio", 0.5f, 0f);
        for (var i = 0; i < procStamps.Length; i++)
        {
            procStamps[i] = Load("RelicProc/RelicStamp" + (i + 1));
        }

        for (var i = 0; i < receiptVoices.Length; i++)
        {
            var voice = Voice("Relic receipt contact " + i, 0.34f, 0f);
            voice.StereoPan = 0.24f;
            receiptVoices[i] = voice;
        }

        for (var i = 0; i < dropVoices.Length; i++)
        {
            dropVoices[i] = Voice("Sword drop voice " + i, 0.72f, 0.75f);
        }

        for (var i = 0; i < interactionClips.Length; i++)
        {
            // A missing clip is logged and its slot stays null, so readers of this array must
            // allow for null, as SwordFeedDuration does.
            interactionClips[i] = Load(CueNames[i]);
            if (interactionClips[i] == null)
            {
                Log.Error("Missing interaction sound: " + CueNames[i]);
            }
        }

        for (var i = 0; i < interactionVoices.Length; i++)
        {
            interactionVoices[i] = Voice("Interaction voice " + i, 1f, 0.25f);
        }

        // These sounds get sources of their own, apart from the four in interactionVoices.
        feedVoice = Voice("Vending intake motor", 1f, 0.25f);
        feedVoice.Priority = 80;
        bellVoice = Voice("Tribute bell voice", 1f, 0.55f);
        rerollVoice = Voice("Vending selector button", 1f, 0.25f);
        damageVoice = Voice("Blade strain voice", 1f, 0.25f);
        contactVoice = Voice("Sword placement contact", 1f, 0.25f);
        menuVoice = Voice("Muted menu contact", 1f, 0f);
        // Keeps menu sounds audible while the listener is paused.
        menuVoice.IgnoresListenerPause = true;
        secondLift = Load("SwordLift2");
        shopVoice = Voice("Shop arrival audio", 0.6f, 0.45f);
        // The draft is made only when no loop was assigned, and before BuildAmbience, which plays
        // fireplaceLoop ?? draft.
        if (fireplaceLoop == null)
        {
            draft = Noise("Quiet furnace draft", 4f, 0.28f, 0.06f);
        }

        BuildAmbience();
        heating = furnace != null ? furnace.Entity.Add<SoundSource>() : null;
        if (heating != null)
        {
            Configure(heating, 0.82f, 0.85f);
            heating.MinDistance = 1.3f;
            heating.MaxDistance = 7f;
        }

        dropRandom = PrivateRng.FromTime(Dates.Now);
    }

    private void BuildAmbience()
    {
        // Hangs on the furnace so the sound comes from it, or on the rig itself when there is
        // none.
        var holder = new Entity(AmbienceObjectName, furnace ?? Xform);
        holder.Add<BraskAudioGain>().furnace = true;
        var source = holder.Add<SoundSource>();
        source.PlayOnCreate = false;
        source.SpatialBlend = 0.65f;
        source.Loop = true;
        source.MinDistance = 1.8f;
        source.MaxDistance = 10f;
        source.Rolloff = RolloffMode.Custom;
        source.RolloffCurve = new RolloffCurve((0f, 1f), (0.3f, 0.55f), (0.65f, 0.18f), (1f, 0f));
        source.DopplerLevel = 0f;
        source.Clip = fireplaceLoop ?? draft;
        // This starting volume leaves out ducking and StartScreenAmbienceGain; the next OnTick
        // applies both.
        source.Volume = fireplaceVolume;
        source.Play();
        ambience = source;
    }

    private static void Configure(SoundSource source, float volume, float blend)
    {
        source.PlayOnCreate = false;
        source.Volume = volume;
        source.SpatialBlend = blend;
    }

    /// <summary>
    /// Each voice gets its own child entity, so Place can move one sound to where it happened
    /// without moving the rig or the other voices.
    /// </summary>
    private SoundSource Voice(string name, float volume, float blend)
    {
        var holder = new Entity(name, Xform);
        var source = holder.Add<SoundSource>();
        Configure(source, volume, blend);
        source.MinDistance = 1.5f;
        source.MaxDistance = 9f;
        source.DopplerLevel = 0f;
        return source;
    }

    /// <summary>
    /// A constant-rate step that lands exactly on the target and never passes it. From 1 to 0.4
    /// with a step of 0.35 it gives 0.65, then 0.4.
    /// </summary>
    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + (MathF.Sign(to - from) * step);

    /// <summary>
    /// The result may be null when there is no such asset, and Build relies on that to choose its
    /// fallbacks.
    /// </summary>
    private static SoundClip? Load(string name) => Assets.Load<SoundClip>(AudioFolder + name);

    private static void Place(SoundSource source, Vec3 position) => source.Xform.Position = position;

    /// <summary>
    /// Falls back to the rig's own position, so callers get a usable point even without an anvil.
    /// </summary>
    private Vec3 AnvilPosition => anvil != null ? anvil.Position : Xform.Position;
}

/*
 * Keeps one audio manager per world that mutes music and effects through mixer parameters and
 * plays clips by name. Instance finds, loads or builds the manager, then restores the saved
 * switches and keeps it across scene loads. The mute setters push a level to their mixer group,
 * update the flag and save both flags; the play methods check that flag and share Play, which
 * holds one source per name.
 */
using Engine;
using Engine.Audio;
using Engine.Data;

namespace ZMR.Audio;

/// <summary>
/// The framework's own music and effect switch and named-clip player: mutes two groups of mixers through
/// their exposed "Volume" and remembers both switches in the preference store.
/// </summary>
public sealed class AudioMgr : Component
{
    public const string TemplatePath = "Audio/AudioMgr";
    public const string BgmKey = "BGM_MUTED";
    public const string FxKey = "FX_MUTED";
    public const string VolumeParameter = "Volume";
    public const float MutedDb = -80f;

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's music and effect switch.</summary>
    private sealed class WorldState
    {
        public AudioMgr? instance;
    }

    public List<MixerBoard> bgmAMList = [];
    public List<MixerBoard> fxAMList = [];

    private readonly Dictionary<string, SoundSource> bgmDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundSource> fxDict = new(StringComparer.Ordinal);

    public bool IsBgmMuted { get; private set; }

    public bool IsFxMuted { get; private set; }

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public static AudioMgr Instance
    {
        get
        {
            if (State.instance is not null && State.instance.IsAlive)
            {
                return State.instance;
            }

            // Tries a manager already in the scene, then the template, then a bare entity, so the
            // getter still returns a manager when the template is missing. A bare one has empty
            // mixer lists, so its mutes only block new plays.
            var found = Objects.FindFirst<AudioMgr>(includeInactive: true);
            if (found is null && Assets.Load<Entity>(TemplatePath) is { } template)
            {
                found = Entity.Instantiate(template).Get<AudioMgr>();
            }

            if (found is null)
            {
                Log.Info("Create AudioMgr");
                found = new Entity("AudioMgr").Add<AudioMgr>();
            }

            State.instance = found;
            found.LoadMuteState();
            Scenes.KeepAcrossLoads(found.Entity);
            return found;
        }
    }

    protected override void OnFirstTick()
    {
        // A manager placed in a newly loaded scene gives way to the live one already remembered;
        // otherwise this one takes the role.
        if (State.instance is not null && State.instance.IsAlive && !ReferenceEquals(State.instance, this))
        {
            Entity.Destroy(Entity);
            return;
        }

        State.instance = this;
        Scenes.KeepAcrossLoads(Entity);
        LoadMuteState();
    }

    private void LoadMuteState()
    {
        // Both flags must be read before either setter runs, because each setter saves both. If
        // SetBGMMute ran first, it would overwrite a stored effects mute of 1 with the unread
        // flag's 0. A stored value other than 1 means not muted.
        IsBgmMuted = Prefs.GetInt(BgmKey) == 1;
        IsFxMuted = Prefs.GetInt(FxKey) == 1;
        SetBGMMute(IsBgmMuted);
        SetFXMute(IsFxMuted);
    }

    public void SetBGMMute(bool mute)
    {
        // Unmuting sets 0 dB, not the level in use before, so a volume given through SetBGMVolume
        // is lost after a mute and unmute.
        SetGroupVolume(bgmAMList, mute ? MutedDb : 0f);
        IsBgmMuted = mute;
        StoreMutes();
    }

    public void SetFXMute(bool mute)
    {
        SetGroupVolume(fxAMList, mute ? MutedDb : 0f);
        IsFxMuted = mute;
        StoreMutes();
    }

    /// <summary>
    /// Takes decibels, as the mute setters do, and neither changes the mute flag nor saves the
    /// level.
    /// </summary>
    public void SetBGMVolume(float volume) => SetGroupVolume(bgmAMList, volume);

    public void SetFXVolume(float volume) => SetGroupVolume(fxAMList, volume);

    public float BgmVolume => FirstVolume(bgmAMList);

    public float FXVolume => FirstVolume(fxAMList);

    public void PlayBgm(string name) => Play(name, IsBgmMuted, bgmDict, bgmAMList, null);

    public void PlayFx(string name) => Play(name, IsFxMuted, fxDict, fxAMList, null);

    public void PlayBgmByAudioClip(SoundClip clip) => Play(clip?.Name, IsBgmMuted, bgmDict, bgmAMList, clip);

    public void PlayFxByAudioClip(SoundClip clip) => Play(clip?.Name, IsFxMuted, fxDict, fxAMList, clip);

    private void Play(string? name, bool muted, Dictionary<string, SoundSource> sources, List<MixerBoard> boards, SoundClip? clip)
    {
        // A request made while muted is dropped, not queued, so unmuting does not start it later.
        // A null clip arrives here as a null name and ends the same way.
        if (muted || string.IsNullOrEmpty(name))
        {
            return;
        }

        // Sources are keyed by name and reused, so playing a name again uses its existing source,
        // while different names can sound together. A dead source is replaced under the same key.
        if (!sources.TryGetValue(name, out var source) || !source.IsAlive)
        {
            source = Entity.Add<SoundSource>();
            source.PlayOnCreate = false;
            sources[name] = source;
        }

        source.Clip = clip ?? Assets.Load<SoundClip>(name);
        // Only the first mixer in the list is used for routing; with no mixer or no Master group
        // the source keeps its current output.
        if (boards.Count > 0 && boards[0] is { } board && board.FindGroups("Master") is { Length: > 0 } groups)
        {
            source.OutputGroup = groups[0];
        }

        source.Play();
    }

    private void StoreMutes()
    {
        Prefs.SetInt(BgmKey, IsBgmMuted ? 1 : 0);
        Prefs.SetInt(FxKey, IsFxMuted ? 1 : 0);
        Prefs.Save();
    }

    private static void SetGroupVolume(List<MixerBoard> boards, float db)
    {
        foreach (var board in boards)
        {
            board?.SetParameter(VolumeParameter, db);
        }
    }

    /// <summary>
    /// Reads the first mixer as the stand-for-all level; 0 also comes back when there is no mixer
    /// or no such parameter, so it does not prove a level was set.
    /// </summary>
    private static float FirstVolume(List<MixerBoard> boards) =>
        boards.Count > 0 && boards[0] is { } board && board.TryGetParameter(VolumeParameter, out var v) ? v : 0f;
}

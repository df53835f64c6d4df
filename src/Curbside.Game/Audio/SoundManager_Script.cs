using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.GameState;

namespace Curbside.Game.Audio;

/// <summary>
/// The single sound manager: music on child 0, clicks and coin ticks on child 2, level results on
/// child 3. The first one made keeps its object across scene loads; a later one removes itself.
/// Every call looks its source up again, so the manager holds no source between calls.
/// </summary>
public class SoundManager_Script : Behaviour
{
    public static SoundManager_Script? _instance;

    public Slider? volumeSilder;
    public Slider? musicSilder;
    public AudioClip? mmSound;
    public AudioClip? gpSound;
    public AudioClip? ssSound;
    public AudioClip? buttonClick;
    public AudioClip? CoinsAdded;
    public AudioClip? levelFail;
    public AudioClip? levelComplete;
    /// <summary>Driving feedback: a knock on impact, the parking gauge's tick, the chime of a stop reached.</summary>
    public AudioClip? impactKnock;
    public AudioClip? gaugeTick;
    public AudioClip? stopChime;

    const int MusicChild = 0;
    const int EffectsChild = 2;
    const int ResultChild = 3;

    /// <summary>True when a sound manager exists that callers may use.</summary>
    public static bool Exists => Alive.Is(_instance);

    protected override void Awake()
    {
        if (!Alive.Is(_instance)) _instance = this;
        else if (_instance != this) { Destroy(Owner); World.DontDestroyOnLoad(Owner); return; }
        World.DontDestroyOnLoad(Owner);
        ApplyStoredVolumes();
    }

    /// <summary>The volumes the player set last time play from the start; with none stored the sources keep their own.</summary>
    void ApplyStoredVolumes()
    {
        if (Prefs.HasKey(GameConstants.fxVolume))
        {
            float fx = Prefs.GetFloat(GameConstants.fxVolume, 0.4f);
            if (Source(EffectsChild, "effects") is { } e) e.Volume = fx;
            if (Source(ResultChild, "result") is { } r) r.Volume = fx;
        }
        if (Prefs.HasKey(GameConstants.musicVolume) && Source(MusicChild, "music") is { } m)
            m.Volume = Prefs.GetFloat(GameConstants.musicVolume, 0.55f);
    }

    /// <summary>The effects volume in effect (what the effects source plays at).</summary>
    public float EffectsVolume => Source(EffectsChild, "effects")?.Volume ?? 1f;

    /// <summary>Hands over the settings sliders and sets them to the volumes in effect, without running their bindings.</summary>
    public void ShowVolumesOn(Slider effects, Slider music)
    {
        volumeSilder = effects;
        musicSilder = music;
        if (Source(EffectsChild, "effects") is { } e) effects.SetValueWithoutNotify(e.Volume);
        if (Source(MusicChild, "music") is { } m) music.SetValueWithoutNotify(m.Volume);
    }

    AudioSource? Source(int child, string role)
    {
        var source = child < Owner.ChildCount ? Owner.GetChild(child).GetBehaviour<AudioSource>() : null;
        if (source == null) Log.Error($"Sound manager on '{Owner.Path}' has no {role} source at child {child}.");
        return source;
    }

    /// <summary>Effects slider handler: stores the value, then applies the stored value to effects and results.</summary>
    public void changeVolume()
    {
        if (!Alive.Is(volumeSilder)) { Log.Error("Sound manager: no effects slider has been handed over."); return; }
        Prefs.SetFloat(GameConstants.fxVolume, volumeSilder!.Value);
        var fx = Source(EffectsChild, "effects");
        if (fx != null) fx.Volume = Prefs.GetFloat(GameConstants.fxVolume, 0.4f);
        var result = Source(ResultChild, "result");
        if (result != null) result.Volume = Prefs.GetFloat(GameConstants.fxVolume, 0.4f);
    }

    /// <summary>Music slider handler: applies the slider's value to the music, then stores it.</summary>
    public void changeMusic_Vol()
    {
        if (!Alive.Is(musicSilder)) { Log.Error("Sound manager: no music slider has been handed over."); return; }
        var music = Source(MusicChild, "music");
        if (music != null) music.Volume = musicSilder!.Value;
        Prefs.SetFloat(GameConstants.musicVolume, musicSilder!.Value);
    }

    public void set_AudioListinerVolume(float temp)
    {
        if (!Alive.Is(volumeSilder)) { Log.Error("Sound manager: no effects slider has been handed over."); return; }
        volumeSilder!.Value = temp;
    }

    /// <summary>Puts the clip on the music source and plays it from its beginning, even if it is already playing.</summary>
    public void playMusic_Sound(AudioClip? temp)
    {
        var music = Source(MusicChild, "music");
        if (music == null) return;
        music.Clip = temp;
        music.Play();
    }

    /// <summary>Stops the music (a stop, not a pause: the position is not kept).</summary>
    public void gp_Sound_Stop() => Source(MusicChild, "music")?.Stop();

    /// <summary>Plays the music source's clip again, from its beginning.</summary>
    public void gp_Sound_Resume() => Source(MusicChild, "music")?.Play();

    public void buttonClickSound() => PlayOn(EffectsChild, "effects", buttonClick);

    public void CoinsAddedSound() => PlayOn(EffectsChild, "effects", CoinsAdded);

    /// <summary>Plays a driving effect over whatever the effects source plays, at its volume times <paramref name="scale"/>.</summary>
    public void drivingEffect(AudioClip? clip, float scale = 1f) => Source(EffectsChild, "effects")?.PlayOneShot(clip, Math.Clamp(scale, 0f, 1f));

    public void levelFail_Or_CompleteSound(AudioClip? temp) => PlayOn(ResultChild, "result", temp);

    public void levelFail_Or_CompleteSoundOff() => Source(ResultChild, "result")?.Stop();

    void PlayOn(int child, string role, AudioClip? clip)
    {
        var source = Source(child, role);
        if (source == null) return;
        source.Clip = clip;
        source.Play();
    }
}

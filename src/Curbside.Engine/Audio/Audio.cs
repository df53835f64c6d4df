using Curbside.Engine.Core;

namespace Curbside.Engine.Audio;

/// <summary>PCM sound held in memory: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name; given = samples; sampleCount = samples.Length; SampleRate = sampleRate; Channels = channels;
    }

    /// <summary>
    /// A clip whose samples are made on first use (by <see cref="Samples"/>, on whichever thread asks
    /// first): its length is known at once, so it can be handed out, and played silently, before then.
    /// </summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = 44100, int channels = 1)
    {
        Name = name; this.sampleCount = sampleCount; this.make = new Lazy<float[]>(make); SampleRate = sampleRate; Channels = channels;
    }

    readonly float[]? given;
    readonly Lazy<float[]>? make;
    readonly int sampleCount;

    public string Name { get; }
    public float[] Samples => given ?? make!.Value;
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => sampleCount / (float)(SampleRate * Channels);
    /// <summary>Free slot for the audio backend's own buffer of this clip.</summary>
    public object? BackendData { get; set; }
    public override string ToString() => Name;
}

/// <summary>One playing voice of an audio source, as the backend provides it.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume);
    void PlayOneShot(AudioClip clip, float volume);
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
    /// <summary>Playback rate of the playing clip as a ratio (1 = as recorded, 2 = an octave up); a backend without it ignores it.</summary>
    void SetPitch(float pitch) { }
    bool IsPlaying { get; }
}

public interface IAudioBackend : IDisposable
{
    string Name { get; }
    IAudioVoice CreateVoice();
    float MasterVolume { get; set; }
}

/// <summary>Plays nothing, but keeps time so that "is playing" reads as it would with sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Func<double> clock;
    public SilentAudioBackend(Func<double> clock) { this.clock = clock; }
    public string Name => "silent";
    public float MasterVolume { get; set; } = 1f;
    public IAudioVoice CreateVoice() => new Voice(clock);
    public void Dispose() { }

    sealed class Voice : IAudioVoice
    {
        readonly Func<double> clock;
        double endsAt = double.NegativeInfinity;
        double pausedLeft;
        bool loop, paused;
        public Voice(Func<double> clock) { this.clock = clock; }
        public void Play(AudioClip clip, bool loop, float volume)
        {
            this.loop = loop; paused = false;
            endsAt = clock() + clip.Length;
        }
        public void PlayOneShot(AudioClip clip, float volume)
        {
            if (!loop || !IsPlaying) endsAt = Math.Max(IsPlaying ? endsAt : 0, clock() + clip.Length);
        }
        public void Stop() { endsAt = double.NegativeInfinity; loop = false; paused = false; }
        public void Pause() { if (IsPlaying) { paused = true; pausedLeft = endsAt - clock(); } }
        public void Resume() { if (paused) { paused = false; endsAt = clock() + pausedLeft; } }
        public void SetVolume(float volume) { }
        public bool IsPlaying => !paused && (loop && endsAt > double.NegativeInfinity || clock() < endsAt);
        public void Dispose() { }
    }
}

/// <summary>The world's audio: the backend in use and the listener's volume.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly SilentAudioBackend silent;
    IAudioBackend backend;

    internal AudioSystem(World world)
    {
        silent = new SilentAudioBackend(() => world.Time.UnscaledTime);
        backend = silent;
    }

    /// <summary>The platform's sound output, or the world's own silent one.</summary>
    public IAudioBackend Backend => backend;

    /// <summary>Swaps in the attached platform's backend (null: silence); sources made after this play through it.</summary>
    internal void Use(IAudioBackend? b)
    {
        b ??= silent;
        b.MasterVolume = backend.MasterVolume;
        backend = b;
    }

    /// <summary>The listener's volume, 0..1, applied on top of every source.</summary>
    public float ListenerVolume
    {
        get => backend.MasterVolume;
        set => backend.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    public bool ListenerPaused { get; set; }

    /// <summary>Releases the world's own backend; a platform's backend is the platform's to release.</summary>
    public void Dispose() => silent.Dispose();
}

/// <summary>A sound emitter on a scene object: one clip at a time plus one-shots.</summary>
public class AudioSource : Behaviour
{
    public AudioClip? Clip;
    float volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    bool mute;
    IAudioVoice? voice;

    public float Volume
    {
        get => volume;
        set { volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); voice?.SetVolume(mute ? 0 : volume); }
    }

    /// <summary>Silences the source without stopping it; takes effect on what is playing now.</summary>
    public bool Mute
    {
        get => mute;
        set { mute = value; voice?.SetVolume(mute ? 0 : volume); }
    }

    float pitch = 1f;

    /// <summary>Playback rate as a ratio, 0.5..2 (an octave down to an octave up); takes effect on what is playing now.</summary>
    public float Pitch
    {
        get => pitch;
        set { pitch = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f; voice?.SetPitch(pitch); }
    }

    IAudioVoice Voice => voice ??= World.Audio.Backend.CreateVoice();

    public bool IsPlaying => voice?.IsPlaying ?? false;

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    /// <summary>Plays the clip from its beginning.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Voice.Play(Clip, Loop, mute ? 0 : volume);
        if (pitch != 1f) voice!.SetPitch(pitch);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Voice.PlayOneShot(clip, mute ? 0 : volume * volumeScale);
    }

    public void Stop() => voice?.Stop();
    public void Pause() => voice?.Pause();

    protected internal override void OnDisable() => voice?.Stop();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }

    protected override void OnCloned(Behaviour original) { voice = null; }
}

/*
 * Turns the engine's float clips into 16-bit MonoGame effects and plays them through voices.
 * TryCreate tests the device and hands back the backend, which then makes a voice for each
 * CreateVoice call. A voice asks the backend's EffectOf for the clip's effect, then plays an
 * instance of it, either as its one main sound or as an overlapping one-shot. The backend owns the
 * effects and a voice owns its instances, so disposing the backend ends the voices first and the
 * effects after them. Playback errors are caught in the voice and logged through PlayFailed.
 */
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Microsoft.Xna.Framework.Audio;

namespace Curbside.Desktop.Audio;

/// <summary>Plays clips through MonoGame's sound effects (OpenAL): one looping or single voice per source plus one-shots.</summary>
internal sealed class MonoGameAudioBackend : IAudioBackend
{
    readonly Log log;
    readonly List<Voice> voices = new();
    /// <summary>
    /// Set at the first failed call and not cleared, so a sound that fails every frame writes one
    /// log line per backend, not thousands.
    /// </summary>
    bool reportedPlayFailure;

    MonoGameAudioBackend(Log log) { this.log = log; }

    public string Name => "monogame";

    /// <summary>
    /// Opens the sound device. MonoGame reports a missing device on the first sound call, so a
    /// tiny silent effect is made here; any failure leaves the game silent with one log line.
    /// </summary>
    public static MonoGameAudioBackend? TryCreate(Log log)
    {
        try
        {
            // 882 zero bytes are 441 16-bit samples, 10 ms at 44100 Hz. The instance is made but
            // not played.
            var probe = new SoundEffect(new byte[441 * 2], 44100, AudioChannels.Mono);
            using (var inst = probe.CreateInstance()) inst.Volume = 0;
            probe.Dispose();
            return new MonoGameAudioBackend(log);
        }
        catch (NoAudioHardwareException)
        {
            log.Info("No sound device found: the game runs silent.");
        }
        catch (Exception e)
        {
            log.Info($"Sound could not start ({e.GetType().Name}: {e.Message}): the game runs silent.");
        }
        return null;
    }

    public float MasterVolume
    {
        get => SoundEffect.MasterVolume;
        // SoundEffect.MasterVolume is static, so this level applies to the whole process and not
        // just to this backend's voices.
        set => SoundEffect.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        voices.Add(v);
        return v;
    }

    sealed record Converted(MonoGameAudioBackend Owner, SoundEffect Effect);
    /// <summary>
    /// Keeps each effect made by EffectOf so that Dispose can free it; clips only refer to them.
    /// </summary>
    readonly List<SoundEffect> effects = new();

    /// <summary>The clip as a 16-bit sound effect, converted once per backend and kept on the clip.</summary>
    internal SoundEffect EffectOf(AudioClip clip)
    {
        // The owner and disposal checks reject an effect left on the clip by another backend or
        // already freed; the clip is then converted again. While the cached effect is valid, later
        // changes to the clip's samples are not heard.
        if (clip.BackendData is Converted c && c.Owner == this && !c.Effect.IsDisposed) return c.Effect;
        var samples = clip.Samples;
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float f = samples[i];
            // NaN becomes silence and values beyond full scale are clamped, since the cast to
            // short would otherwise garble them. 0.5 gives 16383 (0x3FFF), stored low byte first
            // as FF 3F; -1 gives -32767.
            short v = (short)(Math.Clamp(float.IsNaN(f) ? 0 : f, -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        // SoundEffect accepts rates from 8000 to 48000 Hz only. A channel count other than 2 is
        // treated as mono.
        var effect = new SoundEffect(bytes, Math.Clamp(clip.SampleRate, 8000, 48000), clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        clip.BackendData = new Converted(this, effect);
        effects.Add(effect);
        return effect;
    }

    void PlayFailed(Exception e)
    {
        if (reportedPlayFailure) return;
        reportedPlayFailure = true;
        log.Error($"A sound could not play: {e.GetType().Name}: {e.Message}");
    }

    public void Dispose()
    {
        // Walks a copy, because each voice removes itself from the list as it is disposed and
        // changing a list during its own foreach throws.
        foreach (var v in voices.ToArray()) v.Dispose();
        voices.Clear();
        foreach (var e in effects) { try { e.Dispose(); } catch (Exception) { } }
        effects.Clear();
    }

    sealed class Voice : IAudioVoice
    {
        readonly MonoGameAudioBackend owner;
        SoundEffectInstance? main;
        SoundEffect? mainEffect;
        readonly List<SoundEffectInstance> shots = new();
        float volume = 1f;

        public Voice(MonoGameAudioBackend owner) { this.owner = owner; }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            try
            {
                var effect = owner.EffectOf(clip);
                // A new instance is needed only when the effect changes. For the same effect the
                // old one is stopped first, so that Play starts it again from the beginning.
                if (main == null || mainEffect != effect)
                {
                    main?.Dispose();
                    main = effect.CreateInstance();
                    mainEffect = effect;
                }
                else main.Stop();
                this.volume = Math.Clamp(volume, 0f, 1f);
                main.IsLooped = loop;
                main.Volume = this.volume;
                // A pitch set before the first Play, or while another clip was playing, is carried
                // over to this instance here.
                main.Pitch = pitch;
                main.Play();
            }
            catch (Exception e) { owner.PlayFailed(e); }
        }

        public void PlayOneShot(AudioClip clip, float volume)
        {
            try
            {
                // Reuse a finished instance of the same clip; otherwise make one (a handful at most).
                var effect = owner.EffectOf(clip);
                SoundEffectInstance? inst = null;
                // Goes backwards so that RemoveAt does not shift entries still to be visited.
                // Playing instances are skipped; stopped ones that are not reused are freed only
                // while the list holds more than 8. With 10 stopped shots of other clips, two are
                // freed and the new one makes 9.
                for (int i = shots.Count - 1; i >= 0; i--)
                {
                    var s = shots[i];
                    if (s.State != SoundState.Stopped) continue;
                    if (inst == null && !s.IsDisposed && ReferenceEquals(effectOf.GetValueOrDefault(s), effect)) { inst = s; continue; }
                    if (shots.Count > 8) { effectOf.Remove(s); s.Dispose(); shots.RemoveAt(i); }
                }
                if (inst == null)
                {
                    inst = effect.CreateInstance();
                    effectOf[inst] = effect;
                    shots.Add(inst);
                }
                inst.Volume = Math.Clamp(volume, 0f, 1f);
                inst.Play();
            }
            catch (Exception e) { owner.PlayFailed(e); }
        }

        /// <summary>
        /// Tells which effect a one-shot instance was made from, so that PlayOneShot can match it
        /// to a clip. An entry must leave together with its instance when that is pruned.
        /// </summary>
        readonly Dictionary<SoundEffectInstance, SoundEffect> effectOf = new(ReferenceEqualityComparer.Instance);

        public void Stop()
        {
            try
            {
                main?.Stop();
                foreach (var s in shots) s.Stop();
            }
            catch (Exception e) { owner.PlayFailed(e); }
        }

        public void Pause()
        {
            try { if (main?.State == SoundState.Playing) main.Pause(); } catch (Exception e) { owner.PlayFailed(e); }
        }

        public void Resume()
        {
            // Only a paused main sound resumes; a stopped one stays stopped. One-shots take no
            // part in Pause or Resume.
            try { if (main?.State == SoundState.Paused) main.Resume(); } catch (Exception e) { owner.PlayFailed(e); }
        }

        public void SetVolume(float v)
        {
            volume = Math.Clamp(v, 0f, 1f);
            // Reaches the main sound only: one-shots keep the volume they were started with. The
            // next Play replaces this value with its own argument.
            try { if (main != null) main.Volume = volume; } catch (Exception e) { owner.PlayFailed(e); }
        }

        // MonoGame's pitch is in octaves, -1..1: a playback-rate ratio of 0.5..2.
        float pitch;

        public void SetPitch(float ratio)
        {
            // A ratio of 2 gives 1 and 0.5 gives -1; 4 would give 2 and is held at 1. Zero,
            // negative, NaN and infinite ratios count as 1, which is pitch 0.
            pitch = Math.Clamp(MathF.Log2(ratio > 0 && float.IsFinite(ratio) ? ratio : 1f), -1f, 1f);
            try { if (main != null) main.Pitch = pitch; } catch (Exception e) { owner.PlayFailed(e); }
        }

        public bool IsPlaying
        {
            get
            {
                try
                {
                    // A paused main sound does not count as playing, but a one-shot still sounding
                    // does.
                    if (main?.State == SoundState.Playing) return true;
                    foreach (var s in shots) if (s.State == SoundState.Playing) return true;
                }
                catch (ObjectDisposedException) { }
                return false;
            }
        }

        public void Dispose()
        {
            try
            {
                main?.Dispose();
                foreach (var s in shots) s.Dispose();
            }
            catch (Exception) { }
            main = null;
            shots.Clear();
            // Takes the voice off the backend's list, so a voice disposed early is not held until
            // the backend ends.
            owner.voices.Remove(this);
        }
    }
}

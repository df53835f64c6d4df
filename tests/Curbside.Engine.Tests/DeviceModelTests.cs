/*
 * Exercises the engine's device side without hardware: sounds, animation states, keys and pad,
 * quality levels and random numbers. Each test builds a small world, changes a device or
 * behaviour, and steps frames by hand, since playback time and key edges only move on with a
 * frame. RecordingBackend stands in for the sound device where a test must see the volumes sent to
 * it.
 */
using Curbside.Engine.Animation;
using Curbside.Engine.Audio;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests;

/// <summary>Audio sources on the silent backend, the animator, the input model, quality settings and the random generator.</summary>
public class DeviceModelTests
{
    /// <summary>
    /// Silence is enough, as only the length matters: one second at rate 1000 gives 1000 samples.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 1000) => new("beep", new float[(int)(seconds * rate)], rate);

    [Fact]
    public void AnAudioSourcePlaysForItsClipLengthInUnscaledTime()
    {
        using var world = TestKit.NewWorld(s => s.CreateObject("Speaker").Add<AudioSource>(a => a.Clip = Clip(1f)));
        var src = world.FindBehaviour<AudioSource>()!;
        Assert.False(src.IsPlaying);
        world.Time.TimeScale = 0; // a paused game still plays its sounds out
        src.Play();
        // Five frames reach 0.5 s of the one-second clip. The six after them reach 1.1 s, clear of
        // the end, so rounding cannot decide the result.
        world.Frames(5, 0.1f);
        Assert.True(src.IsPlaying);
        world.Frames(6, 0.1f);
        Assert.False(src.IsPlaying);

        src.Play();
        src.Stop();
        Assert.False(src.IsPlaying);

        // The same margin on both sides of a 0.5 s clip: still playing at 0.4 s, over at 0.6 s.
        src.PlayOneShot(Clip(0.5f));
        world.Frames(4, 0.1f);
        Assert.True(src.IsPlaying);
        world.Frames(2, 0.1f);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // Three seconds is three times the clip's length, so only looping explains that it still
        // plays; deactivating the owner is what ends it.
        world.Frames(30, 0.1f);
        Assert.True(src.IsPlaying);
        src.Owner.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Its voices write each volume they are given into one shared list, so the order of the calls
    /// can be checked as well as their values.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<float> Volumes = new();
        public string Name => "recording";
        public float MasterVolume { get; set; } = 1f;
        public IAudioVoice CreateVoice() => new Voice(this);
        public void Dispose() { }

        sealed class Voice(RecordingBackend owner) : IAudioVoice
        {
            public bool IsPlaying { get; private set; }
            public void Play(AudioClip clip, bool loop, float volume) { IsPlaying = true; owner.Volumes.Add(volume); }
            /// <summary>
            /// Leaves IsPlaying alone: a one-shot is recorded but does not count as the voice's
            /// main sound.
            /// </summary>
            public void PlayOneShot(AudioClip clip, float volume) => owner.Volumes.Add(volume);
            public void Stop() => IsPlaying = false;
            public void Pause() { }
            public void Resume() { }
            public void SetVolume(float volume) => owner.Volumes.Add(volume);
            public void Dispose() { }
        }
    }

    [Fact]
    public void VolumeAndMuteReachTheVoiceThatIsPlaying()
    {
        using var world = TestKit.NewWorld(s => s.CreateObject("Speaker").Add<AudioSource>(a => { a.Clip = Clip(1f); a.Volume = 0.5f; }));
        var backend = new RecordingBackend();
        new FakePlatform { Audio = backend }.AttachTo(world);
        var src = world.FindBehaviour<AudioSource>()!;
        src.Play();
        src.Mute = true;
        src.PlayOneShot(Clip(0.1f), 0.5f);
        src.Mute = false;
        src.Volume = 7f;
        src.Volume = float.NaN;
        src.PlayOneShot(Clip(0.1f), 0.5f);
        // In order: Play sends 0.5, muting 0, the muted one-shot 0, unmuting 0.5 again, volume 7
        // is limited to 1, NaN becomes 0, and the last one-shot is 0.5 times that 0.
        Assert.Equal(new[] { 0.5f, 0f, 0f, 0.5f, 1f, 0f, 0f }, backend.Volumes);
    }

    [Fact]
    public void AnAnimatorPlaysStatesByNameAndKeepsARunningStateRunning()
    {
        using var world = TestKit.NewWorld(s => s.CreateObject("Walker").Add<Animator>(a => a.States = new() { "idle", "FemaleWalking" }));
        var anim = world.FindBehaviour<Animator>()!;
        Assert.Equal("idle", anim.CurrentState);
        anim.Play("FemaleWalking");
        world.Frames(30);
        Assert.Equal("FemaleWalking", anim.CurrentState);
        // Thirty frames of the default step, a sixtieth of a second, make half a second.
        Assert.Equal(0.5f, anim.StateTime, 3);
        anim.Play("FemaleWalking"); // already playing: keeps running
        Assert.Equal(0.5f, anim.StateTime, 3);
        // An unknown name is logged as an error and leaves the running state in place.
        anim.Play("Dance");
        Assert.Equal("FemaleWalking", anim.CurrentState);
        Assert.Contains("'Dance'", world.Errors());
        anim.Play("idle");
        // A real change of state starts its clock again from zero.
        Assert.Equal(0f, anim.StateTime);
    }

    [Fact]
    public void KeysAreHeldAndGoDownAndUpOnTheFramesTheyChange()
    {
        using var world = TestKit.NewWorld();
        var input = world.Input;
        var seen = new List<string>();
        void Frame()
        {
            // Input set between frames becomes visible when the world steps, so the state is read
            // after the frame. The three places stand for held, went down and went up, with a dash
            // for no.
            world.Frame(TestKit.Frame60);
            seen.Add($"{(input.GetKey(Key.Space) ? "H" : "-")}{(input.GetKeyDown(Key.Space) ? "D" : "-")}{(input.GetKeyUp(Key.Space) ? "U" : "-")}");
        }
        input.SetKey(Key.Space, true);
        Frame(); Frame();
        input.SetKey(Key.Space, false);
        Frame(); Frame();
        // A tap shorter than a frame still shows as one frame held.
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        Frame(); Frame();
        Assert.Equal(new[] { "HD-", "H--", "--U", "---", "HD-", "--U" }, seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackKeyIsEscapeOrThePadsBackEvenForATapShorterThanAFrame(bool pad)
    {
        using var world = TestKit.NewWorld();
        var input = world.Input;
        void Set(bool down) { if (pad) input.SetPadButton(PadButton.Back, down); else input.SetKey(Key.Escape, down); }
        // Pressed and released before any frame runs: the first frame must still report down and
        // held, the second only up, the third nothing.
        Set(true);
        Set(false);
        world.Frame(TestKit.Frame60);
        Assert.True(input.BackDown);
        Assert.True(input.BackHeld);
        world.Frame(TestKit.Frame60);
        Assert.True(input.BackUp);
        Assert.False(input.BackHeld);
        world.Frame(TestKit.Frame60);
        Assert.False(input.BackDown || input.BackUp);
    }

    [Fact]
    public void QualityLevelIsClampedAndRecordsWhetherExpensiveChangesApplyNow()
    {
        using var world = TestKit.NewWorld();
        var q = world.Platform.Quality;
        int changes = 0;
        q.Changed += _ => changes++;
        q.SetQualityLevel(1, false);
        Assert.Equal((1, false), (q.Level, q.LastApplyExpensive));
        // Too high a level ends at the last name's index and a negative one at 0; each of the
        // three calls raises Changed once.
        q.SetQualityLevel(99, true);
        Assert.Equal((q.Names.Length - 1, true), (q.Level, q.LastApplyExpensive));
        q.SetQualityLevel(-4);
        Assert.Equal(0, q.Level);
        Assert.Equal(3, changes);
        // With no names the last index would be -1, so the level has to settle at 0 instead.
        q.Names = Array.Empty<string>();
        q.SetQualityLevel(2); // no named levels: no crash
        Assert.Equal(0, q.Level);
    }

    [Fact]
    public void RandomIntegerRangeExcludesItsUpperBound()
    {
        using var world = TestKit.NewWorld();
        var rng = world.Platform.Random;
        var seen = new HashSet<int>();
        // With four possible values, 2000 draws make a missing one practically impossible, so the
        // set shows both ends of the range.
        for (int i = 0; i < 2000; i++) seen.Add(rng.Range(-1, 3));
        Assert.Equal(new[] { -1, 0, 1, 2 }, seen.Order());
        // An empty range gives back its lower bound.
        Assert.Equal(5, rng.Range(5, 5));

        // Two generators with the same seed must give the same sequence.
        var a = new Rng(42); var b = new Rng(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }
}

/*
 * Checks how a world deals with the platform it is attached to, from the headless default through
 * attaching and replacing to detaching. FakePlatform stands on the machine's side and records
 * device reads, vibrations and opened addresses, while the tests look at the world's screen, audio
 * and input. The listener volume is followed through both changes of backend, since it belongs to
 * the world and must outlast either one.
 */
using System.Numerics;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests;

/// <summary>The one seam between the engine and the machine: attaching, what the engine takes from the platform, detaching.</summary>
public class PlatformSeamTests
{
    [Fact]
    public void AWorldNobodyAttachedToIsHeadless()
    {
        // Nothing is attached, so the values below are the headless defaults. Requests still work:
        // a vibration is counted and an opened address is written to the log.
        using var world = TestKit.NewWorld();
        Assert.IsType<HeadlessPlatform>(world.Host);
        Assert.Equal(new Vector2(1280, 720), world.ScreenSize);
        Assert.Equal("silent", world.Audio.Backend.Name);
        Assert.False(world.Host.CanScreenshot);
        world.Platform.Vibrate();
        Assert.Equal(1, world.Platform.VibrationCount);
        Assert.True(world.Platform.OpenUrl("https://example.com/"));
        Assert.True(world.Log.Contains("Opening https://example.com/", LogLevel.Info));
    }

    [Fact]
    public void TheAttachedPlatformGivesTheScreenTheSoundAndTheInputAndGetsTheRequests()
    {
        using var world = TestKit.NewWorld();
        world.Audio.ListenerVolume = 0.4f;
        var sound = new SilentAudioBackend(() => 0);
        var platform = new FakePlatform { Audio = sound, ScreenSize = new Vector2(800, 600) }.AttachTo(world);
        Assert.Same(platform, world.Host);
        Assert.Same(sound, world.Audio.Backend);
        Assert.Equal(0.4f, sound.MasterVolume); // the listener's volume carries over

        // The screen is read when it is needed: a resized window is seen at once.
        Assert.Equal(new Vector2(800, 600), world.ScreenSize);
        platform.ScreenSize = new Vector2(1024, 768);
        Assert.Equal(new Vector2(1024, 768), world.ScreenSize);

        // The devices are read at the start of each frame, before the input is sampled.
        platform.Devices = input => input.SetKey(Key.A, platform.Feeds == 2);
        world.Frame(TestKit.Frame60);
        Assert.False(world.Input.GetKey(Key.A));
        world.Frame(TestKit.Frame60);
        Assert.True(world.Input.GetKeyDown(Key.A));
        Assert.Equal(2, platform.Feeds);

        world.Platform.Vibrate();
        Assert.True(world.Platform.OpenUrl("https://example.com/privacy"));
        // A file address is refused before it reaches the platform, so only the https one appears
        // in Opened below.
        Assert.False(world.Platform.OpenUrl("file:///etc/passwd"));
        // Vibrate was called without a value, so 0.25 is what the world passes on by default.
        Assert.Equal(new[] { 0.25f }, platform.Vibrations);
        Assert.Equal(new[] { "https://example.com/privacy" }, platform.Opened);
    }

    [Fact]
    public void DetachingGoesBackToHeadlessAndOnlyTheAttachedPlatformCanBeDetached()
    {
        using var world = TestKit.NewWorld();
        var first = new FakePlatform { Audio = new SilentAudioBackend(() => 0), ScreenSize = new Vector2(640, 480) }.AttachTo(world);
        var second = new FakePlatform { ScreenSize = new Vector2(320, 200) }.AttachTo(world);
        Assert.Same(second, world.Host); // attaching again replaces the first
        Assert.NotSame(first.Audio, world.Audio.Backend);
        world.Frame(TestKit.Frame60);
        // Only the platform attached last is read; the replaced one gets no frame at all.
        Assert.Equal((0, 1), (first.Feeds, second.Feeds));

        // A platform that was replaced may still detach itself late, and that must not take its
        // successor away.
        world.Detach(first); // not attached: nothing happens
        Assert.Same(second, world.Host);

        // Set while the second platform is attached, so the check after detaching shows the volume
        // surviving the return to the silent backend.
        world.Audio.ListenerVolume = 0.3f;
        world.Detach(second);
        Assert.IsType<HeadlessPlatform>(world.Host);
        Assert.Equal(new Vector2(1280, 720), world.ScreenSize);
        Assert.Equal("silent", world.Audio.Backend.Name);
        Assert.Equal(0.3f, world.Audio.ListenerVolume);
        world.Frame(TestKit.Frame60);
        // The count is still 1 from before: a detached platform is no longer read, even though
        // frames go on.
        Assert.Equal(1, second.Feeds);
    }
}

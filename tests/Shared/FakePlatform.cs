using System.Numerics;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;

namespace Curbside.Testing;

/// <summary>
/// The platform the engine and game tests attach in place of a window: it records what the engine
/// asks of it (screenshots, rumble, addresses to open) and lets a test set the screen's size, the
/// sound output and what the devices do each frame.
/// </summary>
public sealed class FakePlatform : IPlatform
{
    World? world;

    public Vector2 ScreenSize { get; set; } = HeadlessPlatform.DefaultScreenSize;
    public IAudioBackend? Audio { get; init; }
    public bool CanScreenshot { get; set; } = true;

    /// <summary>Screenshots asked for, each with the frame it was asked in.</summary>
    public List<(long Frame, string Path)> Screenshots { get; } = new();
    public List<float> Vibrations { get; } = new();
    /// <summary>Addresses handed on to the browser.</summary>
    public List<string> Opened { get; } = new();
    /// <summary>When set, opening an address throws this (a desktop without a browser).</summary>
    public Exception? OpenFails { get; set; }
    /// <summary>What the devices do at the start of each frame, before the input is sampled.</summary>
    public Action<Input>? Devices { get; set; }
    public int Feeds { get; private set; }

    /// <summary>Attaches this platform to <paramref name="w"/> and returns it.</summary>
    public FakePlatform AttachTo(World w)
    {
        world = w;
        w.Attach(this);
        return this;
    }

    public void Screenshot(string path) => Screenshots.Add((world?.Time.FrameCount ?? -1, path));
    public void Vibrate(float seconds) => Vibrations.Add(seconds);

    public void OpenUrl(string absoluteUrl)
    {
        if (OpenFails != null) throw OpenFails;
        Opened.Add(absoluteUrl);
    }

    public void FeedInput(Input input)
    {
        Feeds++;
        Devices?.Invoke(input);
    }
}

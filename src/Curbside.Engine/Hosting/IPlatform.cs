using System.Numerics;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;

namespace Curbside.Engine.Hosting;

/// <summary>
/// What the machine the game runs on offers the engine: the screen, the sound output, the input
/// devices, screenshots, gamepad rumble and the browser. The host makes one and hands it to
/// <see cref="World.Attach"/> once; the engine asks it for what it needs, when it needs it.
/// </summary>
public interface IPlatform
{
    /// <summary>Size of the drawing surface in pixels; read whenever a layout needs it.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The sound output, read once when the platform is attached; null plays silently. The platform owns it.</summary>
    IAudioBackend? Audio { get; }

    /// <summary>Whether frames are drawn, so that <see cref="Screenshot"/> has something to write.</summary>
    bool CanScreenshot { get; }

    /// <summary>Writes a PNG of what the window shows once the current frame is drawn.</summary>
    void Screenshot(string path);

    /// <summary>Rumbles a connected gamepad for about <paramref name="seconds"/>.</summary>
    void Vibrate(float seconds);

    /// <summary>Hands an absolute http or https address, already checked by the engine, to the desktop's browser.</summary>
    void OpenUrl(string absoluteUrl);

    /// <summary>
    /// Writes what the devices did since the last frame (keys, pointer, gamepad, the window's focus)
    /// into <paramref name="input"/>. Called at the start of every frame, before the input is sampled.
    /// </summary>
    void FeedInput(Input input);
}

/// <summary>
/// The platform of a run without a window, and of a world nobody has attached a platform to: a
/// screen of a fixed size that nobody sees, silence, no devices, no screenshots, no rumble and no
/// browser (the engine still logs the address it was asked to open).
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    public HeadlessPlatform() : this(DefaultScreenSize) { }
    public HeadlessPlatform(Vector2 screenSize) { ScreenSize = screenSize; }

    /// <summary>The size the layouts are made for (1280x720 unless the host asks for another).</summary>
    public Vector2 ScreenSize { get; set; }
    public IAudioBackend? Audio => null;
    public bool CanScreenshot => false;
    public void Screenshot(string path) { }
    public void Vibrate(float seconds) { }
    public void OpenUrl(string absoluteUrl) { }
    public void FeedInput(Input input) { }
}

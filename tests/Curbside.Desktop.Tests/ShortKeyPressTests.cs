using Curbside.Desktop.Window;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Microsoft.Xna.Framework.Input;

namespace Curbside.Desktop.Tests;

/// <summary>A key pressed and let go between two reads of the keyboard still counts as a press.</summary>
public class ShortKeyPressTests
{
    [Fact]
    public void A_tap_between_two_frames_is_a_press_of_one_frame_and_a_held_key_reads_as_held()
    {
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        var devices = new DeviceInput();
        var none = new KeyboardState();

        // Down and up again before the frame read the keyboard: only the window's key-down saw it.
        devices.NoteKeyDown(Keys.Enter);
        devices.FeedKeys(world.Input, none);
        world.Frame(1f / 60f);
        Assert.True(world.Input.GetKeyDown(Key.Enter));
        devices.FeedKeys(world.Input, none);
        world.Frame(1f / 60f);
        Assert.False(world.Input.GetKey(Key.Enter));

        // Held across frames (its key repeats included): held, and let go once.
        devices.NoteKeyDown(Keys.W);
        devices.FeedKeys(world.Input, new KeyboardState(Keys.W));
        world.Frame(1f / 60f);
        devices.NoteKeyDown(Keys.W);
        devices.FeedKeys(world.Input, new KeyboardState(Keys.W));
        world.Frame(1f / 60f);
        Assert.True(world.Input.GetKey(Key.W) && !world.Input.GetKeyDown(Key.W));
        devices.FeedKeys(world.Input, none);
        world.Frame(1f / 60f);
        Assert.True(world.Input.GetKeyUp(Key.W));
        devices.FeedKeys(world.Input, none);
        world.Frame(1f / 60f);
        Assert.False(world.Input.GetKey(Key.W));
    }
}

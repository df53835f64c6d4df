using System.Numerics;
using Curbside.Content.Classic;
using Curbside.Content.Levels;
using Curbside.Engine.Core;
using Curbside.Game.Classic;
using Curbside.Game.LevelPlay;

namespace Curbside.Content;

/// <summary>
/// A scene put into the same state of play on every run, for measuring: a level of the level
/// scene with its objective acknowledged and the vehicle driving, a classic level with the vehicle
/// driving, or any other scene as it sits. Steps of 1/60 s and the fixed input below make every
/// run the same frame for frame.
/// </summary>
public sealed class PlayState
{
    /// <summary>Frames of each half of the drive: forward along a curve, then back along it.</summary>
    public const int DriveHalfFrames = 180;

    /// <summary>
    /// Throttle and steering <paramref name="frame"/> frames into the drive: forward along a gentle
    /// curve, then backwards along it. After each such stretch the vehicle is put back where it
    /// started, so every stretch meets the same things and the vehicle never ends up against a wall.
    /// </summary>
    public static Vector2 DriveInput(int frame) =>
        (frame / DriveHalfFrames) % 2 == 0 ? new Vector2(0.6f, 0.3f) : new Vector2(-0.6f, 0.3f);

    public PlayState(string scene, int level = 0)
    {
        Scene = scene;
        Level = level;
    }

    public string Scene { get; }
    /// <summary>The level played (1 to 10) in the level scene or the classic level; 0 for other scenes.</summary>
    public int Level { get; }
    public bool Drives => Level > 0;
    bool acknowledged;
    int driveFrame;
    Transform? vehicle;
    Vector3 startPosition;
    Quaternion startRotation;

    public string Label => Level > 0 ? $"{Scene} {Level}" : Scene;

    /// <summary>What <c>all</c> measures: the ten levels, the first classic level and the main menu.</summary>
    public static IReadOnlyList<PlayState> All()
    {
        var all = new List<PlayState>();
        for (int i = 1; i <= LevelTable.Count; i++) all.Add(new PlayState(Level1Scene.Name, i));
        all.Add(new PlayState(AllLevelScene.Name, 1));
        all.Add(new PlayState(MainMenuScene.Name));
        return all;
    }

    /// <summary>
    /// The states a name stands for: <c>all</c>; the level scene (every level) or <c>Level1:N</c>
    /// for one level; the classic level (level 1) or <c>"All Level:N"</c>; any other scene by name.
    /// </summary>
    public static IReadOnlyList<PlayState> For(string name)
    {
        if (string.Equals(name, "all", StringComparison.OrdinalIgnoreCase)) return All();
        string scene = name;
        int level = 0;
        int colon = name.LastIndexOf(':');
        if (colon > 0 && int.TryParse(name.AsSpan(colon + 1), out int n) && n >= 1 && n <= LevelTable.Count)
        {
            scene = name[..colon];
            level = n;
        }
        if (scene == Level1Scene.Name && level == 0)
        {
            var levels = new List<PlayState>();
            for (int i = 1; i <= LevelTable.Count; i++) levels.Add(new PlayState(scene, i));
            return levels;
        }
        if (scene == AllLevelScene.Name && level == 0) level = 1;
        if (scene != Level1Scene.Name && scene != AllLevelScene.Name) level = 0;
        return new[] { new PlayState(scene, level) };
    }

    /// <summary>Why <paramref name="name"/> names nothing to play: a level a scene does not have, or no such scene.</summary>
    public static string Problem(string name, Func<string, bool> sceneExists)
    {
        int colon = name.LastIndexOf(':');
        if (colon > 0 && sceneExists(name[..colon]))
        {
            string scene = name[..colon], level = Curbside.Engine.Core.Log.Clean(name[(colon + 1)..]);
            return scene == Level1Scene.Name || scene == AllLevelScene.Name
                ? $"level {level} does not exist: '{scene}' has levels 1 to {LevelTable.Count}"
                : $"'{Curbside.Engine.Core.Log.Clean(scene)}' has no levels to choose";
        }
        return $"no scene named '{Curbside.Engine.Core.Log.Clean(name)}'";
    }

    /// <summary>Sets the prefs that choose the level and loads the scene.</summary>
    public bool Enter(World world)
    {
        world.Input.ScriptDrive = null;
        acknowledged = false;
        driveFrame = 0;
        vehicle = null;
        if (Scene == Level1Scene.Name && Level > 0) world.Prefs.SetInt("Selected_level", Level);
        if (Scene == AllLevelScene.Name && Level > 0) world.Prefs.SetInt("levelNum", Level);
        return world.Scenes.LoadNow(Scene);
    }

    /// <summary>Before each frame: acknowledges the level's objective when it shows, and drives once play is on.</summary>
    public void BeforeFrame(World world)
    {
        if (!Drives) return;
        if (Scene == Level1Scene.Name)
        {
            var c = Gameplay_Script_Handler.gsh;
            if (c == null) return;
            if (c.objective_dailoug.ActiveSelf) { world.Input.ScriptDrive = null; c.Ok_dailoug_pressed(); acknowledged = true; return; }
            if (!acknowledged) return;
        }
        if (Scene == AllLevelScene.Name && world.FindBehaviour<Game_Manager>() is { Waiting: true } classic)
        {
            // The classic level's first words: GO.
            world.Input.ScriptDrive = null;
            classic.GoBtn();
            return;
        }
        if (driveFrame == 0)
        {
            vehicle = (world.FindWithTag("Player") ?? world.FindWithTag("Cart"))?.Transform;
            if (vehicle != null) { startPosition = vehicle.Position; startRotation = vehicle.Rotation; }
        }
        else if (driveFrame % (2 * DriveHalfFrames) == 0 && vehicle != null)
        {
            vehicle.SetPositionAndRotation(startPosition, startRotation);
            world.Physics.ResetBody(vehicle.Owner);
        }
        world.Input.ScriptDrive = DriveInput(driveFrame++);
    }

    /// <summary>Leaves the state: no input is left behind for the next scene.</summary>
    public static void Leave(World world) => world.Input.ScriptDrive = null;
}

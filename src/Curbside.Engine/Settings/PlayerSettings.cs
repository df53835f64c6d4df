using System.Text.Json;
using System.Text.Json.Serialization;
using Curbside.Engine.Core;

namespace Curbside.Engine.Settings;

public enum FullscreenMode { Borderless, Exclusive }

/// <summary>When the on-screen driving controls are drawn: auto shows them after a click where they sit and hides them while keys or a gamepad drive.</summary>
public enum OnScreenControls { Auto, On, Off }

/// <summary>
/// The player's own settings (controls, display, play options): a small JSON file of their own, apart
/// from the game's preferences, so a reset or a damaged file here never touches the saved progress.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;
    /// <summary>The key and gamepad bindings, over the action set the settings were read against.</summary>
    public ActionMap Controls { get => controls ??= new ActionMap(); set => controls = value; }
    // Null until the file sets it: a file without controls gets every default, gamepad buttons included.
    ActionMap? controls;
    /// <summary>Pause the level when the window loses focus or the gamepad in use goes away.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
    /// <summary>Size of the interface relative to its design size, 0.75..2.</summary>
    public float UiScale { get; set; } = 1f;
    public FullscreenMode FullscreenMode { get; set; } = FullscreenMode.Borderless;
    /// <summary>Frames per second at most; 0 follows the display's refresh rate.</summary>
    public int FrameRateCap { get; set; }
    public bool ShowFps { get; set; }
    public bool ShowMinimap { get; set; } = true;
    public OnScreenControls OnScreenControls { get; set; } = OnScreenControls.Auto;
    /// <summary>The minimap turns so that the player's heading is up (false: north stays up and the player's arrow turns).</summary>
    public bool MinimapHeadingUp { get; set; } = true;
    /// <summary>Ask the store for a newer version in the background.</summary>
    public bool CheckForUpdates { get; set; } = true;

    /// <summary>Where this was loaded from and is saved to; null keeps it in memory.</summary>
    [JsonIgnore] public string? Path { get; private set; }

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Brings every value into range; the controls are read against <paramref name="actions"/>.</summary>
    public PlayerSettings Normalize(ActionSet actions)
    {
        Controls = controls == null ? actions.Defaults() : controls.Normalize(actions);
        UiScale = float.IsFinite(UiScale) ? Math.Clamp(UiScale, 0.75f, 2f) : 1f;
        if (FrameRateCap != 0) FrameRateCap = Math.Clamp(FrameRateCap, 30, 500);
        if (!Enum.IsDefined(FullscreenMode)) FullscreenMode = FullscreenMode.Borderless;
        if (!Enum.IsDefined(OnScreenControls)) OnScreenControls = OnScreenControls.Auto;
        Format = CurrentFormat;
        return this;
    }

    /// <summary>Brings every value into range after a change, over the action set the controls already have.</summary>
    public PlayerSettings Normalize() => Normalize(Controls.Set);

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads settings from text; throws <see cref="JsonException"/> on a malformed file.</summary>
    public static PlayerSettings FromJson(string text, ActionSet actions) =>
        (JsonSerializer.Deserialize<PlayerSettings>(text, Json) ?? throw new JsonException("the file holds no settings")).Normalize(actions);

    /// <summary>Why these settings are not saved this run (the file there could not be read and is left alone), or null.</summary>
    [JsonIgnore] public string? SaveBlocked { get; private set; }

    /// <summary>Keeps setting changes of this run in memory only.</summary>
    public void BlockSaving(string reason) => SaveBlocked ??= reason;

    public const string UnreadableNotice = "Your settings file could not be opened, so the default settings are used and changes to them will not be saved until you restart the game.";

    /// <summary>
    /// Loads the settings at <paramref name="path"/> (null: defaults in memory). A missing file gives
    /// the defaults; a damaged one is moved aside under a new name, logged, and the defaults used;
    /// one that cannot be read at all is left where it is and not overwritten this run. The controls
    /// are read against <paramref name="actions"/>.
    /// </summary>
    public static PlayerSettings Load(string? path, ActionSet actions, Log log, PlayerNotices? notices = null)
    {
        if (path == null) return new PlayerSettings().Normalize(actions);
        DataFile.RemoveLeftover(DataFile.WriteTarget(path) + ".tmp", log);
        PlayerSettings s;
        var status = DataFile.TryRead(path, DataFile.SaveCap, out var bytes, out string why);
        if (status == FileReadStatus.Unreadable)
        {
            log.Error($"The settings file {path} could not be read ({why}); it is left as it is, the default settings are used and setting changes are not saved until the game quits.");
            notices?.Post(UnreadableNotice);
            s = new PlayerSettings().Normalize(actions);
            s.SaveBlocked = $"{path} could not be read ({why})";
            s.Path = path;
            return s;
        }
        if (status == FileReadStatus.Read && NewerFormat(bytes) is int format)
        {
            // A later version's file is no damage: it stays as it is, and this run saves no settings.
            log.Error($"The settings file {path} was saved by a newer version of the game (format {format}); it is left as it is, the default settings are used and setting changes are not saved this run.");
            notices?.Post(NewerNotice);
            s = new PlayerSettings().Normalize(actions);
            s.SaveBlocked = $"{path} was saved by a newer version of the game";
            s.Path = path;
            return s;
        }
        try
        {
            s = status == FileReadStatus.Read ? FromJson(new System.Text.UTF8Encoding(false, true).GetString(DataFile.WithoutBom(bytes)), actions) : new PlayerSettings().Normalize(actions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or System.Text.DecoderFallbackException)
        {
            s = new PlayerSettings().Normalize(actions);
            if (DataFile.SetAside(path, "damaged", out string aside, out string error))
                log.Error($"The settings file {path} could not be read ({e.Message}); it was kept as {System.IO.Path.GetFileName(aside)} and the default settings are used.");
            else
            {
                // Nothing moved: the damaged file stays, and no save may overwrite it.
                log.Error($"The settings file {path} could not be read ({e.Message}) nor moved aside ({error}); the default settings are used and setting changes are not saved this run.");
                s.SaveBlocked = $"{path} could not be read nor moved aside";
            }
        }
        s.Path = path;
        return s;
    }

    public const string NewerNotice = "Your settings are from a newer version of Curbside, so they were left as they are: the default settings are used and changes to them will not be saved this run.";

    /// <summary>The format of a settings file written by a later version, or null.</summary>
    static int? NewerFormat(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (string.Equals(p.Name, nameof(Format), StringComparison.OrdinalIgnoreCase)
                    && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int f) && f > CurrentFormat)
                    return f;
        }
        catch (JsonException) { /* damaged: the reading below says so */ }
        return null;
    }

    /// <summary>Writes the file atomically (a temporary file, then a rename). False when it could not be written.</summary>
    public bool Save(Log log)
    {
        if (Path == null) return true;
        if (SaveBlocked != null)
        {
            log.Error($"The settings are not saved this run: {SaveBlocked}.");
            return false;
        }
        try
        {
            DataFile.SaveAtomically(Path, System.Text.Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The settings could not be saved to {Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves the file at <paramref name="path"/> aside (if any) and writes the defaults there.</summary>
    public static PlayerSettings Reset(string path, ActionSet actions, Log log)
    {
        if (File.Exists(path))
        {
            if (DataFile.SetAside(path, "old", out string aside, out string error)) log.Info($"The settings were reset; the old file was kept as {System.IO.Path.GetFileName(aside)}.");
            else log.Error($"The old settings file could not be moved aside: {error}");
        }
        var s = new PlayerSettings().Normalize(actions);
        s.Path = path;
        s.Save(log);
        return s;
    }
}

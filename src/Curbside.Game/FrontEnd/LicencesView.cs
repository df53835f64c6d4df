using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;

namespace Curbside.Game.FrontEnd;

/// <summary>
/// The licences dialog of the about screen: the third-party notices shipped beside the program,
/// a page at a time. Page Up / Page Down, Home / End and the dialog's buttons scroll it; Back closes it.
/// </summary>
public class LicencesView : Behaviour
{
    /// <summary>The file a release carries beside the program.</summary>
    public const string NoticesFile = "THIRD-PARTY-NOTICES.txt";
    /// <summary>The folder a build from the sources carries instead: one notice a file.</summary>
    public const string NoticesFolder = "notices";

    public SceneObject? dialog;
    public Text? body;
    public Text? position;
    public int visibleLines = 24;
    /// <summary>Longer lines are broken at a space before this many characters.</summary>
    public int columns = 110;
    /// <summary>Where the notices are looked for; the program's folder unless a test says otherwise.</summary>
    public string folder = AppContext.BaseDirectory;

    List<string>? lines;
    int top;

    public int Top => top;
    public int LineCount => lines?.Count ?? 0;

    public void Open()
    {
        lines ??= Wrap(Load(folder, World.Log), columns);
        top = 0;
        dialog?.SetActive(true);
        Show();
    }

    public void Close() => dialog?.SetActive(false);

    public void ScrollLines(int count)
    {
        if (lines == null) return;
        top = Math.Clamp(top + count, 0, Math.Max(0, lines.Count - visibleLines));
        Show();
    }

    public void PageUp() => ScrollLines(-(visibleLines - 2));
    public void PageDown() => ScrollLines(visibleLines - 2);

    protected override void Update()
    {
        if (dialog == null || !dialog.ActiveSelf) return;
        var input = Input;
        if (input.BackDown) { Close(); return; }
        if (input.GetKeyDown(Key.PageDown)) PageDown();
        else if (input.GetKeyDown(Key.PageUp)) PageUp();
        else if (input.GetKeyDown(Key.End)) ScrollLines(int.MaxValue / 2);
        else if (input.GetKeyDown(Key.Home)) ScrollLines(-(int.MaxValue / 2));
    }

    void Show()
    {
        if (lines == null) return;
        int end = Math.Min(lines.Count, top + visibleLines);
        if (body != null) body.Value = string.Join("\n", lines.GetRange(top, end - top));
        if (position != null)
            position.Value = lines.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"Lines {top + 1}–{end} of {lines.Count}");
    }

    /// <summary>
    /// The notices in <paramref name="folder"/>: the release's one file, or else the build's folder of
    /// notices joined in name order; a line saying so when neither is there or readable.
    /// </summary>
    public static string Load(string folder, Log? log = null)
    {
        try
        {
            var file = Path.Combine(folder, NoticesFile);
            if (File.Exists(file)) return File.ReadAllText(file);
            var dir = Path.Combine(folder, NoticesFolder);
            if (Directory.Exists(dir))
            {
                var parts = Directory.GetFiles(dir, "*.txt").OrderBy(p => p, StringComparer.Ordinal).Select(File.ReadAllText);
                return "Curbside is under the MIT licence (LICENSE). It uses the components below, each under its own licence.\n\n\n"
                    + string.Join("\n\n", parts);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Cannot read the licence notices in {folder}: {e.Message}");
            return "The licence notices could not be read: " + e.Message;
        }
        log?.Info($"No licence notices in {folder}.");
        return $"The licence notices ({NoticesFile}) are not in the game's folder.";
    }

    /// <summary>Splits <paramref name="text"/> into lines of at most <paramref name="width"/> characters, breaking at spaces where it can.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var result = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = raw.TrimEnd().Replace('\t', ' ');
            while (line.Length > width)
            {
                int cut = line.LastIndexOf(' ', width);
                if (cut <= 0) cut = width;
                result.Add(line[..cut]);
                line = line[cut..].TrimStart();
            }
            result.Add(line);
        }
        while (result.Count > 0 && result[^1].Length == 0) result.RemoveAt(result.Count - 1);
        return result;
    }
}

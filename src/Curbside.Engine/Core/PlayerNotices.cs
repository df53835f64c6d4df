namespace Curbside.Engine.Core;

/// <summary>
/// Short plain-words notices for the player about their saved files (recovered from the backup,
/// could not be read, could not be saved). The menu shows each once; the log has the details.
/// </summary>
public sealed class PlayerNotices
{
    readonly List<string> pending = new();
    readonly HashSet<string> posted = new(StringComparer.Ordinal);

    public int Count => pending.Count;

    /// <summary>Queues a notice; the same text is queued once per run.</summary>
    public void Post(string text)
    {
        if (posted.Add(text)) pending.Add(text);
    }

    /// <summary>The notices not yet shown, oldest first; they count as shown from now on.</summary>
    public List<string> Take()
    {
        var all = new List<string>(pending);
        pending.Clear();
        return all;
    }
}

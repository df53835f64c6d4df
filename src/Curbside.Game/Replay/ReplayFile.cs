using System.Globalization;
using System.Numerics;

namespace Curbside.Game.Replay;

/// <summary>Small pieces of a replay script: quoting, numbers and the poses in it.</summary>
public static class ReplayFile
{
    /// <summary>A script argument: as it is when it needs no quotes, otherwise in double quotes with \" and \\.</summary>
    public static string Quote(string text)
    {
        if (text.Length > 0 && !text.Any(c => char.IsWhiteSpace(c) || c == '"' || c == '#' || c == '\\')) return text;
        return "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>The heading about the vertical axis, in degrees, of a rotation.</summary>
    public static float Yaw(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }

    public static Quaternion FromYaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));

    /// <summary>A recorded pose: level seconds, position and heading.</summary>
    public readonly record struct Pose(double Seconds, Vector3 Position, float Yaw);

    /// <summary>The poses of a replay's text, in order (lines that are not poses are passed over).</summary>
    public static List<Pose> Poses(string text)
    {
        var poses = new List<Pose>();
        foreach (var raw in text.Split('\n'))
        {
            if (!raw.StartsWith("pose ", StringComparison.Ordinal)) continue;
            var w = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length < 6) continue;
            if (double.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)
                && float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && float.TryParse(w[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                && float.TryParse(w[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var z)
                && float.TryParse(w[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var yaw))
                poses.Add(new Pose(t, new Vector3(x, y, z), yaw));
        }
        return poses;
    }

    /// <summary>The stops of a replay's text (its <c>mark</c> lines): "pick" or "drop" and the level seconds, in order.</summary>
    public static List<(string Kind, double Seconds)> Marks(string text)
    {
        var marks = new List<(string, double)>();
        foreach (var raw in text.Split('\n'))
        {
            if (!raw.StartsWith("mark ", StringComparison.Ordinal)) continue;
            var w = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length >= 3 && w[1] is "pick" or "drop" && double.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) marks.Add((w[1], t));
        }
        return marks;
    }

    /// <summary>The outcome on a replay's <c>replay-end</c> line: "complete", "fail" or "left", its seconds and coins; null without one.</summary>
    public static (string Outcome, float Seconds, int Coins)? End(string text)
    {
        int at = text.LastIndexOf("\nreplay-end ", StringComparison.Ordinal);
        if (at < 0) return null;
        var line = text[(at + 1)..].Split('\n')[0];
        var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length < 4) return null;
        if (!float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !int.TryParse(w[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c)) return null;
        return (w[1], s, c);
    }

    /// <summary>The game version on a replay's <c>replay-begin</c> line, or null.</summary>
    public static string? Version(string text)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith("replay-begin ", StringComparison.Ordinal))
                return line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1);
        return null;
    }
}

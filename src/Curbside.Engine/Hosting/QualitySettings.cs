namespace Curbside.Engine.Hosting;

/// <summary>Rendering quality: level, vertical sync count and anti-aliasing samples.</summary>
public sealed class QualitySettings
{
    public static readonly string[] DefaultNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    public string[] Names { get; set; } = DefaultNames;
    public int Level { get; private set; } = 3;
    public int VSyncCount { get; set; } = 1;
    public int AntiAliasing { get; set; }
    /// <summary>Whether the last level change asked for expensive changes (such as anti-aliasing) to apply now.</summary>
    public bool LastApplyExpensive { get; private set; }
    public event Action<QualitySettings>? Changed;

    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        Level = Math.Clamp(level, 0, Math.Max(0, Names.Length - 1));
        LastApplyExpensive = applyExpensiveChanges;
        Changed?.Invoke(this);
    }

    public void NotifyChanged() => Changed?.Invoke(this);
}

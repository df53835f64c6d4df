namespace Curbside.Engine;

// Persistence of the preferences store. Placeholder until the atomic file format lands.
public sealed partial class Prefs
{
    void LoadFromDisk() { }
    bool SaveToDisk() => true;
}

using System.Text.Json.Serialization;

namespace Curbside.Game.AppUpdate;

/// <summary>
/// The record the app-details API returns: one JSON object with exactly these member names.
/// Every member must be present and of its type; extra members are ignored.
/// </summary>
[Serializable]
public sealed class AppDetails
{
    [JsonRequired] public int AppId;
    [JsonRequired] public string AppName = "";
    [JsonRequired] public string AppPackage = "";
    [JsonRequired] public float AppVersion;
}

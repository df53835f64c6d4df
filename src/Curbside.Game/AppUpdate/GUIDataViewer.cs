using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;
using Curbside.Game.Config;

namespace Curbside.Game.AppUpdate;

/// <summary>
/// Runs the update check when its screen starts: shows the published version, and either the
/// up-to-date text or the update panel. The request runs in the background; the check's routine
/// waits for it while frames go on.
/// </summary>
public class GUIDataViewer : Behaviour
{
    /// <summary>Shows the published version, the full details, or the no-data text.</summary>
    public Text AppDetailsValues = null!;
    /// <summary>Shows the up-to-date text.</summary>
    public Text Result = null!;
    /// <summary>The update prompt; its buttons call <see cref="UpdateNow"/>, <see cref="Later"/> and <see cref="NoUpdate"/>.</summary>
    public SceneObject UpdatePanel = null!;

    public const string NoDataText = "No Data found...";
    public const string UpToDateText = "Your app is no Need to Update..";

    /// <summary>True from the first frame until the update check has ended, however it ended.</summary>
    public bool IsChecking { get; private set; }

    protected override void Start()
    {
        // The player can turn the check off in the settings; then nothing is asked of the network.
        if (!World.Settings.CheckForUpdates)
        {
            Log.Info("App details: the update check is turned off in the settings.");
            return;
        }
        IsChecking = true;
        StartRoutine(CheckForUpdate());
    }

    IEnumerator<Wait> CheckForUpdate()
    {
        try
        {
            yield return Wait.Seconds(0.2f);
            var fetch = ApiHelper.GetAppDetails();
            yield return Wait.Until(() => fetch.IsCompleted);
            var answer = fetch.Result;
            if (answer.Status == AppDetailsStatus.Failed) yield break;
            if (answer.Details is not { } details)
            {
                AppDetailsValues.Value = NoDataText;
                yield break;
            }
            AppDetailsValues.Value = details.AppVersion.ToString(CultureInfo.InvariantCulture);
            switch (ApiHelper.IsUpdate(details.AppVersion, Platform.Version))
            {
                case null:
                    Log.Info($"App details: the installed version '{Platform.Version}' is not a single decimal number; the update check ends here.");
                    break;
                // Only a newer version is offered; the same or an older one needs nothing.
                case true: UpdatePanel.SetActive(true); break;
                default: Result.Value = UpToDateText; break;
            }
        }
        finally { IsChecking = false; }
    }

    /// <summary>Fetches the record and shows all its fields; "No Data found..." when the API has none.</summary>
    public void GetData() => StartRoutine(ShowDetails());

    IEnumerator<Wait> ShowDetails()
    {
        var fetch = ApiHelper.GetAppDetails();
        yield return Wait.Until(() => fetch.IsCompleted);
        var answer = fetch.Result;
        if (answer.Status == AppDetailsStatus.Failed) yield break;
        if (answer.Details is not { } d)
        {
            AppDetailsValues.Value = NoDataText;
            yield break;
        }
        AppDetailsValues.Value = "AppId: " + d.AppId.ToString(CultureInfo.InvariantCulture)
            + "\nApp Name: " + d.AppName
            + "\nApp Package: " + d.AppPackage
            + "\nApp Version: " + d.AppVersion.ToString(CultureInfo.InvariantCulture)
            + "\n ";
    }

    /// <summary>Opens the game's listing page in the app store, and closes the prompt.</summary>
    public void UpdateNow()
    {
        Platform.OpenUrl(BuildSettings.Current.ListingPageUrl);
        UpdatePanel.SetActive(false);
    }

    public void NoUpdate() => Platform.Quit();

    /// <summary>Closes the prompt and goes on playing.</summary>
    public void Later() => UpdatePanel.SetActive(false);
}

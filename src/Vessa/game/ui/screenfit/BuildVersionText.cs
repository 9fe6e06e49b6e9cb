using KQ;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// Labels debug builds with their version, "Ver." + the app's version name + "(#" + the build number + ")", when it
/// starts; in a release build it removes the label's object.
/// </summary>
public sealed class BuildVersionText : Component
{
    /// <summary>The label's text for a version name and a build number.</summary>
    public static string Format(string versionName, string buildNumber) => "Ver." + versionName + "(#" + buildNumber + ")";

    protected override void OnStarted()
    {
        var config = BasicConfig.Instance;
        if (config is null || !config.IsDebugMode)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        var label = GetComponent<Text>();
        if (label is not null)
        {
            label.Content = Format(PluginManager.GetBundleVersion(), config.BuildNumber);
        }
    }
}

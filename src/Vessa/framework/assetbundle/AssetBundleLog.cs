using System.Globalization;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>The delivery's debug log "KQ.AssetBundle.AssetBundleLog", listed in the log viewer; made on first use.</summary>
public static class AssetBundleLog
{
    private static State Current => WorldRegistry.Current.Get<State>();

    public static KQDebug Debug => Current.Log ??= new KQDebug(typeof(AssetBundleLog).FullName!, true);

    /// <summary>The log's collected text, or the empty text while there is no log.</summary>
    public static string Output => Current.Log?.Output ?? string.Empty;

    public static void Add(object? log) => Debug.AddLog(log);

    public static void Format(string format, params object?[] logs) => Debug.AddLogFormat(format, logs);

    public static void Succeeded(string assetBundleName, string? assetName, bool isAlreadyLoaded)
    {
        if (!string.IsNullOrEmpty(assetName))
        {
            Format(isAlreadyLoaded ? "Load Cached: {0} - {1}" : "Load Succeeded: {0} - {1}", assetBundleName, assetName);
        }
        else
        {
            Format(isAlreadyLoaded ? "Load cached: {0}" : "Load Succeeded: {0}", assetBundleName);
        }
    }

    public static void Error(object? error, string assetBundleName, string? assetName)
    {
        var text = !string.IsNullOrEmpty(assetName)
            ? string.Format(CultureInfo.InvariantCulture, "{0}: {1} - {2}", error, assetBundleName, assetName)
            : string.Format(CultureInfo.InvariantCulture, "{0}: {1}", error, assetBundleName);
        Error(text);
    }

    public static void Error(object? log) => Format("<color=red>{0}</color>", log?.ToString());

    public static void AddLine() => Debug.AddLine();

    public static void LogKey(string key, object? log) => Debug.AddKey(key, log);

    /// <summary>Forgets the log; the next use makes a new, empty one.</summary>
    public static void Clear() => Current.Log = null;

    private sealed class State
    {
        public KQDebug? Log { get; set; }
    }
}

using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Three vibration strengths mapped to the platform's vibration: a length in milliseconds for a motor, or a system
/// sound on iOS. The desktop stands in for the motor: it records each request and publishes
/// <see cref="VibrationRequested"/> so the camera can shake for that long.
/// </summary>
public static class UniVibration
{
    /// <summary>How many of the latest requests <see cref="Requests"/> keeps.</summary>
    public const int RecordedRequestLimit = 64;

    /// <summary>The latest requests, oldest first.</summary>
    public static IReadOnlyList<VibrationRequest> Requests => WorldRegistry.Current.Get<RecordedRequests>().Items;

    public static void Vibrate(VibrationType vibrationType = VibrationType.Middle)
    {
        if (Application.IsIos)
        {
            VibrateIOS(vibrationType);
        }
        else
        {
            VibrateAndroid(vibrationType);
        }
    }

    private static void VibrateAndroid(VibrationType vibrationType)
    {
        var milliseconds = GetVibrationValue(vibrationType, isAndroid: true);
        var requests = WorldRegistry.Current.Get<RecordedRequests>().Items;
        if (requests.Count == RecordedRequestLimit)
        {
            requests.RemoveAt(0);
        }

        requests.Add(new VibrationRequest(vibrationType, milliseconds));
        World.Current?.Broker.Publish(new VibrationRequested(milliseconds));
    }

    private static void VibrateIOS(VibrationType vibrationType)
    {
        // No iOS build: the system sound has nowhere to play.
        EngineLog.Info($"Vibration as system sound {GetVibrationValue(vibrationType, isAndroid: false)}");
    }

    private static int GetVibrationValue(VibrationType vibrationType, bool isAndroid) => vibrationType switch
    {
        VibrationType.Short => isAndroid ? 10 : 1519,
        VibrationType.Middle => isAndroid ? 50 : 1102,
        VibrationType.Long => isAndroid ? 250 : 1350,
        _ => 0,
    };

    private sealed class RecordedRequests
    {
        public readonly List<VibrationRequest> Items = new(RecordedRequestLimit);
    }
}

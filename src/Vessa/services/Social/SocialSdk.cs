using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Stand-in for the social SDK on the desktop: it reports itself initialised at once and logs the initialisation
/// and each app activation, so the boot's calls and their order can be seen in the log.
/// </summary>
public static class SocialSdk
{
    // The service's state lasts for one run of the engine: the world's registry holds it.
    private static ServiceState State => WorldRegistry.Current.Get<ServiceState>();

    public static bool IsInitialized => State.IsInitialized;

    /// <summary>App activations reported since the engine started.</summary>
    public static int ActivationCount => State.ActivationCount;

    /// <summary>Initialises the SDK and then calls <paramref name="onInitialized"/>.</summary>
    public static void Initialize(Action? onInitialized = null)
    {
        State.IsInitialized = true;
        EngineLog.Info("Social SDK initialised.");
        onInitialized?.Invoke();
    }

    /// <summary>Reports that the app was opened; ignored before <see cref="Initialize"/>.</summary>
    public static void ActivateApp()
    {
        if (!State.IsInitialized)
        {
            EngineLog.Warning("Social SDK: app activation before initialisation ignored.");
            return;
        }

        State.ActivationCount++;
        EngineLog.Info("Social SDK: app activated.");
    }

    private sealed class ServiceState
    {
        public bool IsInitialized;
        public int ActivationCount;
    }
}

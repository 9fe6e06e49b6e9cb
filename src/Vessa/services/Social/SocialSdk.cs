using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Stand-in for the social SDK on the desktop: it reports itself initialised at once and logs the initialisation
/// and each app activation, so the boot's calls and their order can be seen in the log.
/// </summary>
public static class SocialSdk
{
    private static bool isInitialized;
    private static int activationCount;
    private static bool resetRegistered;

    public static bool IsInitialized => isInitialized;

    /// <summary>App activations reported since the engine started.</summary>
    public static int ActivationCount => activationCount;

    /// <summary>Initialises the SDK and then calls <paramref name="onInitialized"/>.</summary>
    public static void Initialize(Action? onInitialized = null)
    {
        RegisterReset();
        isInitialized = true;
        EngineLog.Info("Social SDK initialised.");
        onInitialized?.Invoke();
    }

    /// <summary>Reports that the app was opened; ignored before <see cref="Initialize"/>.</summary>
    public static void ActivateApp()
    {
        if (!isInitialized)
        {
            EngineLog.Warning("Social SDK: app activation before initialisation ignored.");
            return;
        }

        activationCount++;
        EngineLog.Info("Social SDK: app activated.");
    }

    private static void RegisterReset()
    {
        if (resetRegistered)
        {
            return;
        }

        resetRegistered = true;
        StaticResets.Register(static () =>
        {
            isInitialized = false;
            activationCount = 0;
            resetRegistered = false;
        });
    }
}

using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>Application-wide fixed values and the endpoints the server hands out.</summary>
public static class GameModel
{
    /// <summary>The layout's reference size, long side first.</summary>
    public static readonly Vector2 IdealScreenSize = new(1334f, 750f);

    /// <summary>The widest layout the screen-fit helpers allow, long side first.</summary>
    public static readonly Vector2 MaxScreenSize = new(1624f, 750f);

    /// <summary>The longest screen side, in pixels, that the game renders at.</summary>
    public const int MaxResolutionSize = 1920;

    public static float IdealAspectRate => IdealScreenSize.X / IdealScreenSize.Y;

    public static float MaxAspectRate => MaxScreenSize.X / MaxScreenSize.Y + 0.001f;

    private static string? resourceServerAddress;
    private static string? webviewServerAddress;
    private static string? resourceVersion;
    private static bool isTutorialEnd;
    private static int policyVersion = -1;
    private static bool resetRegistered;

    public static string? ResourceServerAddress => resourceServerAddress;

    public static string? WebviewServerAddress => webviewServerAddress;

    public static string? ResourceVersion => resourceVersion;

    public static bool IsTutorialEnd
    {
        get => isTutorialEnd;
        set
        {
            RegisterReset();
            isTutorialEnd = value;
        }
    }

    public static int PolicyVersion
    {
        get => policyVersion;
        set
        {
            RegisterReset();
            policyVersion = value;
        }
    }

    /// <summary>Takes the endpoints and resource version from the server's gate-open answer.</summary>
    public static void SetServerData(string? resourceServerAddress, string? webviewServerAddress, string? resourceVersion)
    {
        RegisterReset();
        GameModel.resourceServerAddress = resourceServerAddress;
        GameModel.webviewServerAddress = webviewServerAddress;
        GameModel.resourceVersion = resourceVersion;
    }

    // The values last for one run of the engine; a torn-down engine starts the next one from the defaults.
    private static void RegisterReset()
    {
        if (resetRegistered)
        {
            return;
        }

        resetRegistered = true;
        StaticResets.Register(static () =>
        {
            resourceServerAddress = null;
            webviewServerAddress = null;
            resourceVersion = null;
            isTutorialEnd = false;
            policyVersion = -1;
            resetRegistered = false;
        });
    }
}

using System.Numerics;
using KQ.Network;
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

    // The values last for one run of the engine; a torn-down engine starts the next one from the defaults.
    private static Values State => WorldRegistry.Current.Get<Values>();

    public static string? ResourceServerAddress => State.ResourceServerAddress;

    public static string? WebviewServerAddress => State.WebviewServerAddress;

    public static string? ResourceVersion => State.ResourceVersion;

    public static bool IsTutorialEnd
    {
        get => State.IsTutorialEnd;
        set => State.IsTutorialEnd = value;
    }

    public static int PolicyVersion
    {
        get => State.PolicyVersion;
        set => State.PolicyVersion = value;
    }

    /// <summary>Takes the resource and web-view endpoints and the resource version from the server's gate-open answer.</summary>
    public static void SetServerData(GateOpen.ResponseBody.BasicData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var state = State;
        state.ResourceServerAddress = data.EpRes;
        state.WebviewServerAddress = data.EpWebview;
        state.ResourceVersion = data.ResVer;
    }

    private sealed class Values
    {
        public string? ResourceServerAddress;
        public string? WebviewServerAddress;
        public string? ResourceVersion;
        public bool IsTutorialEnd;
        public int PolicyVersion = -1;
    }
}

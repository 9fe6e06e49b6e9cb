using KQ;
using KQ.Network;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The boot scene's component: it creates the game manager and, at the manager's first frame update, starts the
/// services in their fixed order and changes to the main game scene.
/// </summary>
public sealed class BootScene : Component
{
    /// <summary>The background track's own level, under the settings' BGM level: it stays behind the effects.</summary>
    public const float FieldTrackVolume = 0.3f;

    protected override void OnStarted()
    {
        // The loading picture from the very first frame: the boot's scene change then fades the title in from it.
        TransitionManager.Cover();
        GameManager.Instance.InitializedEvent += OnGameManagerInitialized;
    }

    private static void OnGameManagerInitialized() => ATTManager.Instance.Initialize(StartServices);

    private static void StartServices()
    {
        var ads = AdNetworkManager.Instance;
        ads.Initialize();
        ads.LoadBanner(ads.ShowBanner);
        FirebaseManager.Initialize(FirebaseManager.SendBootEvent, null);
        if (!IsDebugMode)
        {
            SocialSdk.Initialize(() =>
            {
                if (SocialSdk.IsInitialized)
                {
                    SocialSdk.ActivateApp();
                }
            });
        }

        GameAnalyticsManager.Initialize();
        GameAnalyticsManager.SendBootEvent();
        OpenGate();
        SoundManager.Instance?.PlayBGM(SEName.FieldTrack, FieldTrackVolume);
        SequenceManager.Instance.ChangeScene(SceneName.MainGame, true).Forget("changing to the main game scene");
    }

    // The server's endpoints and resource version; without a server (or when the gate stays shut) the defaults stay.
    private static void OpenGate()
        => new GateOpen().OnRequestAsObservable().Subscribe(
            static command =>
            {
                if (command?.ResponseData is { } data)
                {
                    GameModel.SetServerData(data);
                }
            },
            static result =>
            {
                if (result.Exception is NetworkException failure)
                {
                    EngineLog.Warning($"The gate did not open: {failure.ClientErrorType} (error {failure.ErrorId}, level {failure.ErrorLevel}).");
                }
            });

    // Without a build configuration the build counts as a release one: no developer features.
    private static bool IsDebugMode => BasicConfig.Instance?.IsDebugMode ?? false;
}

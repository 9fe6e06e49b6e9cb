using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The application-wide manager: created on first use on an object that survives scene changes, it sets the
/// frame rate, caps the rendering resolution, creates the sound manager and holds the player's progress record.
/// </summary>
public sealed class GameManager : Component
{
    private UserSaveData? userSaveData;
    private Action? initializedEvent;

    /// <summary>The one game manager; the first read creates and initialises it.</summary>
    public static GameManager Instance
    {
        get
        {
            var instance = WorldRegistry.Current.Find<GameManager>();
            if (!instance.IsAlive())
            {
                var sceneObject = new SceneObject(typeof(GameManager).FullName!);
                var created = sceneObject.AddComponent<GameManager>();
                WorldRegistry.Current.Set(created);
                instance = created;
                created.Initialize();
                sceneObject.DontDestroyOnLoad();
            }

            return instance!;
        }
    }

    /// <summary>
    /// The player's progress record. After <see cref="DeleteUserSaveData"/> the next read loads (or creates and
    /// stores) a fresh record, so a stage played in that window starts from a clear count of 0.
    /// </summary>
    public UserSaveData UserSaveData => userSaveData ??= LoadOrCreateUserSaveData();

    /// <summary>
    /// Callbacks that run once, in the order they were added, at the game manager's next frame update; then they are
    /// removed. A callback added while they run waits for the following frame update.
    /// </summary>
    public event Action InitializedEvent
    {
        add => initializedEvent += value;
        remove => initializedEvent -= value;
    }

    /// <summary>Removes the stored progress record and drops the loaded one.</summary>
    public void DeleteUserSaveData()
    {
        userSaveData?.Delete();
        userSaveData = null;
    }

    protected override void OnUpdate()
    {
        var callbacks = initializedEvent;
        if (callbacks is null)
        {
            return;
        }

        initializedEvent = null;
        foreach (var callback in callbacks.GetInvocationList())
        {
            try
            {
                ((Action)callback)();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, "An initialised-event callback of the game manager failed");
            }
        }
    }

    private void Initialize()
    {
        Time.TargetFrameRate = 60;
        SetScreenResolution();
        SingletonComponent<SoundManager>.CreateInstance();
        userSaveData ??= LoadOrCreateUserSaveData();
    }

    private static void SetScreenResolution()
    {
        var resolution = ScreenResolution.Capped(Screen.Width, Screen.Height, GameModel.MaxResolutionSize);
        if (resolution is { } capped)
        {
            Screen.SetResolution(capped.Width, capped.Height);
        }
    }

    private static UserSaveData LoadOrCreateUserSaveData()
    {
        var record = UserSaveData.Load();
        if (!UserSaveData.IsExist)
        {
            record.SetDefault();
            record.Save();
        }

        return record;
    }
}

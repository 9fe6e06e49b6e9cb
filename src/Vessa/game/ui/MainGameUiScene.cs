using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The root of the UI scene: holds the title, in-game and result screens and shows the ones that belong to the
/// game state. The scene is loaded anew at every stage start, so there is one per stage.
/// </summary>
public sealed class MainGameUiScene : SingletonComponent<MainGameUiScene>
{
    private UISetting[] settings = [];
    private TitleUI? title;
    private MainUI? main;
    private ResultUI? result;
    private Camera? mainCamera;
    private bool isInitialized;

    /// <summary>Which screen object is shown in which game state; one object may be listed for several states.</summary>
    public IReadOnlyList<UISetting> Settings => settings;

    public TitleUI Title => title ?? throw Unwired(nameof(Title));

    public MainUI Main => main ?? throw Unwired(nameof(Main));

    public ResultUI Result => result ?? throw Unwired(nameof(Result));

    /// <summary>The game scene's camera, as handed over at <see cref="Initialize"/>.</summary>
    public Camera? MainCamera => mainCamera;

    public bool IsInitialized => isInitialized;

    public void Bind(TitleUI titleScreen, MainUI mainScreen, ResultUI resultScreen, IEnumerable<UISetting> screenSettings)
    {
        title = titleScreen ?? throw new ArgumentNullException(nameof(titleScreen));
        main = mainScreen ?? throw new ArgumentNullException(nameof(mainScreen));
        result = resultScreen ?? throw new ArgumentNullException(nameof(resultScreen));
        ArgumentNullException.ThrowIfNull(screenSettings);
        var list = screenSettings.ToArray();
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is null)
            {
                throw new ArgumentException($"Setting {i} is empty.", nameof(screenSettings));
            }
        }

        settings = list;
    }

    /// <summary>Keeps the game camera and, the first time only, sets up the in-game screen.</summary>
    public void Initialize(Camera? camera)
    {
        mainCamera = camera;
        if (isInitialized)
        {
            return;
        }

        isInitialized = true;
        Main.Initialize();
    }

    /// <summary>Hides every screen, then shows those listed for <paramref name="state"/>; a state without entries shows none.</summary>
    public void ChangeUI(GameState state)
    {
        for (var i = 0; i < settings.Length; i++)
        {
            settings[i].UI.SetActive(false);
        }

        for (var i = 0; i < settings.Length; i++)
        {
            if (settings[i].State == state)
            {
                settings[i].UI.SetActive(true);
            }
        }
    }

    private InvalidOperationException Unwired(string part) => new($"{nameof(MainGameUiScene)} on \"{Name}\" has no {part} screen: bind its screens first.");

    /// <summary>A screen object and the game state in which it is shown.</summary>
    public sealed record UISetting
    {
        public UISetting(GameState state, SceneObject ui)
        {
            State = state;
            UI = ui ?? throw new ArgumentNullException(nameof(ui));
        }

        public GameState State { get; }

        public SceneObject UI { get; }
    }
}

using System.Globalization;
using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// The in-game screen: the tap area that takes the player's presses, the level label, the tutorial hint, the
/// recording finger image and the developer panel.
/// </summary>
/// <remarks>
/// On a keyboard, Space or Enter acts as a press on the tap area: the first of the two keys to go down while the screen
/// is shown sends a pointer-down on <see cref="OnPointerDownAsObservable"/>, and letting go of both sends the pointer-up
/// on <see cref="OnPointerUpAsObservable"/>, exactly as a mouse press and release there would. The key press carries a
/// pointer of its own (<see cref="KeyPointerId"/>). Like a finger whose screen goes away, a key still held when the
/// screen is hidden never sends its release.
/// </remarks>
public sealed class MainUI : Component
{
    /// <summary>The animator's bool parameter: the finger image shows a press while it is set.</summary>
    public const string IsHoldParameter = "IsHold";

    /// <summary>The pointer id of a press made with Space or Enter; the screen's pointers are 0 and up.</summary>
    public const int KeyPointerId = -1;

    /// <summary>Seconds of game time over which <see cref="HideTutorial"/> fades the hint out.</summary>
    public const float TutorialFadeSeconds = 1f;

    private readonly Subject<PointerEventData> keyDowns = new();
    private readonly Subject<PointerEventData> keyUps = new();
    private readonly PointerEventData keyPointer = new(KeyPointerId);

    private GraphicCast? tapArea;
    private Text? level;
    private CanvasGroup? tutorial;
    private Animator? tapImageAnime;
    private CanvasGroup? tapImageCanvasGroup;
    private DebugUi? debugUi;
    private Text? hint;
    private Image? cutBar;
    private PopWord? nice;
    private Observable<PointerEventData>? pointerDowns;
    private Observable<PointerEventData>? pointerUps;
    private IDisposable? tutorialFade;
    private bool keyHeld;

    public GraphicCast TapArea => tapArea ?? throw Unwired(nameof(TapArea));

    public Text Level => level ?? throw Unwired(nameof(Level));

    public CanvasGroup Tutorial => tutorial ?? throw Unwired(nameof(Tutorial));

    public Animator TapImageAnime => tapImageAnime ?? throw Unwired(nameof(TapImageAnime));

    public CanvasGroup TapImageCanvasGroup => tapImageCanvasGroup ?? throw Unwired(nameof(TapImageCanvasGroup));

    public DebugUi DebugUi => debugUi ?? throw Unwired(nameof(DebugUi));

    /// <summary>The tutorial's text: how to saw first, the rule of the wait signal after the first hand-over.</summary>
    public Text Hint => hint ?? throw Unwired(nameof(Hint));

    /// <summary>The slim cut-progress bar; its fill is the share of the log cut through.</summary>
    public Image CutBar => cutBar ?? throw Unwired(nameof(CutBar));

    /// <summary>"Nice!", popped by a well-timed stroke.</summary>
    internal PopWord Nice => nice ?? throw Unwired(nameof(Nice));

    /// <summary>Presses on the tap area, and Space or Enter going down (see the remarks).</summary>
    public Observable<PointerEventData> OnPointerDownAsObservable => pointerDowns ??= TapArea.OnPointerDownAsObservable().Merge(keyDowns);

    /// <summary>Releases of presses that began on the tap area, and the release of Space and Enter.</summary>
    public Observable<PointerEventData> OnPointerUpAsObservable => pointerUps ??= TapArea.OnPointerUpAsObservable().Merge(keyUps);

    public void Bind(GraphicCast tap, Text levelLabel, CanvasGroup tutorialHint, Animator tapImageAnimator, CanvasGroup tapImage, DebugUi developerPanel)
    {
        tapArea = tap ?? throw new ArgumentNullException(nameof(tap));
        level = levelLabel ?? throw new ArgumentNullException(nameof(levelLabel));
        tutorial = tutorialHint ?? throw new ArgumentNullException(nameof(tutorialHint));
        tapImageAnime = tapImageAnimator ?? throw new ArgumentNullException(nameof(tapImageAnimator));
        tapImageCanvasGroup = tapImage ?? throw new ArgumentNullException(nameof(tapImage));
        debugUi = developerPanel ?? throw new ArgumentNullException(nameof(developerPanel));
    }

    /// <summary>Sets the parts that answer the player's play: the hint's text, the cut-progress bar and "Nice!".</summary>
    internal void BindFeedback(Text hintText, Image cutProgress, PopWord niceWord)
    {
        hint = hintText ?? throw new ArgumentNullException(nameof(hintText));
        cutBar = cutProgress ?? throw new ArgumentNullException(nameof(cutProgress));
        nice = niceWord ?? throw new ArgumentNullException(nameof(niceWord));
    }

    /// <summary>Fills the cut-progress bar to <paramref name="share"/> (0 to 1) of the log cut through.</summary>
    public void SetCutProgress(float share) => CutBar.FillAmount = Math.Clamp(share, 0f, 1f);

    /// <summary>Puts <paramref name="text"/> into the tutorial hint.</summary>
    public void SetHint(string text) => Hint.Content = text;

    /// <summary>Pops "Nice!" over the log.</summary>
    public void ShowNice() => Nice.Pop();

    /// <summary>The developer panel (debug builds only), the level label and the hidden hints.</summary>
    public void Initialize()
    {
        var isDebugMode = BasicConfig.Instance?.IsDebugMode == true;
        DebugUi.SceneObject.SetActive(isDebugMode);
        if (!isDebugMode || MainGameModel.IsHideAd)
        {
            DebugUi.SceneObject.SetActive(false);
        }
        else
        {
            DebugUi.Initialize();
        }

        MainGameModel.Instance.ObserveEveryValueChanged(static m => m.StageNumber, this)
            .Subscribe(this, static (stage, self) => self.Level.Content = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", stage))
            .AddTo(this);

        Tutorial.Alpha = 0f;
        TapImageCanvasGroup.Alpha = 0f;
    }

    public void ShowTutorial()
    {
        StopTutorialFade();
        Tutorial.Alpha = 1f;
    }

    /// <summary>Fades the hint from its current opacity to exactly 0 over one second of game time.</summary>
    public void HideTutorial()
    {
        StopTutorialFade();
        var group = Tutorial;
        var startAlpha = group.Alpha;
        tutorialFade = this.CountupAsObservable(TutorialFadeSeconds)
            .Subscribe(
                (Group: group, Start: startAlpha),
                static (elapsed, s) => s.Group.Alpha = s.Start * (1f - elapsed),
                static (_, s) => s.Group.Alpha = 0f);
    }

    public void ShowTapImage() => TapImageCanvasGroup.Alpha = 1f;

    public void HideTapImage() => TapImageCanvasGroup.Alpha = 0f;

    /// <summary>The finger image shows a press (<paramref name="isHold"/>) or a release.</summary>
    public void SetTapImage(bool isHold) => TapImageAnime.SetBool(IsHoldParameter, isHold);

    public void HideDebugUi() => DebugUi.SceneObject.SetActive(false);

    protected override void OnUpdate()
    {
        if (tapArea is null)
        {
            return;
        }

        var input = World.Input;
        if (!keyHeld)
        {
            // Keys typed into a text field or meant for a switch of the developer tools are not presses.
            if ((input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) && tapArea.IsActiveAndEnabled && tapArea.RaycastTarget
                && !World.GetSystem<UiSystem>().KeyboardTaken)
            {
                keyHeld = true;
                keyDowns.OnNext(keyPointer);
            }
        }
        else if (!input.GetKey(Key.Space) && !input.GetKey(Key.Enter))
        {
            keyHeld = false;
            keyUps.OnNext(keyPointer);
        }
    }

    protected override void OnDisabled() => keyHeld = false;

    protected override void OnDestroyed()
    {
        StopTutorialFade();
        keyDowns.OnCompleted();
        keyUps.OnCompleted();
    }

    private void StopTutorialFade()
    {
        tutorialFade?.Dispose();
        tutorialFade = null;
    }

    private InvalidOperationException Unwired(string part) => new($"{nameof(MainUI)} on \"{Name}\" has no {part}: bind its parts first.");
}

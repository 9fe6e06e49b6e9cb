using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// The screen at the end of every stage: the cleared or the failed picture, the clear sound after a clear, a short
/// wait, an interstitial from the second stage on, and only then the "next" and "retry" buttons.
/// </summary>
public sealed class ResultUI : Component
{
    /// <summary>Clicks within this many seconds of game time after an accepted one are dropped.</summary>
    public const float ClickSpacing = 0.5f;

    private Button? nextButton;
    private Button? retryButton;
    private SceneObject? clearObject;
    private SceneObject? failedObject;
    private float clearDelay = 1f;
    private float failedDelay = 1f;
    private IDisposable? pendingWait;
    private Text? failedReason;

    public Button NextButton => nextButton ?? throw Unwired(nameof(NextButton));

    public Button RetryButton => retryButton ?? throw Unwired(nameof(RetryButton));

    /// <summary>The cleared picture.</summary>
    public SceneObject ClearObject => clearObject ?? throw Unwired(nameof(ClearObject));

    /// <summary>The failed picture.</summary>
    public SceneObject FailedObject => failedObject ?? throw Unwired(nameof(FailedObject));

    /// <summary>Seconds of game time from showing a clear to the advert step. Default 1.</summary>
    public float ClearDelay
    {
        get => clearDelay;
        set => clearDelay = CheckDelay(value, nameof(ClearDelay));
    }

    /// <summary>Seconds of game time from showing a failure to the advert step. Default 1.</summary>
    public float FailedDelay
    {
        get => failedDelay;
        set => failedDelay = CheckDelay(value, nameof(FailedDelay));
    }

    public void Bind(Button next, Button retry, SceneObject clearPicture, SceneObject failedPicture)
    {
        nextButton = next ?? throw new ArgumentNullException(nameof(next));
        retryButton = retry ?? throw new ArgumentNullException(nameof(retry));
        clearObject = clearPicture ?? throw new ArgumentNullException(nameof(clearPicture));
        failedObject = failedPicture ?? throw new ArgumentNullException(nameof(failedPicture));
    }

    /// <summary>The one line under the failed picture that says why the stage failed.</summary>
    public Text FailedReason => failedReason ?? throw Unwired(nameof(FailedReason));

    public void BindReason(Text reason) => failedReason = reason ?? throw new ArgumentNullException(nameof(reason));

    /// <summary>Says under the failed picture why the stage failed (an empty text says nothing).</summary>
    public void SetFailedReason(string reason) => FailedReason.Content = reason;

    /// <summary>Clicks of "next", spaced at least 0.5 seconds of game time apart.</summary>
    public Observable<Unit> NextAsObservable() => NextButton.OnClickAsObservableWithTime(ClickSpacing);

    /// <summary>Clicks of "retry", spaced at least 0.5 seconds of game time apart.</summary>
    public Observable<Unit> RetryAsObservable() => RetryButton.OnClickAsObservableWithTime(ClickSpacing);

    /// <summary>Shows the result of the stage that just ended; the buttons follow after the delay and the advert step.</summary>
    public void Show(bool isClear)
    {
        ClearObject.SetActive(isClear);
        FailedObject.SetActive(!isClear);
        SetButtonsActive(false);

        float delay;
        if (isClear)
        {
            SoundManager.Instance?.PlaySE(SEName.Clear, isLoop: false, volume: 0.5f, pitch: 1f, canDuplicated: false);
            delay = clearDelay;
        }
        else
        {
            delay = failedDelay;
        }

        pendingWait?.Dispose();
        pendingWait = this.DelayTime(delay).Subscribe(this, static (_, self) => self.ShowAd(self.ShowButtons));
    }

    protected override void OnDestroyed() => pendingWait?.Dispose();

    /// <summary>The interstitial between stages; <paramref name="onCompleted"/> runs whether or not one was shown.</summary>
    private void ShowAd(Action onCompleted)
    {
        if (MainGameModel.IsHideAd || MainGameModel.Instance.StageNumber <= 1)
        {
            onCompleted();
            return;
        }

        AdNetworkManager.Instance.ShowInterstitial(onCompleted, onCompleted);
    }

    private void ShowButtons()
    {
        // The advert may close after a button already reloaded the scene.
        if (this.IsAlive())
        {
            SetButtonsActive(true);
        }
    }

    private void SetButtonsActive(bool active)
    {
        NextButton.SceneObject.SetActive(active);
        RetryButton.SceneObject.SetActive(active);
    }

    private static float CheckDelay(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, "A delay is a finite number of seconds, 0 or more.");
        }

        return value;
    }

    private InvalidOperationException Unwired(string part) => new($"{nameof(ResultUI)} on \"{Name}\" has no {part}: bind its parts first.");
}

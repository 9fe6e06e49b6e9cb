using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// A loading indicator: while a loading time runs its label cycles through one to three dots, one step every half
/// second of game time, and when the time is over it reports once and hides.
/// </summary>
public sealed class LoadingView : Component
{
    /// <summary>Seconds of game time between two steps of the dots.</summary>
    public const float TickSeconds = 0.5f;

    private static readonly string[] Dots = ["", ".", "..", "..."];

    private Text? loadingAnimationText;
    private float loadingTime;
    private int dotCount;
    private Run? current;

    public Text LoadingAnimationText => loadingAnimationText ?? throw new InvalidOperationException($"{nameof(LoadingView)} on \"{Name}\" has no label: bind it first.");

    /// <summary>The number of dots shown, 1 to 3.</summary>
    public int DotCount => dotCount;

    public void Bind(Text label) => loadingAnimationText = label ?? throw new ArgumentNullException(nameof(label));

    /// <summary>
    /// Shows the view for <paramref name="loadingTime"/> seconds of game time with animated dots. The returned stream
    /// notifies once when the time is over (also to a subscriber that comes later) and completes; the view then hides.
    /// If the view is destroyed first, the stream completes without a value. A new call replaces a running one, whose
    /// stream then completes without a value.
    /// </summary>
    public Observable<Unit> ShowLoading(float loadingTime)
    {
        if (float.IsNaN(loadingTime))
        {
            throw new ArgumentOutOfRangeException(nameof(loadingTime), loadingTime, "The loading time must be a number of seconds.");
        }

        current?.Stop();
        SceneObject.SetActive(true);
        this.loadingTime = loadingTime;
        dotCount = 1;
        var run = new Run(this);
        current = run;
        run.Start();
        return run.Done;
    }

    /// <summary>Shows the view without timing.</summary>
    public void ShowLoading() => SceneObject.SetActive(true);

    /// <summary>Hides the view.</summary>
    public void HideLoading() => SceneObject.SetActive(false);

    protected override void OnDestroyed()
    {
        current?.Stop();
        current = null;
    }

    /// <summary>Handles the tick with <paramref name="index"/>; false when it ends the timer.</summary>
    private bool Tick(long index)
    {
        if (!(loadingTime * 2f > index))
        {
            return false;
        }

        dotCount = dotCount % 3 + 1;
        LoadingAnimationText.Content = Dots[dotCount];
        return true;
    }

    private void Finish(Run run)
    {
        if (ReferenceEquals(current, run))
        {
            current = null;
        }

        HideLoading();
    }

    /// <summary>One timed showing: the first tick at once, then one every half second.</summary>
    private sealed class Run(LoadingView view)
    {
        private readonly ReplaySubject<Unit> done = new();
        private IDisposable? timer;
        private long nextIndex;
        private bool ended;

        public Observable<Unit> Done => done;

        public void Start()
        {
            if (!Advance())
            {
                return;
            }

            timer = Observable.Interval(TimeSpan.FromSeconds(TickSeconds), view.World.GameTime)
                .Subscribe(this, static (_, run) => run.Advance());
        }

        public void Stop()
        {
            if (ended)
            {
                return;
            }

            ended = true;
            timer?.Dispose();
            done.OnCompleted();
        }

        private bool Advance()
        {
            if (ended)
            {
                return false;
            }

            if (view.Tick(nextIndex++))
            {
                return true;
            }

            ended = true;
            timer?.Dispose();
            done.OnNext(Unit.Default);
            done.OnCompleted();
            view.Finish(this);
            return false;
        }
    }
}

using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// A developer row of the title screen (debug builds only): opens an "OK" popup, a yes/no popup and the loading view
/// for a few seconds, so they can be tried in the window. In a release build it removes its object.
/// </summary>
public sealed class PopupSamples : Component
{
    public const string OkMessage = "A message popup: \"OK\" closes it.";
    public const string QuestionMessage = "Open another popup?";
    public const string AnsweredMessage = "You answered yes.";
    public const float LoadingSeconds = 3f;

    private Button? okButton;
    private Button? yesNoButton;
    private Button? loadingButton;
    private LoadingView? loadingView;

    /// <summary>The loading view the row opens, made on first use.</summary>
    public LoadingView? LoadingView => loadingView;

    public void Bind(Button ok, Button yesNo, Button loading)
    {
        okButton = ok ?? throw new ArgumentNullException(nameof(ok));
        yesNoButton = yesNo ?? throw new ArgumentNullException(nameof(yesNo));
        loadingButton = loading ?? throw new ArgumentNullException(nameof(loading));
    }

    protected override void OnStarted()
    {
        if (BasicConfig.Instance?.IsDebugMode != true || okButton is null || yesNoButton is null || loadingButton is null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        okButton.OnClickAsObservableWithFrame().Subscribe(static _ => PopupManager.Instance.OkPopup.Init(OkMessage)).AddTo(this);
        yesNoButton.OnClickAsObservableWithFrame()
            .Subscribe(static _ => PopupManager.Instance.YesNoPopup.Init(QuestionMessage, static () => PopupManager.Instance.OkPopup.Init(AnsweredMessage)))
            .AddTo(this);
        loadingButton.OnClickAsObservableWithFrame().Subscribe(this, static (_, samples) => samples.ShowLoading()).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        if (loadingView.IsAlive())
        {
            SceneObject.Destroy(loadingView!.SceneObject);
        }
    }

    private void ShowLoading()
    {
        if (!loadingView.IsAlive())
        {
            if (!World.Templates.Contains(PopupTemplates.LoadingViewName))
            {
                PopupTemplates.Register(World);
            }

            loadingView = SceneObject.Instantiate(PopupTemplates.LoadingViewName).GetComponent<LoadingView>();
        }

        loadingView?.ShowLoading(LoadingSeconds);
    }
}

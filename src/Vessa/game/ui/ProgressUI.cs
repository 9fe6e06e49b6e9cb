using System.Globalization;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>A stage-progress bar: this stage's number, the next one's and a filled bar that always shows a little.</summary>
public sealed class ProgressUI : Component
{
    private Image? barImage;
    private Text? currentStageText;
    private Text? nextStageText;
    private float barRange = 0.9f;

    /// <summary>The share of the bar that progress fills; the rest is always shown. Default 0.9.</summary>
    public float BarRange
    {
        get => barRange;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(BarRange), value, "The bar range must be a finite number.");
            }

            barRange = value;
        }
    }

    public Image BarImage => barImage ?? throw Unwired(nameof(BarImage));

    public Text CurrentStageText => currentStageText ?? throw Unwired(nameof(CurrentStageText));

    public Text NextStageText => nextStageText ?? throw Unwired(nameof(NextStageText));

    public void Bind(Image bar, Text currentStage, Text nextStage)
    {
        barImage = bar ?? throw new ArgumentNullException(nameof(bar));
        currentStageText = currentStage ?? throw new ArgumentNullException(nameof(currentStage));
        nextStageText = nextStage ?? throw new ArgumentNullException(nameof(nextStage));
    }

    /// <summary>Shows the bar with <paramref name="stageID"/> and the stage after it.</summary>
    public void Initialize(int stageID)
    {
        SceneObject.SetActive(true);
        CurrentStageText.Content = stageID.ToString(CultureInfo.InvariantCulture);
        NextStageText.Content = (stageID + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void SetBarValue(int currentValue, int allValue) => SetBarValue((float)currentValue, allValue);

    /// <summary>Fills 1 − range + current / all × range of the bar.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="allValue"/> is not a positive number, so there is no share to show.</exception>
    public void SetBarValue(float currentValue, float allValue)
    {
        if (!(allValue > 0f) || !float.IsFinite(allValue) || !float.IsFinite(currentValue))
        {
            throw new ArgumentOutOfRangeException(nameof(allValue), $"Progress {currentValue} of {allValue}: the whole must be a positive number and the part finite.");
        }

        BarImage.FillAmount = 1f - barRange + currentValue / allValue * barRange;
    }

    private InvalidOperationException Unwired(string part) => new($"{nameof(ProgressUI)} on \"{Name}\" has no {part}: bind its parts first.");
}

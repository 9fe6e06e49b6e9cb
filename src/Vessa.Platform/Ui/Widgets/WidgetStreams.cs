using R3;

namespace Vessa.Platform.Ui;

/// <summary>Value streams of the widgets that start with the value the widget has when subscribed.</summary>
public static class WidgetStreams
{
    public static Observable<bool> OnValueChangedAsObservable(this Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        return Observable.Defer(() => toggle.OnValueChanged.Prepend(toggle.IsOn));
    }

    public static Observable<float> OnValueChangedAsObservable(this Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Observable.Defer(() => slider.OnValueChanged.Prepend(slider.Value));
    }

    public static Observable<string> OnEndEditAsObservable(this InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return field.OnEndEdit;
    }
}

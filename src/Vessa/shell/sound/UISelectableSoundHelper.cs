using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>Plays an effect when the UI control on the same object is clicked while it is interactable.</summary>
public sealed class UISelectableSoundHelper : Component, IPointerClickHandler
{
    private float volume = 1f;
    private string seName = string.Empty;
    private bool isTakeOne;
    private Selectable? select;
    private Subject<PointerEventData>? onPointerClick;

    /// <summary>Volume requested for the click sound, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(Volume), value, "A volume must be from 0 to 1.");
            }

            volume = value;
        }
    }

    /// <summary>The effect to play.</summary>
    public string SEName
    {
        get => seName;
        set => seName = value ?? throw new ArgumentNullException(nameof(SEName));
    }

    /// <summary>Sound only the first accepted click.</summary>
    public bool IsTakeOne
    {
        get => isTakeOne;
        set => isTakeOne = value;
    }

    /// <summary>Suppresses the sound while true.</summary>
    public bool DisableCall { get; set; }

    /// <summary>The control whose state gates the sound; the one on the same object unless set.</summary>
    public Selectable? Select
    {
        get => select;
        set => select = value;
    }

    public Observable<PointerEventData> OnPointerClickAsObservable() => onPointerClick ??= new Subject<PointerEventData>();

    public void OnPointerClick(PointerEventData eventData) => onPointerClick?.OnNext(eventData);

    protected override void OnCreated() => select ??= GetComponent<Selectable>();

    protected override void OnStarted()
    {
        var isOnce = false;
        OnPointerClickAsObservable()
            .Where(this, static (_, helper) => helper.IsAccepting)
            .TakeWhile(_ => !isOnce)
            .Subscribe(this, (_, helper) =>
            {
                SoundManager.Instance?.PlaySE(helper.seName, false, helper.volume, 1f, false);
                isOnce = helper.isTakeOne;
            })
            .AddTo(this);
    }

    protected override void OnDestroyed() => onPointerClick?.OnCompleted();

    private bool IsAccepting => select is { } control && control.Interactable && control.Enabled && !DisableCall;
}

using System.Text;
using R3;

namespace Vessa.Platform.Ui;

/// <summary>
/// A single-line text field. A press on it starts editing with the caret at the end: typed characters go in at the
/// caret, Backspace removes the character before it (held, it repeats), Left and Right move it. Enter, a press elsewhere
/// or anything else that takes the keyboard away ends the edit and sends <see cref="OnEndEdit"/>; Escape ends it
/// with the text it had when the edit began. The label shows the text as typed (no mark-up), with a "|" at the caret
/// while editing; the placeholder shows while the text is empty and the field is not being edited.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds Backspace is held before it repeats, and the time between repeats (real time).</summary>
    public const float RepeatDelay = 0.5f;
    public const float RepeatInterval = 0.05f;

    private const char Caret = '|';

    private readonly Subject<string> valueChanged = new();
    private readonly Subject<string> endEdit = new();
    private string text = "";
    private string textAtStart = "";
    private int caretPosition;
    private int characterLimit;
    private bool isFocused;
    private double backspaceRepeatAt;
    private Text? textComponent;
    private Graphic? placeholder;

    /// <summary>Every change of the text, with the new text; completes when the field is destroyed.</summary>
    public Observable<string> OnValueChanged => valueChanged;

    /// <summary>The text at the end of every edit; completes when the field is destroyed.</summary>
    public Observable<string> OnEndEdit => endEdit;

    public override bool TakesKeyboard => true;

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused => isFocused;

    /// <summary>Where typed characters go: the number of characters before the caret.</summary>
    public int CaretPosition => caretPosition;

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            characterLimit = value;
        }
    }

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null)
            {
                value.SupportRichText = false;
            }

            Refresh();
        }
    }

    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Refresh();
        }
    }

    /// <summary>The text; setting it keeps the caret within it and tells the subscribers of a change.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!BeginPress())
        {
            return;
        }

        // The press itself selects the field (UiSystem); a press on the field being edited keeps editing.
        if (!isFocused)
        {
            BeginEdit();
        }
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    /// <summary>Starts editing, as a press on the field does, and gives it the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
        {
            return;
        }

        World.GetSystem<UiSystem>().Select(this);
        if (!isFocused)
        {
            BeginEdit();
        }
    }

    /// <summary>Ends the edit, as Enter does.</summary>
    public void DeactivateInputField()
    {
        if (isFocused)
        {
            World.GetSystem<UiSystem>().Select(null);
            EndEdit();
        }
    }

    protected internal override void OnSelected()
    {
        if (!isFocused && IsInteractable())
        {
            BeginEdit();
        }
    }

    protected internal override void OnDeselected() => EndEdit();

    protected internal override void OnKeyboard(InputState input)
    {
        if (!isFocused)
        {
            return;
        }

        if (input.GetKeyDown(Key.Escape))
        {
            SetText(textAtStart, notify: true);
            DeactivateInputField();
            return;
        }

        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }

        var typed = input.TypedCharacters;
        if (typed.Count > 0)
        {
            var insert = new StringBuilder(typed.Count);
            for (var i = 0; i < typed.Count; i++)
            {
                var c = typed[i];
                // One line: no line breaks, tabs or other control characters.
                if (!char.IsControl(c))
                {
                    insert.Append(c);
                }
            }

            Insert(insert.ToString());
        }

        var now = World.Clock.UnscaledTime;
        if (input.GetKeyDown(Key.Backspace))
        {
            Backspace();
            backspaceRepeatAt = now + RepeatDelay;
        }
        else if (input.GetKey(Key.Backspace) && now >= backspaceRepeatAt)
        {
            Backspace();
            backspaceRepeatAt = now + RepeatInterval;
        }

        if (input.GetKeyDown(Key.Left) && caretPosition > 0)
        {
            caretPosition -= char.IsLowSurrogate(text[caretPosition - 1]) && caretPosition > 1 ? 2 : 1;
            Refresh();
        }
        else if (input.GetKeyDown(Key.Right) && caretPosition < text.Length)
        {
            caretPosition += char.IsHighSurrogate(text[caretPosition]) && caretPosition + 1 < text.Length ? 2 : 1;
            Refresh();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Refresh();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        valueChanged.OnCompleted();
        endEdit.OnCompleted();
    }

    private void BeginEdit()
    {
        isFocused = true;
        textAtStart = text;
        caretPosition = text.Length;
        Refresh();
    }

    private void EndEdit()
    {
        if (!isFocused)
        {
            return;
        }

        isFocused = false;
        Refresh();
        endEdit.OnNext(text);
    }

    private void Insert(string addition)
    {
        if (addition.Length == 0)
        {
            return;
        }

        if (characterLimit > 0)
        {
            var room = characterLimit - text.Length;
            if (room <= 0)
            {
                return;
            }

            if (addition.Length > room)
            {
                // Never cut a surrogate pair in half.
                var cut = room;
                if (char.IsHighSurrogate(addition[cut - 1]))
                {
                    cut--;
                }

                addition = addition[..cut];
            }
        }

        var updated = text.Insert(caretPosition, addition);
        caretPosition += addition.Length;
        SetText(updated, notify: true);
    }

    private void Backspace()
    {
        if (caretPosition == 0)
        {
            return;
        }

        var remove = caretPosition > 1 && char.IsLowSurrogate(text[caretPosition - 1]) && char.IsHighSurrogate(text[caretPosition - 2]) ? 2 : 1;
        caretPosition -= remove;
        SetText(text.Remove(caretPosition, remove), notify: true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }

        var changed = value != text;
        text = value;
        caretPosition = Math.Clamp(caretPosition, 0, text.Length);
        if (!isFocused)
        {
            caretPosition = text.Length;
        }

        Refresh();
        if (changed && notify)
        {
            valueChanged.OnNext(text);
        }
    }

    private void Refresh()
    {
        if (textComponent.IsAlive())
        {
            textComponent!.Content = isFocused ? string.Concat(text.AsSpan(0, caretPosition), [Caret], text.AsSpan(caretPosition)) : text;
        }

        if (placeholder.IsAlive())
        {
            placeholder!.Enabled = text.Length == 0 && !isFocused;
        }
    }
}

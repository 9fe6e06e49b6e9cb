using Vessa.Platform;

namespace KQ.Text;

/// <summary>Display texts by name or by enumeration value, from the text list of <see cref="TextConfig"/> (or one set in code).</summary>
public static class TextManager
{
    public const string NoListError = "Not found TextList. Please create TextList from KQConsoleWindow.";

    private static TextList? List
    {
        get
        {
            var state = State;
            state.TextList ??= TextConfig.Instance?.LocalTextList;
            return state.TextList;
        }
    }

    private static ManagerState State => WorldRegistry.Current.Get<ManagerState>();

    /// <summary>Replaces the list every later lookup reads.</summary>
    public static void SetTextData(TextList list) => State.TextList = list;

    /// <summary>
    /// The text registered under <paramref name="textName"/>; a name the index does not hold gives the first text.
    /// Without a list: the empty text, with an error in the debug log.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The index points outside the list (or the list is empty).</exception>
    public static string Get(string textName)
    {
        var list = List;
        if (list is null)
        {
            KQDebug.LogError(NoListError);
            return "";
        }

        var index = 0;
        foreach (var entry in list.Indexer)
        {
            if (string.Equals(entry.name, textName, StringComparison.Ordinal))
            {
                index = entry.index;
                break;
            }
        }

        return At(list, index, $"\"{textName}\"");
    }

    /// <summary>The text at the position of the enumeration value's number (the first of a zero-based enumeration is the first text).</summary>
    public static string Get(Enum textType)
    {
        ArgumentNullException.ThrowIfNull(textType);
        var list = List;
        if (list is null)
        {
            KQDebug.LogError(NoListError);
            return "";
        }

        var number = Convert.ToInt64(textType, System.Globalization.CultureInfo.InvariantCulture);
        return At(list, number, $"{textType.GetType().Name}.{textType}");
    }

    private static string At(TextList list, long index, string what)
    {
        if (index < 0 || index >= list.Texts.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The text {what} is at position {index}, outside the {list.Texts.Count} texts of the list.");
        }

        return list.Texts[(int)index];
    }

    private sealed class ManagerState
    {
        public TextList? TextList { get; set; }
    }
}

/// <summary>Fills the label on its object with the text named <see cref="TextName"/> when it starts.</summary>
public sealed class TextHelper : Component
{
    public string TextName { get; set; } = "";

    protected override void OnStarted()
    {
        var label = GetComponent<Vessa.Platform.Ui.Text>();
        if (label is null)
        {
            EngineLog.Warning($"{this} has no text label to fill with \"{TextName}\".");
            return;
        }

        label.Content = TextManager.Get(TextName);
    }
}

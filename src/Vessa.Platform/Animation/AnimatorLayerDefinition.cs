/*
 * Keeps a layer's states in the order added and maps each name to the list index that animators
 * store.
 */
namespace Vessa.Platform;

/// <summary>The states of one layer of an animator controller.</summary>
internal sealed class AnimatorLayerDefinition
{
    private readonly List<AnimatorStateDefinition> states = new();
    private readonly Dictionary<string, int> indexByName = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorStateDefinition> States => states;

    public int DefaultState { get; set; }

    public void Add(AnimatorStateDefinition state)
    {
        // The count before adding is the new state's index; a duplicate name throws before the
        // list changes.
        if (!indexByName.TryAdd(state.Name, states.Count))
        {
            throw new ArgumentException($"The layer already has a state named \"{state.Name}\".", nameof(state));
        }

        states.Add(state);
    }

    /// <summary>
    /// A null name gives -1 here, where the dictionary lookup would throw.
    /// </summary>
    public int IndexOf(string name) => name is not null && indexByName.TryGetValue(name, out var index) ? index : -1;
}

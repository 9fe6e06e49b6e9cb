namespace Vessa.Platform;

/// <summary>
/// What an <see cref="Animator"/> can play, built in code: layers of named states, each with a length,
/// a loop flag and a pose callback; typed parameters with their start values; and blends that pose the
/// object from a float parameter at every evaluation. Each layer starts in its default state (the first one
/// added unless <see cref="SetDefaultState"/> says otherwise).
/// A controller may be shared by several animators; it is fixed once assigned to one, so build it first.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayerDefinition> layers = new();
    private readonly Dictionary<string, ParameterSlot> parameters = new(StringComparer.Ordinal);
    private readonly List<float> floatDefaults = new();
    private readonly List<int> intDefaults = new();
    private readonly List<bool> boolDefaults = new();
    private readonly List<BlendDefinition> blends = new();
    private int triggerCount;

    public int LayerCount => layers.Count;

    /// <summary>True once an animator uses this controller; it can't change from then on.</summary>
    public bool IsInUse { get; private set; }

    internal IReadOnlyList<AnimatorLayerDefinition> Layers => layers;

    internal IReadOnlyList<BlendDefinition> Blends => blends;

    internal int FloatCount => floatDefaults.Count;

    internal int IntCount => intDefaults.Count;

    internal int BoolCount => boolDefaults.Count;

    internal int TriggerCount => triggerCount;

    /// <summary>
    /// Adds a state to <paramref name="layer"/>; a layer index equal to <see cref="LayerCount"/> opens a new layer.
    /// <paramref name="pose"/> gets the normalised time within one play (0..1; wrapped for loops, held at 1 once a
    /// non-looping state has played through) and the animator being evaluated.
    /// </summary>
    public AnimatorController AddState(string name, float length, bool loop = false, Action<float, Animator>? pose = null, int layer = 0)
    {
        ThrowIfInUse();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"State \"{name}\" needs a length of more than 0 seconds.");
        }

        if (layer < 0 || layer > layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layers are added in order: the next new layer is {layers.Count}.");
        }

        if (layer == layers.Count)
        {
            layers.Add(new AnimatorLayerDefinition());
        }

        layers[layer].Add(new AnimatorStateDefinition(name, length, loop, pose));
        return this;
    }

    /// <summary>Makes <paramref name="name"/> the state the layer starts in.</summary>
    public AnimatorController SetDefaultState(string name, int layer = 0)
    {
        ThrowIfInUse();
        var definition = LayerOrThrow(layer);
        var index = definition.IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"Layer {layer} has no state \"{name}\".", nameof(name));
        }

        definition.DefaultState = index;
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        Declare(name, AnimatorParameterType.Float, floatDefaults.Count);
        floatDefaults.Add(defaultValue);
        return this;
    }

    public AnimatorController AddInt(string name, int defaultValue = 0)
    {
        Declare(name, AnimatorParameterType.Int, intDefaults.Count);
        intDefaults.Add(defaultValue);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        Declare(name, AnimatorParameterType.Bool, boolDefaults.Count);
        boolDefaults.Add(defaultValue);
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        Declare(name, AnimatorParameterType.Trigger, triggerCount);
        triggerCount++;
        return this;
    }

    /// <summary>
    /// At every evaluation, after the layers have posed, calls <paramref name="pose"/> with the value of the float
    /// parameter <paramref name="floatParameter"/> (declared before) — e.g. a blend between a fresh and a tired pose.
    /// </summary>
    public AnimatorController AddBlend(string floatParameter, Action<float, Animator> pose)
    {
        ThrowIfInUse();
        ArgumentNullException.ThrowIfNull(pose);
        var slot = SlotOf(floatParameter, AnimatorParameterType.Float, "this controller");
        blends.Add(new BlendDefinition(floatParameter, slot.Index, pose));
        return this;
    }

    public bool HasState(string name, int layer = 0) => layer >= 0 && layer < layers.Count && layers[layer].IndexOf(name) >= 0;

    public bool HasParameter(string name) => parameters.ContainsKey(name);

    /// <summary>The type of a declared parameter, or none.</summary>
    public AnimatorParameterType? ParameterTypeOf(string name) => parameters.TryGetValue(name, out var slot) ? slot.Type : null;

    internal void MarkInUse() => IsInUse = true;

    internal float FloatDefault(int index) => floatDefaults[index];

    internal int IntDefault(int index) => intDefaults[index];

    internal bool BoolDefault(int index) => boolDefaults[index];

    /// <summary>The storage index of a parameter of the expected type, or -1.</summary>
    internal int FindSlot(string name, AnimatorParameterType expected)
        => name is not null && parameters.TryGetValue(name, out var slot) && slot.Type == expected ? slot.Index : -1;

    /// <summary>The storage slot of a parameter of the expected type; a clear error names what is wrong.</summary>
    internal ParameterSlot SlotOf(string name, AnimatorParameterType expected, string owner)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!parameters.TryGetValue(name, out var slot))
        {
            throw new ArgumentException($"{owner} has no parameter \"{name}\".", nameof(name));
        }

        if (slot.Type != expected)
        {
            throw new ArgumentException($"Parameter \"{name}\" of {owner} is a {slot.Type} parameter, not a {expected} one.", nameof(name));
        }

        return slot;
    }

    private void Declare(string name, AnimatorParameterType type, int index)
    {
        ThrowIfInUse();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!parameters.TryAdd(name, new ParameterSlot(type, index)))
        {
            throw new ArgumentException($"A parameter named \"{name}\" is already declared.", nameof(name));
        }
    }

    private AnimatorLayerDefinition LayerOrThrow(int layer)
    {
        if (layer < 0 || layer >= layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The controller has {layers.Count} layer(s).");
        }

        return layers[layer];
    }

    private void ThrowIfInUse()
    {
        if (IsInUse)
        {
            throw new InvalidOperationException("This controller is already used by an animator; build it completely before assigning it.");
        }
    }

    internal readonly record struct ParameterSlot(AnimatorParameterType Type, int Index);

    internal sealed record BlendDefinition(string Parameter, int FloatIndex, Action<float, Animator> Pose);
}

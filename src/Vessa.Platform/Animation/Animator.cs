namespace Vessa.Platform;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on a scene object. The <see cref="AnimationSystem"/>
/// evaluates every active and enabled animator once per frame, after the updates and per-frame streams:
/// each layer's normalised time advances by the frame's delta × <see cref="Speed"/> / the state's length,
/// then the layers pose the object in order, then the controller's blends run.
/// </summary>
/// <remarks>
/// <para><see cref="Play"/> takes effect at the next evaluation: until then <see cref="GetCurrentStateInfo"/>
/// still reports the previous state. The evaluation that enters a state poses it at its start time without
/// advancing it.</para>
/// <para><see cref="IsInitialized"/> is false from the moment the animator stops being active and enabled
/// (or gets a new controller) and until its first evaluation after it is active and enabled again with a
/// controller; that evaluation applies a pending <see cref="Play"/>, poses, and sets it. Becoming active
/// and enabled again restarts every layer in its default state, unless <see cref="KeepStateOnDisable"/> is
/// set; parameter values and a pending <see cref="Play"/> are kept.</para>
/// </remarks>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private LayerRuntime[] layers = Array.Empty<LayerRuntime>();
    private float[] floats = Array.Empty<float>();
    private int[] ints = Array.Empty<int>();
    private bool[] bools = Array.Empty<bool>();
    private bool[] triggers = Array.Empty<bool>();
    private bool anyTriggerSet;
    private bool poseFailureReported;
    private float speed = 1f;

    /// <summary>What this animator plays; assigning one resets the states and parameters to their defaults.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            IsInitialized = false;
            if (value is null)
            {
                layers = Array.Empty<LayerRuntime>();
                floats = Array.Empty<float>();
                ints = Array.Empty<int>();
                bools = Array.Empty<bool>();
                triggers = Array.Empty<bool>();
                return;
            }

            value.MarkInUse();
            layers = new LayerRuntime[value.LayerCount];
            RestartLayers();
            for (var i = 0; i < layers.Length; i++)
            {
                layers[i].PendingState = -1;
            }

            floats = new float[value.FloatCount];
            for (var i = 0; i < floats.Length; i++)
            {
                floats[i] = value.FloatDefault(i);
            }

            ints = new int[value.IntCount];
            for (var i = 0; i < ints.Length; i++)
            {
                ints[i] = value.IntDefault(i);
            }

            bools = new bool[value.BoolCount];
            for (var i = 0; i < bools.Length; i++)
            {
                bools[i] = value.BoolDefault(i);
            }

            triggers = new bool[value.TriggerCount];
            anyTriggerSet = false;
        }
    }

    /// <summary>See the remarks of <see cref="Animator"/> for exactly when this holds.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Factor on the time the states advance by; 0 holds them.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed must be a finite number.");
            }

            speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>When set, becoming active again continues where the animator stopped instead of restarting.</summary>
    public bool KeepStateOnDisable { get; set; }

    public int LayerCount => layers.Length;

    /// <summary>A stable hash of a state or parameter name (FNV-1a over its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return unchecked((int)hash);
    }

    /// <summary>
    /// Plays <paramref name="stateName"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>
    /// (0 = its start), restarting it if it is already playing. Takes effect at the next evaluation.
    /// An unknown state or layer is reported as a warning and the current state goes on.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (controller is null)
        {
            EngineLog.Warning($"Animator on \"{Name}\" has no controller; can't play \"{stateName}\".");
            return;
        }

        if (layer < 0 || layer >= layers.Length)
        {
            EngineLog.Warning($"Animator on \"{Name}\" has no layer {layer}; can't play \"{stateName}\".");
            return;
        }

        var index = controller.Layers[layer].IndexOf(stateName);
        if (index < 0)
        {
            EngineLog.Warning($"Animator on \"{Name}\" has no state \"{stateName}\" on layer {layer}; the current state goes on.");
            return;
        }

        layers[layer].PendingState = index;
        layers[layer].PendingTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
    }

    public bool HasState(string stateName, int layer = 0) => controller is not null && controller.HasState(stateName, layer);

    /// <summary>The current state of a layer; an animator without a controller reports an empty state.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (controller is null)
        {
            return new AnimatorStateInfo(string.Empty, 0, 0f, 0f, false);
        }

        if (layer < 0 || layer >= layers.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator on \"{Name}\" has {layers.Length} layer(s).");
        }

        var runtime = layers[layer];
        if (runtime.State < 0)
        {
            return new AnimatorStateInfo(string.Empty, 0, 0f, 0f, false);
        }

        var state = controller.Layers[layer].States[runtime.State];
        return new AnimatorStateInfo(state.Name, state.NameHash, (float)runtime.NormalizedTime, state.Length, state.Loop);
    }

    public float GetFloat(string name) => floats[Slot(name, AnimatorParameterType.Float)];

    public void SetFloat(string name, float value) => floats[Slot(name, AnimatorParameterType.Float)] = value;

    public int GetInt(string name) => ints[Slot(name, AnimatorParameterType.Int)];

    public void SetInt(string name, int value) => ints[Slot(name, AnimatorParameterType.Int)] = value;

    public bool GetBool(string name) => bools[Slot(name, AnimatorParameterType.Bool)];

    public void SetBool(string name, bool value) => bools[Slot(name, AnimatorParameterType.Bool)] = value;

    /// <summary>Sets a trigger; it stays set until the end of the next evaluation (pose callbacks see it).</summary>
    public void SetTrigger(string name)
    {
        triggers[Slot(name, AnimatorParameterType.Trigger)] = true;
        anyTriggerSet = true;
    }

    public void ResetTrigger(string name) => triggers[Slot(name, AnimatorParameterType.Trigger)] = false;

    public bool GetTrigger(string name) => triggers[Slot(name, AnimatorParameterType.Trigger)];

    public bool HasParameter(string name) => controller is not null && controller.HasParameter(name);

    protected override void OnCreated() => World.GetSystem<AnimationSystem>().Register(this);

    protected override void OnEnabled()
    {
        IsInitialized = false;
        if (!KeepStateOnDisable)
        {
            RestartLayers();
        }
    }

    protected override void OnDisabled() => IsInitialized = false;

    protected override void OnDestroyed() => World.FindSystem<AnimationSystem>()?.Unregister(this);

    /// <summary>One evaluation: enter pending states or advance the current ones, then pose.</summary>
    internal void Evaluate()
    {
        if (controller is null)
        {
            return;
        }

        var clock = World.Clock;
        var delta = UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        var advance = IsInitialized;
        for (var i = 0; i < layers.Length; i++)
        {
            ref var runtime = ref layers[i];
            if (runtime.PendingState >= 0)
            {
                runtime.State = runtime.PendingState;
                runtime.NormalizedTime = runtime.PendingTime;
                runtime.PendingState = -1;
            }
            else if (advance && runtime.State >= 0)
            {
                runtime.NormalizedTime += (double)delta * speed / controller.Layers[i].States[runtime.State].Length;
            }
        }

        IsInitialized = true;
        PoseAll();
        if (anyTriggerSet)
        {
            Array.Clear(triggers);
            anyTriggerSet = false;
        }
    }

    private void PoseAll()
    {
        var definition = controller!;
        try
        {
            for (var i = 0; i < layers.Length; i++)
            {
                var runtime = layers[i];
                if (runtime.State < 0)
                {
                    continue;
                }

                var state = definition.Layers[i].States[runtime.State];
                state.Pose?.Invoke(PoseTime(runtime.NormalizedTime, state.Loop), this);
            }

            var blends = definition.Blends;
            for (var i = 0; i < blends.Count; i++)
            {
                blends[i].Pose(floats[blends[i].FloatIndex], this);
            }

            poseFailureReported = false;
        }
        catch (Exception exception)
        {
            // A broken pose would fail every frame; report it once until it recovers.
            if (!poseFailureReported)
            {
                poseFailureReported = true;
                EngineLog.Exception(exception, $"Animator on \"{Name}\" failed to pose");
            }
        }
    }

    private static float PoseTime(double normalizedTime, bool loop)
    {
        if (loop)
        {
            return (float)(normalizedTime - Math.Floor(normalizedTime));
        }

        return (float)Math.Clamp(normalizedTime, 0d, 1d);
    }

    private void RestartLayers()
    {
        if (controller is null)
        {
            return;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            var definition = controller.Layers[i];
            layers[i].State = definition.States.Count > 0 ? definition.DefaultState : -1;
            layers[i].NormalizedTime = 0d;
        }
    }

    private int Slot(string name, AnimatorParameterType type)
    {
        if (controller is null)
        {
            throw new ArgumentException($"Animator on \"{Name}\" has no controller, so no parameter \"{name}\".", nameof(name));
        }

        // Pose callbacks look parameters up every frame: the owner's text for the error is built only when it fails.
        var index = controller.FindSlot(name, type);
        return index >= 0 ? index : controller.SlotOf(name, type, $"Animator on \"{Name}\"").Index;
    }

    private struct LayerRuntime
    {
        public int State;
        public double NormalizedTime;
        public int PendingState;
        public float PendingTime;
    }
}

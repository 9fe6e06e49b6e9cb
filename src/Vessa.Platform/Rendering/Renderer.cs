namespace Vessa.Platform;

/// <summary>
/// Draws something of its object with materials. <see cref="SharedMaterial"/> is the material as assigned (maybe shared
/// with other renderers); <see cref="Material"/> is this renderer's own copy, made on first access.
/// </summary>
public abstract class Renderer : Component
{
    private readonly MaterialPropertyBlock overrides = new();
    private Material?[] materials = [null];
    private bool ownsFirstMaterial;
    private Bounds cachedBounds;
    private int cachedTransformVersion = -1;
    private int cachedShapeVersion = -1;
    private object? cachedShape;

    /// <summary>The first material as assigned; setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => materials[0];
        set
        {
            materials[0] = value;
            ownsFirstMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own instance of the first material: on first access a copy of the shared material replaces it
    /// here (other renderers keep the original). Without any material a new lit material is made. Setting it assigns
    /// the given material as this renderer's own.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownsFirstMaterial || materials[0] is null)
            {
                materials[0] = materials[0] is { } shared ? new Material(shared) { Name = shared.Name + " (Instance)" } : new Material(Shader.Lit);
                ownsFirstMaterial = true;
            }

            return materials[0]!;
        }
        set
        {
            materials[0] = value ?? throw new ArgumentNullException(nameof(value));
            ownsFirstMaterial = true;
        }
    }

    /// <summary>All materials, drawn one after another (e.g. a body and its outline). The array is a copy.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            materials = value.Length == 0 ? [null] : (Material?[])value.Clone();
            ownsFirstMaterial = false;
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>The layer of the renderer's object, matched against camera culling masks.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Enabled, on an active object, with something to draw and a material.</summary>
    public bool IsVisible => IsActiveAndEnabled && HasShape && materials[0] is not null;

    /// <summary>The world-space box around what is drawn; recomputed only when the transform or the shape changed.</summary>
    public Bounds Bounds
    {
        get
        {
            var shape = Shape;
            var transformVersion = Transform.Version;
            var shapeVersion = ShapeVersion;
            if (transformVersion != cachedTransformVersion || shapeVersion != cachedShapeVersion || !ReferenceEquals(shape, cachedShape))
            {
                cachedBounds = HasShape ? LocalBounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
                cachedTransformVersion = transformVersion;
                cachedShapeVersion = shapeVersion;
                cachedShape = shape;
            }

            return cachedBounds;
        }
    }

    /// <summary>The box around what is drawn, in the object's local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>True when the renderer has an override of any material value.</summary>
    public bool HasPropertyBlock => !overrides.IsEmpty;

    internal MaterialPropertyBlock Overrides => overrides;

    /// <summary>What the bounds are computed from, with its change counter.</summary>
    protected abstract object? Shape { get; }

    protected abstract int ShapeVersion { get; }

    protected bool HasShape => Shape is not null;

    public Material? GetSharedMaterial(int index) => materials[index];

    /// <summary>Fills <paramref name="block"/> with this renderer's current overrides (replacing its contents).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(overrides);
    }

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/>; none removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null)
        {
            overrides.Clear();
        }
        else
        {
            overrides.CopyFrom(block);
        }
    }

    /// <summary>The float the shader gets for <paramref name="id"/> with material <paramref name="index"/>: override, else material value, else 0.</summary>
    public float ResolveFloat(int index, int id)
        => overrides.Floats.TryGet(id, out var value) ? value : materials[index]?.GetFloat(id) ?? 0f;

    public Color ResolveColor(int index, int id)
        => overrides.Colors.TryGet(id, out var value) ? value : materials[index]?.GetColor(id) ?? default;

    protected override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(World).Remove(this);
}

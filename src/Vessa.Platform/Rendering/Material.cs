namespace Vessa.Platform;

/// <summary>
/// A shader with its values: the main colour ("_Color"), a main texture, named floats and colours.
/// A material can be shared by many renderers; <see cref="Renderer.Material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    /// <summary>Render queue of opaque materials; materials at <see cref="TransparentQueue"/> or above draw after them.</summary>
    public const int OpaqueQueue = 2000;

    public const int TransparentQueue = 3000;

    private static readonly int ColorId = Shader.PropertyToId(Shader.ColorProperty);

    private readonly PropertyTable<float> floats = new();
    private readonly PropertyTable<Color> colors = new();
    private Shader shader;
    private int? renderQueue;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Name = shader.Name;
        colors.Set(ColorId, Platform.Color.White);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, texture and values, changed independently afterwards.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        renderQueue = source.renderQueue;
        floats.CopyFrom(source.floats);
        colors.CopyFrom(source.colors);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The main colour, the colour property "_Color".</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>The texture bound as the shader's main texture; none draws plain white.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Draw order: lower first. Defaults to opaque, or transparent for blending shaders.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? (shader.Blend == BlendMode.Opaque ? OpaqueQueue : TransparentQueue);
        set => renderQueue = value;
    }

    internal PropertyTable<float> Floats => floats;

    internal PropertyTable<Color> Colors => colors;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => floats.Set(id, value);

    /// <summary>The float property, 0 when it was never set.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    public float GetFloat(int id) => floats.TryGet(id, out var value) ? value : 0f;

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);

    public void SetColor(int id, Color value) => colors.Set(id, value);

    /// <summary>The colour property, transparent black when it was never set.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    public Color GetColor(int id) => colors.TryGet(id, out var value) ? value : default;

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));

    public bool HasProperty(int id) => floats.Contains(id) || colors.Contains(id) || shader.Declares(id);

    public override string ToString() => $"Material \"{Name}\" ({shader.Name})";
}

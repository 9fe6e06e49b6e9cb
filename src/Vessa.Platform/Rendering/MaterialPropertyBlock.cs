namespace Vessa.Platform;

/// <summary>
/// Per-renderer overrides of material floats and colours, keyed by property id. A renderer keeps a copy of the block
/// given to <see cref="Renderer.SetPropertyBlock"/>; change the block and set it again to change what is drawn.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertyTable<float> Floats { get; } = new();

    internal PropertyTable<Color> Colors { get; } = new();

    public bool IsEmpty => Floats.Count == 0 && Colors.Count == 0;

    public void SetFloat(string name, float value) => Floats.Set(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => Floats.Set(id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    /// <summary>The override, 0 when the block has none for this id.</summary>
    public float GetFloat(int id) => Floats.TryGet(id, out var value) ? value : 0f;

    public bool HasFloat(int id) => Floats.Contains(id);

    public void SetColor(string name, Color value) => Colors.Set(Shader.PropertyToId(name), value);

    public void SetColor(int id, Color value) => Colors.Set(id, value);

    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    public Color GetColor(int id) => Colors.TryGet(id, out var value) ? value : default;

    public bool HasColor(int id) => Colors.Contains(id);

    public void Clear()
    {
        Floats.Clear();
        Colors.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock source)
    {
        Floats.CopyFrom(source.Floats);
        Colors.CopyFrom(source.Colors);
    }
}

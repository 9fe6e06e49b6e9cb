namespace Vessa.Platform;

/// <summary>Draws a mesh at its object's transform.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    protected override object? Shape => Mesh;

    protected override int ShapeVersion => Mesh?.Version ?? 0;
}

/// <summary>The renderer of a character's body parts; they are rigid meshes moved by their bones' transforms.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}

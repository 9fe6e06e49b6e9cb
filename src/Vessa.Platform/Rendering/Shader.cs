using System.Text.RegularExpressions;

namespace Vessa.Platform;

/// <summary>Which faces a shader leaves out.</summary>
public enum CullMode
{
    /// <summary>Back faces are not drawn (the default).</summary>
    Back,

    /// <summary>Front faces are not drawn: inverted hulls such as outlines.</summary>
    Front,

    /// <summary>Both sides are drawn.</summary>
    Off,
}

/// <summary>How a shader's output meets what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Replaces what is behind and writes depth.</summary>
    Opaque,

    /// <summary>Mixed by alpha, drawn after opaque objects, no depth writes.</summary>
    Alpha,

    /// <summary>Added to what is behind, drawn after opaque objects, no depth writes.</summary>
    Additive,
}

/// <summary>The kind of a uniform declared in a shader's source.</summary>
public enum UniformType
{
    Float,
    Vec2,
    Vec3,
    Vec4,
    Int,
    Mat4,
    Sampler2D,
    Other,
}

/// <summary>A uniform declared in a shader's source, with its property id.</summary>
public readonly record struct ShaderUniform(string Name, int Id, UniformType Type);

/// <summary>
/// A named pair of GLSL 330 sources. The backend provides these inputs, which a shader uses by name:
/// <list type="bullet">
/// <item>attributes <c>vec3 vertexPosition</c>, <c>vec3 vertexNormal</c>, <c>vec2 vertexTexCoord</c>, <c>vec4 vertexColor</c>
/// (white when the mesh has no colours);</item>
/// <item><c>mat4 mvp</c> (object to clip space), <c>matModel</c> (object to world), <c>matNormal</c> (normals to world),
/// <c>matView</c>, <c>matProjection</c>; world space is the scene's own left-handed space;</item>
/// <item><c>sampler2D texture0</c>: the material's main texture, plain white when it has none;</item>
/// <item><c>vec4 _Color</c> (the material colour), <c>vec3 _LightDirection</c> (world direction the main light shines in),
/// <c>vec3 _LightColor</c> (its colour × intensity, black without a light), <c>vec3 _AmbientColor</c>,
/// <c>float _Time</c> (game time in seconds).</item>
/// </list>
/// Any other <c>uniform float</c> gets the material's float of that name (a property block's value first, 0 when unset);
/// any other <c>uniform vec4</c> gets the material's colour of that name.
/// </summary>
public sealed partial class Shader
{
    public const string ColorProperty = "_Color";
    public const string MainTextureUniform = "texture0";
    public const string LightDirectionUniform = "_LightDirection";
    public const string LightColorUniform = "_LightColor";
    public const string AmbientColorUniform = "_AmbientColor";
    public const string TimeUniform = "_Time";

    private static readonly HashSet<string> StandardUniforms = new(StringComparer.Ordinal)
    {
        "mvp", "matModel", "matNormal", "matView", "matProjection", MainTextureUniform,
        ColorProperty, LightDirectionUniform, LightColorUniform, AmbientColorUniform, TimeUniform,
    };

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> IdsByName = new(StringComparer.Ordinal);
    private static readonly List<string> NamesById = new();

    private readonly ShaderUniform[] uniforms;
    private readonly string? drawnWhilePositive;
    private readonly string? reachProperty;
    private float reachBeyondProperty;

    public Shader(string name, string vertexSource, string fragmentSource, CullMode cull = CullMode.Back, BlendMode blend = BlendMode.Opaque)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        RequireSource(vertexSource, "vertex", name);
        RequireSource(fragmentSource, "fragment", name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Cull = cull;
        Blend = blend;
        uniforms = ParseUniforms(vertexSource, fragmentSource);
    }

    private float vertexReach = float.PositiveInfinity;

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public CullMode Cull { get; }

    public BlendMode Blend { get; }

    /// <summary>
    /// A float property that hides everything the shader draws while it is 0 or below (an outline of width 0): renderers
    /// skip the draw then, which would cost its vertices and fragments though the shader discards every one of them.
    /// </summary>
    public string? DrawnWhilePositive
    {
        get => drawnWhilePositive;
        init
        {
            drawnWhilePositive = value;
            DrawnWhilePositiveId = value is null ? -1 : PropertyToId(value);
        }
    }

    /// <summary>The property id of <see cref="DrawnWhilePositive"/>, or −1 when the shader always draws.</summary>
    public int DrawnWhilePositiveId { get; private init; } = -1;

    /// <summary>
    /// How far, in the mesh's own units, the vertex stage may move a vertex from where the mesh has it (an outline
    /// pushed out along the normals, a bend); renderers then know which pixels a draw can touch. Infinity, the default
    /// for a shader of the game's, means not known: the draw may touch any pixel. The built-in shaders keep vertices in
    /// place (0).
    /// </summary>
    public float VertexReach
    {
        get => vertexReach;
        init => vertexReach = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A vertex reach is 0 or more (infinity when not known).");
    }

    /// <summary>
    /// A float property that bounds each draw's reach: a vertex moves at most the property's size plus
    /// <see cref="ReachBeyondProperty"/> (a bend of that height, an outline of that width), and never more than
    /// <see cref="VertexReach"/>. Null when every draw may reach as far as <see cref="VertexReach"/>.
    /// </summary>
    public string? ReachProperty
    {
        get => reachProperty;
        init
        {
            reachProperty = value;
            ReachPropertyId = value is null ? -1 : PropertyToId(value);
        }
    }

    /// <summary>The property id of <see cref="ReachProperty"/>, or −1.</summary>
    public int ReachPropertyId { get; private init; } = -1;

    /// <summary>How much farther than the size of <see cref="ReachProperty"/> a vertex may move (0 or more).</summary>
    public float ReachBeyondProperty
    {
        get => reachBeyondProperty;
        init => reachBeyondProperty = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The reach beyond the property is 0 or more.");
    }

    /// <summary>How far a draw with this value of <see cref="ReachProperty"/> may move a vertex (NaN for a NaN value: not known).</summary>
    public float ReachFor(float propertyValue)
        => ReachPropertyId < 0 ? VertexReach : MathF.Min(VertexReach, MathF.Abs(propertyValue) + ReachBeyondProperty);

    /// <summary>Every uniform the two sources declare, each once.</summary>
    public IReadOnlyList<ShaderUniform> Uniforms => uniforms;

    /// <summary>Diffuse and ambient light from the main directional light; vertex colour × material colour × texture.</summary>
    public static Shader Lit { get; } = new("Lit", BuiltInShaderSources.LitVertex, BuiltInShaderSources.LitFragment) { VertexReach = 0f };

    /// <summary>Vertex colour × material colour × texture, no light.</summary>
    public static Shader Unlit { get; } = new("Unlit", BuiltInShaderSources.UnlitVertex, BuiltInShaderSources.UnlitFragment) { VertexReach = 0f };

    /// <summary>Like <see cref="Unlit"/>, blended by alpha.</summary>
    public static Shader UnlitTransparent { get; } = new("UnlitTransparent", BuiltInShaderSources.UnlitVertex, BuiltInShaderSources.UnlitFragment, CullMode.Off, BlendMode.Alpha) { VertexReach = 0f };

    /// <summary>
    /// The stable id of a property name, the same for the whole process (ids are handed out once and never reused, so
    /// components may keep them in static fields).
    /// </summary>
    public static int PropertyToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!IdsByName.TryGetValue(name, out var id))
            {
                id = NamesById.Count;
                NamesById.Add(name);
                IdsByName.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name behind a property id.</summary>
    public static string PropertyName(int id)
    {
        lock (Gate)
        {
            return (uint)id < (uint)NamesById.Count ? NamesById[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "No property has this id.");
        }
    }

    /// <summary>True for the names the backend fills itself (matrices, main texture, colour, light, time).</summary>
    public static bool IsStandardUniform(string name) => StandardUniforms.Contains(name);

    /// <summary>A built-in shader or one the app registered, by name; none when there is no such shader.</summary>
    public static Shader? Find(string name)
    {
        switch (name)
        {
            case "Lit":
                return Lit;
            case "Unlit":
                return Unlit;
            case "UnlitTransparent":
                return UnlitTransparent;
        }

        var custom = WorldRegistry.Current.Get<RegisteredShaders>();
        lock (custom)
        {
            return custom.GetValueOrDefault(name);
        }
    }

    /// <summary>Makes an app shader findable by its name for the running world; a later one of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (shader.Name is "Lit" or "Unlit" or "UnlitTransparent")
        {
            throw new ArgumentException($"\"{shader.Name}\" is a built-in shader's name.", nameof(shader));
        }

        var custom = WorldRegistry.Current.Get<RegisteredShaders>();
        lock (custom)
        {
            custom[shader.Name] = shader;
        }
    }

    public bool Declares(string uniformName) => Declares(PropertyToId(uniformName));

    public bool Declares(int propertyId)
    {
        foreach (var uniform in uniforms)
        {
            if (uniform.Id == propertyId)
            {
                return true;
            }
        }

        return false;
    }

    public override string ToString() => $"Shader \"{Name}\"";

    private static void RequireSource(string source, string stage, string name)
    {
        if (string.IsNullOrWhiteSpace(source) || !source.TrimStart().StartsWith("#version", StringComparison.Ordinal))
        {
            throw new ArgumentException($"The {stage} source of shader \"{name}\" must be GLSL starting with a #version line.", stage + "Source");
        }
    }

    private static ShaderUniform[] ParseUniforms(string vertexSource, string fragmentSource)
    {
        var found = new List<ShaderUniform>();
        foreach (var source in new[] { vertexSource, fragmentSource })
        {
            foreach (Match match in UniformDeclaration().Matches(StripComments(source)))
            {
                var type = match.Groups["type"].Value switch
                {
                    "float" => UniformType.Float,
                    "vec2" => UniformType.Vec2,
                    "vec3" => UniformType.Vec3,
                    "vec4" => UniformType.Vec4,
                    "int" => UniformType.Int,
                    "mat4" => UniformType.Mat4,
                    "sampler2D" => UniformType.Sampler2D,
                    _ => UniformType.Other,
                };
                foreach (var part in match.Groups["names"].Value.Split(','))
                {
                    var uniformName = part.Trim();
                    if (uniformName.Length == 0 || uniformName.Contains('[') || found.Exists(u => u.Name == uniformName))
                    {
                        continue;
                    }

                    found.Add(new ShaderUniform(uniformName, PropertyToId(uniformName), type));
                }
            }
        }

        return found.ToArray();
    }

    private static string StripComments(string source) => Comment().Replace(source, " ");

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<names>[\w\s,\[\]]+?)\s*;")]
    private static partial Regex UniformDeclaration();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    /// <summary>The app shaders registered by name for the running world.</summary>
    private sealed class RegisteredShaders() : Dictionary<string, Shader>(StringComparer.Ordinal);
}

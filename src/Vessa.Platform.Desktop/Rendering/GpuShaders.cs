/*
 * Compiles platform shaders on first request and keeps each result, failures included, for later
 * draws. Get looks a shader up, hands a miss to Compile and falls back to the built-in lit shader
 * when the entry is null. Compile loads the program and resolves its uniform locations once, so
 * drawing only reads stored numbers. The programs belong to the cache until Dispose unloads them.
 */
using Raylib_cs;

namespace Vessa.Platform.Desktop;

using RlShader = Raylib_cs.Shader;

/// <summary>A compiled shader with the locations of the uniforms the renderer fills.</summary>
internal sealed class CompiledShader
{
    public required Platform.Shader Source { get; init; }

    public required RlShader Program { get; init; }

    /// <summary>
    /// A location of -1 means the program has no such uniform; the renderer's setters skip negative
    /// locations.
    /// </summary>
    public int ColorLocation { get; init; } = -1;

    public int LightDirectionLocation { get; init; } = -1;

    public int LightColorLocation { get; init; } = -1;

    public int AmbientColorLocation { get; init; } = -1;

    /// <summary>
    /// Also read as a flag: a material whose shader has a location here, 0 or above, is kept out of
    /// the still layer.
    /// </summary>
    public int TimeLocation { get; init; } = -1;

    /// <summary>The shader's own float uniforms: property id and location.</summary>
    public required (int Id, int Location)[] Floats { get; init; }

    /// <summary>The shader's own vec4 uniforms, filled from colour properties.</summary>
    public required (int Id, int Location)[] Colors { get; init; }
}

/// <summary>
/// Shaders compiled through Raylib, one per platform shader. A shader that does not compile is reported once and
/// drawn with the built-in lit shader instead.
/// </summary>
internal sealed class GpuShaders : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two shader instances with equal sources compile separately. A
    /// null value records a failed compile and keeps it from being tried again on every draw.
    /// </summary>
    private readonly Dictionary<Platform.Shader, CompiledShader?> compiled = new(ReferenceEqualityComparer.Instance);

    public CompiledShader Get(Platform.Shader shader)
    {
        if (!compiled.TryGetValue(shader, out var entry))
        {
            entry = Compile(shader);
            compiled.Add(shader, entry);
            if (entry is null)
            {
                EngineLog.Error($"Shader \"{shader.Name}\" did not compile (see the lines above); drawing with \"Lit\" instead.");
            }
        }

        return entry ?? Get(Platform.Shader.Lit);
    }

    public void Dispose()
    {
        foreach (var entry in compiled.Values)
        {
            if (entry is not null)
            {
                Raylib.UnloadShader(entry.Program);
            }
        }

        // Emptied so that a second Dispose finds no program to unload twice.
        compiled.Clear();
    }

    private static CompiledShader? Compile(Platform.Shader shader)
    {
        var program = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        // Raylib hands back its own default program when compiling fails, so a nonzero id alone
        // does not prove success. That program must not enter the cache, or Dispose would try to
        // unload it.
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }

        var floats = new List<(int, int)>();
        var colors = new List<(int, int)>();
        foreach (var uniform in shader.Uniforms)
        {
            // Standard uniforms stay out of Floats and Colors, whose entries the renderer fills
            // from each material's properties.
            if (Platform.Shader.IsStandardUniform(uniform.Name))
            {
                continue;
            }

            var location = Raylib.GetShaderLocation(program, uniform.Name);
            if (location < 0)
            {
                continue; // declared but unused: the GLSL compiler dropped it
            }

            // A uniform of another type lands in neither list, so the renderer does not set it.
            if (uniform.Type == UniformType.Float)
            {
                floats.Add((uniform.Id, location));
            }
            else if (uniform.Type == UniformType.Vec4)
            {
                colors.Add((uniform.Id, location));
            }
        }

        return new CompiledShader
        {
            Source = shader,
            Program = program,
            ColorLocation = Locate(shader, program, Platform.Shader.ColorProperty),
            LightDirectionLocation = Locate(shader, program, Platform.Shader.LightDirectionUniform),
            LightColorLocation = Locate(shader, program, Platform.Shader.LightColorUniform),
            AmbientColorLocation = Locate(shader, program, Platform.Shader.AmbientColorUniform),
            TimeLocation = Locate(shader, program, Platform.Shader.TimeUniform),
            Floats = floats.ToArray(),
            Colors = colors.ToArray(),
        };
    }

    private static int Locate(Platform.Shader shader, RlShader program, string name)
        => shader.Declares(name) ? Raylib.GetShaderLocation(program, name) : -1;
}

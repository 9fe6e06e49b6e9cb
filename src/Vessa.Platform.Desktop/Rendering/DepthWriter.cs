using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>The shader that writes the depth it reads from a depth texture, and the depth function it needs (always).</summary>
internal sealed unsafe class DepthWriter : IDisposable
{
    private const uint Always = 0x0207;
    private const uint DepthFuncQuery = 0x0B74;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            gl_FragDepth = texture(texture0, fragTexCoord).r;
            finalColor = vec4(0.0);
        }
        """;

    private delegate* unmanaged<uint, void> glDepthFunc;
    private delegate* unmanaged<uint, int*, void> glGetIntegerv;
    private uint before;
    private bool tried;

    public Raylib_cs.Shader Shader { get; private set; }

    /// <summary>Loads the shader the first time; false when it or glDepthFunc is not there (the window is then drawn whole).</summary>
    public bool Ready()
    {
        if (!tried)
        {
            tried = true;
            glDepthFunc = (delegate* unmanaged<uint, void>)GlLibrary.Export("glDepthFunc");
            glGetIntegerv = (delegate* unmanaged<uint, int*, void>)GlLibrary.Export("glGetIntegerv");
            var shader = Raylib.LoadShaderFromMemory(null, Fragment);
            if (Raylib.IsShaderValid(shader))
            {
                Shader = shader;
            }
        }

        return glDepthFunc != null && glGetIntegerv != null && Shader.Id != 0;
    }

    /// <summary>Every fragment passes the depth test from now on, until <see cref="End"/>.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        var function = 0;
        glGetIntegerv(DepthFuncQuery, &function);
        before = (uint)function;
        glDepthFunc(Always);
    }

    /// <summary>The depth test as it was before <see cref="Begin"/>.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        glDepthFunc(before);
    }

    public void Dispose()
    {
        if (Shader.Id != 0)
        {
            Raylib.UnloadShader(Shader);
            Shader = default;
        }
    }
}

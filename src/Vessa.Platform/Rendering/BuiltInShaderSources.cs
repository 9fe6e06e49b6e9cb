/*
 * Holds GLSL text for two vertex and fragment pairs, one lit by a directional light plus ambient,
 * one unlit. Within a pair, the vertex stage's outputs feed the fragment stage's inputs by name,
 * so both must change together.
 */
namespace Vessa.Platform;

/// <summary>GLSL 330 sources of the built-in shaders; see <see cref="Shader"/> for the inputs they read.</summary>
internal static class BuiltInShaderSources
{
    /// <summary>
    /// The normal uses w = 0.0, so a translation in matNormal cannot affect it; the position uses
    /// 1.0, so mvp's translation applies.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation can shorten the normal, so it is normalized again. _LightDirection is the
    /// direction of travel, hence the minus; its length scales diffuse. Surfaces facing away get
    /// diffuse 0 and keep only ambient. Light leaves alpha unchanged.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec3 _LightDirection;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
            float diffuse = max(dot(normalize(fragNormal), -_LightDirection), 0.0);
            finalColor = vec4(albedo.rgb * (_AmbientColor + _LightColor * diffuse), albedo.a);
        }
        """;

    /// <summary>
    /// Needs no normal or matNormal, because UnlitFragment has no lighting term.
    /// </summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Multiplies per channel, alpha included: texel 0.5, vertex 1 and _Color 0.5 give 0.25.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;
}

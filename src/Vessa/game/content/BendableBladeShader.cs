using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The saw blade's shader: vertices whose world x lies between "_StartPos" and "_EndPos" are lifted in y along a smooth
/// arch that is 0 at both ends and "_Height" in the middle (a negative height bends the blade down). Lit like the
/// built-in shader, with a soft sheen from above so the steel reads as metal. "_Strain" (0 to 1, how close the bend is to
/// snapping the saw) turns the steel towards red and makes the bent stretch shiver.
/// </summary>
public static class BendableBladeShader
{
    public const string Name = "Vessa/BendableBlade";

    public const string HeightProperty = "_Height";

    /// <summary>The largest bend drawn, up or down: a saw bent further has snapped (its break threshold is 1).</summary>
    public const float MaxBend = 1.5f;
    public const string StartPosProperty = "_StartPos";
    public const string EndPosProperty = "_EndPos";
    public const string StrainProperty = "_Strain";

    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform float _Height;
        uniform float _StartPos;
        uniform float _EndPos;
        uniform float _Strain;
        uniform float _Time;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        const float PI = 3.14159265;
        const float MaxBend = 1.5;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float low = min(_StartPos, _EndPos);
            float span = abs(_EndPos - _StartPos);
            if (span > 0.0001 && world.x > low && world.x < low + span)
            {
                float t = (world.x - low) / span;
                float height = clamp(_Height, -MaxBend, MaxBend);
                world.y += height * sin(PI * t);
                // The lifted surface leans by the arch's slope; tilt the normal with it.
                float slope = height * PI * cos(PI * t) / span;
                normal = normalize(vec3(normal.x - slope * normal.y, normal.y, normal.z));
                // A strained blade shivers, most in the middle of the bend.
                world.y += clamp(_Strain, 0.0, 1.0) * 0.014 * sin(PI * t) * sin(_Time * 95.0 + world.x * 31.0);
            }
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normal;
            gl_Position = matProjection * matView * world;
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec3 _LightDirection;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientColor;
        uniform float _Strain;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
            float strain = clamp(_Strain, 0.0, 1.0);
            albedo.rgb = mix(albedo.rgb, vec3(0.95, 0.12, 0.06), strain * 0.9);
            vec3 normal = normalize(fragNormal);
            float diffuse = max(dot(normal, -_LightDirection), 0.0);
            float sheen = pow(max(normal.y, 0.0), 6.0) * 0.3;
            // Near the snap the steel glows hot, whatever the light.
            vec3 glow = vec3(0.55, 0.06, 0.02) * strain * strain;
            finalColor = vec4(albedo.rgb * (_AmbientColor + _LightColor * diffuse) + vec3(sheen) + glow, albedo.a);
        }
        """;

    /// <summary>The shader, registered with the running world's shaders on first use.</summary>
    public static Shader Shader
    {
        get
        {
            if (Platform.Shader.Find(Name) is { } registered)
            {
                return registered;
            }

            // A bend lifts a vertex by its height (at most MaxBend) and the shiver by 0.014: renderers know where the
            // blade can be this frame.
            var created = new Shader(Name, VertexSource, FragmentSource)
            {
                VertexReach = MaxBend + 0.02f,
                ReachProperty = HeightProperty,
                ReachBeyondProperty = 0.02f,
            };
            Platform.Shader.Register(created);
            return created;
        }
    }
}

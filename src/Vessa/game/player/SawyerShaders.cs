using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The sawyers' two shaders: a cartoon body shading (two light bands and a soft rim; always opaque) and the outline,
/// an inverted hull pushed out along the normals by "_OutlineWidth", drawn only while that width is above 0 and only
/// for vertices whose colour has alpha 1 (small details such as eyes carry alpha 0 and get no outline).
/// </summary>
public static class SawyerShaders
{
    public const string OutlineWidthProperty = "_OutlineWidth";
    public const string OutlineColorProperty = "_OutlineColor";

    private const string ToonVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragToEye;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // The view is a rotation and a move: the eye sits at −Rᵀt (an inverse per pixel cost more than the rest).
            vec3 eye = -(transpose(mat3(matView)) * matView[3].xyz);
            fragToEye = eye - (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ToonFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragToEye;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec3 _LightDirection;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
            vec3 normal = normalize(fragNormal);
            float diffuse = max(dot(normal, -_LightDirection), 0.0);
            float band = smoothstep(0.18, 0.26, diffuse) * 0.55 + smoothstep(0.62, 0.70, diffuse) * 0.45;
            float rim = pow(1.0 - max(dot(normal, normalize(fragToEye)), 0.0), 3.0) * 0.18;
            vec3 light = _AmbientColor * 1.15 + _LightColor * band * 0.85;
            finalColor = vec4(albedo.rgb * light + rim, 1.0);
        }
        """;

    private const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float _OutlineWidth;
        out float outlined;
        const float MaxOutlineWidth = 0.15;
        void main()
        {
            outlined = vertexColor.a;
            // A part without an outline goes beyond the far plane whole, so its triangles are dropped before they are
            // set up and filled (a body's details are a third of its triangles).
            gl_Position = vertexColor.a < 0.5
                ? vec4(0.0, 0.0, 2.0, 1.0)
                : mvp * vec4(vertexPosition + normalize(vertexNormal) * min(_OutlineWidth, MaxOutlineWidth), 1.0);
        }
        """;

    private const string OutlineFragment = """
        #version 330
        in float outlined;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        out vec4 finalColor;
        void main()
        {
            if (_OutlineWidth <= 0.0 || outlined < 0.5)
            {
                discard;
            }

            finalColor = _OutlineColor;
        }
        """;

    /// <summary>The widest outline drawn, in the mesh's units: wider widths are drawn this wide.</summary>
    public const float MaxOutlineWidth = 0.15f;

    private static readonly Shader ToonShader = new("Vessa/SawyerToon", ToonVertex, ToonFragment) { VertexReach = 0f };
    private static readonly Shader OutlineShader = new("Vessa/SawyerOutline", OutlineVertex, OutlineFragment, CullMode.Front)
    {
        DrawnWhilePositive = OutlineWidthProperty,
        VertexReach = MaxOutlineWidth,
        ReachProperty = OutlineWidthProperty,
    };

    /// <summary>The body shading, registered with the running world's shaders.</summary>
    public static Shader Toon => Registered(ToonShader);

    /// <summary>The outline, registered with the running world's shaders.</summary>
    public static Shader Outline => Registered(OutlineShader);

    private static Shader Registered(Shader shader)
    {
        if (Shader.Find(shader.Name) != shader)
        {
            Shader.Register(shader);
        }

        return shader;
    }
}

namespace Skirmish.Engine.Rendering;

/// <summary>
/// The scene shader (GLSL 330): one directional light and ambient light per vertex, exponential-squared fog per pixel. Raylib binds the
/// attribute names, mvp, matModel, matNormal, colDiffuse and texture0 itself; the rest are set by the backend.
/// </summary>
public static class LitShader
{
    /// <summary>Uniform: direction the light travels, world space (unit).</summary>
    public const string LightDir = "lightDir";

    /// <summary>Uniform: light colour times intensity.</summary>
    public const string LightColor = "lightColor";

    /// <summary>Uniform: ambient light colour.</summary>
    public const string Ambient = "ambient";

    /// <summary>Uniform: camera position, world space.</summary>
    public const string ViewPos = "viewPos";

    /// <summary>Uniform: fog colour.</summary>
    public const string FogColor = "fogColor";

    /// <summary>Uniform: fog density per world unit.</summary>
    public const string FogDensity = "fogDensity";

    /// <summary>Uniform: 1 for lit materials, 0 for unlit.</summary>
    public const string LitAmount = "litAmount";

    /// <summary>Uniform: 1 for fogged materials, 0 for clear ones.</summary>
    public const string FogAmount = "fogAmount";

    /// <summary>Every uniform the backend sets.</summary>
    public static readonly IReadOnlyList<string> Uniforms = new[] { LightDir, LightColor, Ambient, ViewPos, FogColor, FogDensity, LitAmount, FogAmount };

    /// <summary>The vertex stage.</summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float litAmount;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            // The light of one directional source on flat faces is the same at every point of a face: worked out
            // per vertex, it spares every pixel a normalise, a dot product and a mix.
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(normal, -lightDir), 0.0);
            fragLight = mix(vec3(1.0), ambient + lightColor * ndl, litAmount);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment stage.</summary>
    public const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 shaded = base.rgb * fragLight;
            // Fog stays per pixel: across a large floor face, distance is not linear.
            float fd = fogDensity * length(viewPos - fragPosition);
            float fog = mix(1.0, clamp(exp(-fd * fd), 0.0, 1.0), fogAmount);
            finalColor = vec4(mix(fogColor, shaded, fog), base.a);
        }
        """;
}

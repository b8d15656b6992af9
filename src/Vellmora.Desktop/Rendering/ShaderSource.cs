/*
 * Holds one vertex stage and two fragment stages that share it: LitFragment shades solid surfaces
 * and BlobFragment fades a flat patch into a soft spot. The vertex outputs fragNormal and
 * fragTexCoord must keep the names and types both fragment stages read.
 */
namespace Vellmora.Desktop.Rendering;

/// <summary>GLSL 330 for the board: Blinn-Phong with a hemisphere ambient and a rim, and soft shadow blobs.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// The zero fourth component keeps any translation in matNormal away from the normal, which is
    /// a direction.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Diffuse light wraps past the edge: a dot product of 0 still gives 0.3 / 1.3, about 0.23, and
    /// it reaches zero at -0.3. The rim term grows from 0 facing the viewer to 0.25 edge-on.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewDir;
        uniform float shininess;
        uniform float specular;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(lightDir);
            vec3 v = normalize(viewDir);
            vec3 base = colDiffuse.rgb;
            float wrapped = max((dot(n, l) + 0.3) / 1.3, 0.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 amb = base * mix(0.38, 0.62, hemi) * ambient;
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), shininess) * specular;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.25;
            vec3 c = amb + base * wrapped * 0.55 + vec3(spec) + base * rim;
            finalColor = vec4(min(c, vec3(1.0)), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Distance is 0 mid-patch and 1 at the middle of each side, so corners are fully transparent.
    /// Squaring steepens the falloff: 0.5 becomes 0.25.
    /// </summary>
    public const string BlobFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord * 2.0 - 1.0);
            float a = 1.0 - smoothstep(0.15, 1.0, d);
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * a * a);
        }
        """;
}

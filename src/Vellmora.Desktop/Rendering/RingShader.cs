/*
 * Holds the two GLSL stages as source text, which RingSkinRenderer compiles into one program and
 * feeds through uniforms looked up by name, so renaming a uniform here means renaming it there
 * too. The vertex stage unpacks the section data that Upload stored in the vertex colour: red is
 * the trim flag, while green and blue carry -1..1 squeezed into 0..1, so byte 0 comes back as -1
 * and 255 as 1. The fragment stage turns that and the texture coordinates into pattern, then
 * lighting. Light and view directions arrive through SetView, the finish, pattern and ink values
 * only when the skin changes.
 */
namespace Vellmora.Desktop.Rendering;

/// <summary>
/// GLSL 330 for the rings: the board's lighting with five finishes and the skins' patterns. The ink
/// of a pattern covers part of the ring at most, and every finish keeps the ring's own colour as the
/// largest share of what is seen, so the colours stay apart in every skin.
/// </summary>
internal static class RingShader
{
    // Finish and pattern numbers follow the order of the skin table's enumerations.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec3 fragData;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            fragData = vec3(vertexColor.r, vertexColor.g * 2.0 - 1.0, vertexColor.b * 2.0 - 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The pattern step sets cover (the share of ink), shade (a darkening of the base colour) or
    /// glint (white added last); a number without a branch leaves the ring plain. With
    /// patternScale.x at 12, pattern 3 gives 12 stripes, each at 0.75 ink within 0.09 of its cell's
    /// middle and gone by 0.13. Wrapped light reaches past the edge: it is 0.3 / 1.3, about 0.23,
    /// where the surface is side-on, and zero from a dot product of -0.3. Metal ink is blended in
    /// after the finish, so it keeps its own reflection on a matt ring. Any finish above 3 takes
    /// the last branch.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec3 fragData;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewDir;
        uniform float ambient;
        uniform int finish;
        uniform int pattern;
        uniform vec2 patternScale;
        uniform vec3 ink;
        uniform float inkMetal;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(lightDir);
            vec3 v = normalize(viewDir);
            vec3 base = colDiffuse.rgb;
            vec2 cell = fragTexCoord * patternScale;
            float trim = fragData.x;
            vec2 sec = fragData.yz;
            float cover = 0.0;
            float shade = 1.0;
            float glint = 0.0;

            if (pattern == 1)
            {
                cover = 0.65 * (1.0 - smoothstep(0.16, 0.30, abs(sec.y))) * smoothstep(-0.1, 0.4, sec.x);
            }
            else if (pattern == 2)
            {
                shade = mix(1.0, 0.68, smoothstep(0.35, 0.65, abs(fract(cell.x) - 0.5) * 2.0));
            }
            else if (pattern == 3)
            {
                cover = 0.75 * (1.0 - smoothstep(0.09, 0.13, abs(fract(cell.x) - 0.5)));
            }
            else if (pattern == 4)
            {
                cover = 0.75 * (1.0 - smoothstep(0.12, 0.16, abs(fract(cell.x + fragTexCoord.y) - 0.5)));
            }
            else if (pattern == 5)
            {
                vec2 c = vec2(cell.x + 0.5 * floor(cell.y), cell.y);
                cover = 0.85 * (1.0 - smoothstep(0.22, 0.28, length(fract(c) - 0.5)));
            }
            else if (pattern == 6)
            {
                // The inner half a deeper tone of the colour: two rings of one hue seen from above.
                shade = mix(0.6, 1.0, smoothstep(-0.08, 0.08, sec.x));
            }
            else if (pattern == 7)
            {
                cover = 0.9 * trim;
            }
            else if (pattern == 8)
            {
                vec2 id = floor(cell);
                float h = hash(id);
                vec2 at = fract(cell) - 0.5 - (vec2(hash(id + 3.1), hash(id + 7.7)) - 0.5) * 0.5;
                float spark = step(0.45, h) * (1.0 - smoothstep(0.06, 0.2, length(at)));
                glint = spark * (0.5 + 0.5 * sin(h * 60.0 + dot(n, v) * 16.0));
            }

            vec3 albedo = mix(base * shade, ink, cover);
            float wrapped = max((dot(n, l) + 0.3) / 1.3, 0.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 h = normalize(l + v);
            float ndh = max(dot(n, h), 0.0);
            float ndv = max(dot(n, v), 0.0);
            float rim = pow(1.0 - ndv, 3.0);
            vec3 r = reflect(-v, n);
            float sky = smoothstep(-0.6, 0.5, r.y);
            vec3 c;

            if (finish == 0)
            {
                c = albedo * mix(0.42, 0.62, hemi) * ambient + albedo * wrapped * 0.58 + vec3(pow(ndh, 6.0) * 0.04);
            }
            else if (finish == 1)
            {
                c = albedo * mix(0.38, 0.62, hemi) * ambient + albedo * wrapped * 0.55
                    + vec3(pow(ndh, 14.0) * 0.22) + albedo * rim * 0.2;
            }
            else if (finish == 2)
            {
                c = albedo * mix(0.36, 0.60, hemi) * ambient + albedo * wrapped * 0.55
                    + vec3(pow(ndh, 64.0) * 0.65) + albedo * rim * 0.25 + vec3(sky * rim * 0.12);
            }
            else if (finish == 3)
            {
                // Metal reflects a bright sky and a dark ground in its own colour, with a tinted highlight.
                vec3 env = albedo * mix(0.38, 1.08, sky);
                c = env * mix(0.7, 1.0, wrapped) * ambient + mix(albedo, vec3(1.0), 0.55) * pow(ndh, 48.0) * 0.85;
            }
            else
            {
                vec3 soft = mix(albedo, vec3(1.0), 0.08);
                c = soft * mix(0.42, 0.64, hemi) * ambient + soft * wrapped * 0.52 + vec3(pow(ndh, 24.0) * 0.35);
                vec3 sheen = mix(vec3(1.0, 0.88, 0.96), vec3(0.86, 0.96, 1.0), 0.5 + 0.5 * sin(fragTexCoord.x * 31.4 + n.y * 3.0));
                c += sheen * pow(1.0 - ndv, 1.6) * 0.42;
            }

            if (inkMetal > 0.5 && cover > 0.0)
            {
                vec3 metal = ink * mix(0.45, 1.12, sky) * mix(0.75, 1.0, wrapped) + vec3(pow(ndh, 40.0) * 0.8);
                c = mix(c, metal, cover);
            }
            c += vec3(glint);
            finalColor = vec4(min(c, vec3(1.0)), colDiffuse.a);
        }
        """;
}

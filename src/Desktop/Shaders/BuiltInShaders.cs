namespace Roomlight.Desktop;

/// <summary>
/// The shaders behind the engine's shader keys, GLSL 330 for the rlgl batch: one vertex stage, a fragment stage per key.
/// Every fragment stage gets the batch's texture (texture0), the vertex colour and the material's uniforms.
/// </summary>
internal static class BuiltInShaders
{
    public const string Vertex = """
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

    public const string Default = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    /// <summary>Greyscale tinted by _Color, or with _Single = 1 a silhouette in _Color.</summary>
    public const string Grey = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Single;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * fragColor;
            float lum = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            vec3 rgb = _Single > 0.5 ? _Color.rgb : vec3(lum) * _Color.rgb;
            finalColor = vec4(rgb, t.a * _Color.a);
        }
        """;

    /// <summary>A soft bright band along the picture's diagonal at FlowRange (-1 top-left corner .. 1 bottom-right).</summary>
    public const string Flow = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float FlowRange;
        uniform float _FlowWidth;
        uniform vec4 _FlowColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * fragColor;
            float d = fragTexCoord.x + fragTexCoord.y - 1.0;
            float band = 1.0 - smoothstep(0.0, max(_FlowWidth, 0.001), abs(d - FlowRange));
            finalColor = vec4(min(t.rgb + _FlowColor.rgb * _FlowColor.a * band, vec3(1.0)), t.a);
        }
        """;

    /// <summary>A left-to-right wipe with a ragged, glowing edge: _progress 0 shows all, 1 nothing.</summary>
    public const string Reveal = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _progress;
        uniform vec4 _EdgeColor;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * fragColor;
            float x = fragTexCoord.x * 0.8 + noise(fragTexCoord * 12.0) * 0.2;
            float edge = clamp(_progress, 0.0, 1.0) * 1.2 - 0.1;
            float keep = smoothstep(edge - 0.04, edge + 0.04, x);
            float glow = (1.0 - smoothstep(0.0, 0.08, abs(x - edge - 0.04))) * step(0.001, _progress);
            vec3 rgb = mix(t.rgb, _EdgeColor.rgb, glow * _EdgeColor.a);
            finalColor = vec4(rgb, t.a * keep);
        }
        """;

    /// <summary>
    /// Lays a masked run (premultiplied, texture0) on the screen. maskTex's alpha holds what the masks left
    /// uncovered: the product of (1 - mask alpha).
    /// </summary>
    public const string MaskComposite = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D maskTex;
        uniform float inside;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float uncovered = texture(maskTex, fragTexCoord).a;
            finalColor = c * (inside > 0.5 ? 1.0 - uncovered : uncovered);
        }
        """;
}

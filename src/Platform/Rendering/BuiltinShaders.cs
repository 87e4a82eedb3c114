/*
 * Defines the engine's shader sources and registers them under fixed names, with their queue,
 * blending, culling and default property values. EnsureRegistered does this once and must run
 * before a built-in name is looked up. Every registration pairs LitVertex with one of the fragment
 * stages, so the outputs of LitVertex and the inputs of the fragments must agree in name and type.
 * Property names must likewise match the uniforms in the GLSL text, since nothing here checks one
 * against the other.
 */
using System.Numerics;

namespace Platform;

/// <summary>The engine's own GLSL 330 shaders, registered by name on first use.</summary>
/// <remarks>
/// Every shader gets raylib's attribute names and matrices (mvp, matModel, matNormal), the texture "texture0",
/// and, when lit, lightDirection (normalised), lightColor, ambientColor and viewPosition. Keywords arrive as float uniforms.
/// </remarks>
public static class BuiltinShaders
{
    /// <summary>
    /// These names are the registration keys, so a lookup that spells one out as literal text must
    /// change along with the constant.
    /// </summary>
    public const string Standard = "Standard";
    public const string Unlit = "Unlit/Color";

    /// <summary>An opaque unlit texture drawn after all opaque geometry (a backdrop): the depth test skips every
    /// pixel something nearer already covers.</summary>
    public const string Background = "Unlit/Background";
    public const string Sprite = "Sprites/Default";
    public const string ParticlesAlpha = "Particles/Alpha";
    public const string ParticlesAdditive = "Particles/Additive";
    /// <summary>
    /// The fragment maps dot(n, toLight) from -1..1 to t in 0..1 and picks a tone from it: 0 gives
    /// _Shadow, 0.5 gives pure _MidTone (past 0.48, short of 0.6), and 1 gives _Highlights.
    /// Obstacles run through the same function with tones derived from _ObstacleColor, so both
    /// shade alike. The gloss is h to the power 36: h4 is squared three times to reach 32, then
    /// multiplied by h4 once more.
    /// </summary>
    public const string Plank = "Jellyfall/Plank";
    public const string Jelly = "Jellyfall/Jelly";

    /// <summary>
    /// Static, and not cleared by RenderSettings.Reset, so the registrations are made once and
    /// survive a reset.
    /// </summary>
    private static bool _registered;

    internal static void EnsureRegistered()
    {
        if (_registered) return;
        // Set before the work, so a nested call during registration returns at once instead of
        // registering everything twice.
        _registered = true;
        var white = Vector4.One;
        // The queue, blending and culling are left to the defaults of Shader.Register. White is
        // the neutral _Color: the fragment multiplies by it, so an untouched material shows its
        // texture and vertex colour unchanged.
        Shader.Register(Standard, LitVertex, StandardFragment, properties: new ShaderProperty[] { new("_Color", ShaderPropertyType.Color, white) });
        Shader.Register(Unlit, LitVertex, UnlitFragment, lit: false, properties: new ShaderProperty[] { new("_Color", ShaderPropertyType.Color, white) });
        // Camera sorts by queue before anything else, so the 450 added here places the backdrop
        // behind materials at QueueGeometry in draw order, even though opaque objects are
        // otherwise grouped by shader and sorted front to back. Culling is off so both sides of
        // the mesh show.
        Shader.Register(Background, LitVertex, OpaqueUnlitFragment, Shader.QueueGeometry + 450, BlendMode.Opaque, CullMode.Off, lit: false,
            new ShaderProperty[] { new("_Color", ShaderPropertyType.Color, white) });
        // Sprites overlap by blending, so they belong in the transparent queue, where Camera
        // orders them by sorting layer, sorting order and then back to front.
        Shader.Register(Sprite, LitVertex, BlendedFragment, Shader.QueueTransparent, BlendMode.Alpha, CullMode.Off, lit: false,
            new ShaderProperty[] { new("_Color", ShaderPropertyType.Color, white) });
        Shader.Register(ParticlesAlpha, LitVertex, BlendedFragment, Shader.QueueTransparent, BlendMode.Alpha, CullMode.Off, lit: false,
            new ShaderProperty[] { new("_Color", ShaderPropertyType.Color, white) });
        // Uses the same stages and queue as ParticlesAlpha; the blend mode is what sets the two
        // apart.
        Shader.Register(ParticlesAdditive, LitVertex, BlendedFragment, Shader.QueueTransparent, BlendMode.Additive, CullMode.Off, lit: false,
            new ShaderProperty[] { new("_Color", ShaderPropertyType.Color, white) });
        // The default _ObstacleRange puts start and end of both blocks at -1000, far off any
        // ordinary plank, so band returns 0 and no block is painted until a range is set. Band
        // fades over one pixel centred on the edge: for a block from 1 to 2 with a pixel width of
        // 0.01, u = 0.995 gives 0, 1 gives 0.5 and 1.005 gives 1. The outline is the widened band
        // minus the block, so it lies outside the block, and a width of 0 turns it off. Float
        // properties carry their value in X.
        Shader.Register(Plank, LitVertex, PlankFragment, properties: new ShaderProperty[]
        {
            new("_Color", ShaderPropertyType.Color, white),
            new("_Highlights", ShaderPropertyType.Color, new Vector4(1f, 0.93f, 0.85f, 1f)),
            new("_MidTone", ShaderPropertyType.Color, new Vector4(1f, 0.62f, 0.55f, 1f)),
            new("_Shadow", ShaderPropertyType.Color, new Vector4(0.78f, 0.38f, 0.45f, 1f)),
            new("_RimColor", ShaderPropertyType.Color, new Vector4(1f, 1f, 1f, 0.35f)),
            new("_ShadowColor", ShaderPropertyType.Color, new Vector4(0.35f, 0.2f, 0.4f, 1f)),
            new("_ObstacleRange", ShaderPropertyType.Vector, new Vector4(-1000f)),
            new("_ObstacleColor", ShaderPropertyType.Color, new Vector4(0.16f, 0.14f, 0.2f, 1f)),
            new("_ObstacleOutlineWidth", ShaderPropertyType.Float, new Vector4(0.08f, 0, 0, 0)),
            new("_ObstacleOutlineColor", ShaderPropertyType.Color, new Vector4(1f, 1f, 1f, 1f)),
        }, keywords: new[] { "_TWO_OBSTACLES", "_OBSTACLE_OUTLINE" });
        // At the default _Glossiness of 0.85 the sharp highlight has exponent 20 + 120 × 0.85 =
        // 122 and strength 0.5 + 0.6 × 0.85 = 1.01; at 0 they fall to 20 and 0.5.
        Shader.Register(Jelly, LitVertex, JellyFragment, properties: new ShaderProperty[]
        {
            new("_Color", ShaderPropertyType.Color, new Vector4(1f, 0.3f, 0.6f, 1f)),
            new("_RimColor", ShaderPropertyType.Color, new Vector4(1f, 0.85f, 0.95f, 1f)),
            new("_Glossiness", ShaderPropertyType.Float, new Vector4(0.85f, 0, 0, 0)),
        });
    }

    /// <summary>The vertex stage of the engine's shaders, for shaders registered elsewhere: world position and normal,
    /// colour and texture coordinate, and <c>localPosition</c>, the mesh's own position (for pictures that turn with it).</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec3 localPosition;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            localPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The normal is normalised again because interpolation across a triangle shortens it, and
    /// flipped on back faces so that both sides light correctly. lightDirection points away from
    /// the light, hence the negation. Wrapped diffuse is about 0.26 where the surface is side-on to
    /// the light (0.35 / 1.35) and reaches 0 only at a dot product of -0.35. Specular and rim are
    /// added after the base colour is applied, so even a black surface shows them.
    /// </summary>
    private const string StandardFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -lightDirection;
            vec3 toView = normalize(viewPosition - fragPosition);
            // Wrapped diffuse keeps the shadow side soft rather than black.
            float diffuse = clamp((dot(n, toLight) + 0.35) / 1.35, 0.0, 1.0);
            float specular = pow(max(dot(n, normalize(toLight + toView)), 0.0), 40.0) * 0.3;
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.2;
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 base = tex * fragColor * _Color;
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse * 0.75) + vec3(specular + rim);
            finalColor = vec4(lit, base.a);
        }
        """;

    /// <summary>
    /// Discarded pixels write neither colour nor depth, so empty parts of a texture do not hide
    /// what is behind them. The threshold lies below one 8-bit alpha step (1/255, about 0.0039), so
    /// with white tints only texels of alpha 0 are dropped.
    /// </summary>
    private const string UnlitFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;

    // No discard: a software rasteriser then tests depth before shading; a texel of alpha 0 blends to nothing anyway.
    private const string BlendedFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;

    /// <summary>
    /// Alpha is forced to 1, so transparency in the texture, vertex colour or _Color has no effect
    /// on the backdrop.
    /// </summary>
    private const string OpaqueUnlitFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4((texture(texture0, fragTexCoord) * fragColor * _Color).rgb, 1.0);
        }
        """;

    // Texture u carries the plank's length coordinate (units, 0 at the centre); blocks are painted where it lies
    // inside _ObstacleRange.xy (and .zw with _TWO_OBSTACLES). Edges are smoothed over one pixel with fwidth.
    private const string PlankFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform vec4 _Color;
        uniform vec4 _Highlights;
        uniform vec4 _MidTone;
        uniform vec4 _Shadow;
        uniform vec4 _RimColor;
        uniform vec4 _ShadowColor;
        uniform vec4 _ObstacleRange;
        uniform vec4 _ObstacleColor;
        uniform float _ObstacleOutlineWidth;
        uniform vec4 _ObstacleOutlineColor;
        uniform float _TWO_OBSTACLES;
        uniform float _OBSTACLE_OUTLINE;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;

        vec3 threeTone(vec3 hi, vec3 mid, vec3 sh, float t)
        {
            vec3 c = mix(sh, mid, smoothstep(0.18, 0.48, t));
            return mix(c, hi, smoothstep(0.6, 0.86, t));
        }

        float band(float x, float a, float b, float fw)
        {
            return clamp((x - a) / fw + 0.5, 0.0, 1.0) * clamp((b - x) / fw + 0.5, 0.0, 1.0);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDirection;
            vec3 toView = normalize(viewPosition - fragPosition);
            float t = dot(n, toLight) * 0.5 + 0.5;
            float x = fragTexCoord.x;
            float fw = max(fwidth(x), 1e-4);

            float block = band(x, _ObstacleRange.x, _ObstacleRange.y, fw);
            if (_TWO_OBSTACLES > 0.5) block = max(block, band(x, _ObstacleRange.z, _ObstacleRange.w, fw));

            vec3 plank = threeTone(_Highlights.rgb, _MidTone.rgb, _Shadow.rgb, t);
            vec3 oc = _ObstacleColor.rgb;
            vec3 obstacle = threeTone(min(oc * 1.35 + 0.12, vec3(1.0)), oc, oc * 0.55, t);
            vec3 c = mix(plank, obstacle, block * _ObstacleColor.a);

            if (_OBSTACLE_OUTLINE > 0.5 && _ObstacleOutlineWidth > 0.0)
            {
                float w = _ObstacleOutlineWidth;
                float ring = band(x, _ObstacleRange.x - w, _ObstacleRange.y + w, fw) * (1.0 - band(x, _ObstacleRange.x, _ObstacleRange.y, fw));
                if (_TWO_OBSTACLES > 0.5)
                    ring = max(ring, band(x, _ObstacleRange.z - w, _ObstacleRange.w + w, fw) * (1.0 - band(x, _ObstacleRange.z, _ObstacleRange.w, fw)));
                c = mix(c, _ObstacleOutlineColor.rgb, ring * _ObstacleOutlineColor.a);
            }

            // Faces turned down sink into the shadow colour; a soft rim and a small gloss keep it toy-like.
            float down = clamp(-n.y, 0.0, 1.0);
            c = mix(c, _ShadowColor.rgb, down * 0.55 * _ShadowColor.a);
            // Powers by multiplication: a software rasteriser pays for pow() in every pixel.
            float facing = 1.0 - max(dot(n, toView), 0.0);
            float rim = facing * facing * facing;
            c += _RimColor.rgb * rim * _RimColor.a;
            float h = max(dot(n, normalize(toLight + toView)), 0.0);
            float h4 = h * h; h4 *= h4;
            float h32 = h4 * h4; h32 *= h32; h32 *= h32;
            float gloss = h32 * h4 * mix(0.22, 0.12, block);
            c = c * mix(vec3(1.0), lightColor, 0.25) + gloss;
            c *= mix(vec3(1.0), ambientColor * 1.6, 0.08);
            finalColor = vec4(c * fragColor.rgb * _Color.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Takes its colour from _Color and the vertex colour, without a texture, and writes alpha 1
    /// whatever _Color holds. The wrapped light is 0.375 side-on to the light (0.6 / 1.6) and
    /// reaches 0 at a dot product of -0.6, so the body term runs from 0.5 to 1.1 times the base and
    /// the dark side keeps half its colour. The core glow peaks where the surface faces the viewer,
    /// while the fresnel rim peaks at the silhouette, where ndv is 0.
    /// </summary>
    private const string JellyFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform vec4 _RimColor;
        uniform float _Glossiness;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDirection;
            vec3 toView = normalize(viewPosition - fragPosition);
            vec3 base = _Color.rgb * fragColor.rgb;
            float ndv = max(dot(n, toView), 0.0);
            // Light wraps far round the ball and the core glows, as if light passed through the jelly.
            float wrap = clamp((dot(n, toLight) + 0.6) / 1.6, 0.0, 1.0);
            vec3 c = base * (0.5 + 0.6 * wrap) + base * pow(ndv, 2.0) * 0.18;
            vec3 h = normalize(toLight + toView);
            float sharp = pow(max(dot(n, h), 0.0), mix(20.0, 140.0, _Glossiness)) * (0.5 + 0.6 * _Glossiness);
            float broad = pow(max(dot(n, h), 0.0), 10.0) * 0.12;
            float fresnel = pow(1.0 - ndv, 2.5);
            c += lightColor * (sharp + broad) + _RimColor.rgb * fresnel * 0.55 * _RimColor.a;
            finalColor = vec4(c, 1.0);
        }
        """;
}

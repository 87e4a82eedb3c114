/*
 * Turns a skin's or trail style's data into settings on a material and a ribbon, and holds the
 * fragment program that draws the skins. A ball view or stage ball calls the two Apply methods
 * when its look changes; CreateMaterial goes through the material one, and the ribbon one takes
 * its colours from TrailGradient. The lazily registered shader and the property ids are the shared
 * state. A property name must be spelled alike in three places: its id, the registered property
 * list and the uniform in the GLSL text.
 */
using Framework.Utils;
using Framework.View;
using Platform;

/// <summary>The ball skins' shader and how a skin or a trail style is put on a material and a ribbon.</summary>
/// <remarks>
/// One GLSL program draws every skin: <c>_Material</c> picks the lighting (jelly, candy, metal, glow) and <c>_Pattern</c> the
/// picture, both as whole numbers of the enums. Patterns are worked out from the mesh's own positions, so they turn with the
/// spinning ball; the faces use the normal seen from the camera instead, so they always look at the player.
/// <c>_Fever</c> (0 to 1) heats any skin towards <c>_FeverColor</c>, so fever mode reads whatever the ball wears.
/// </remarks>
public static class SkinShader
{
    public const string Name = "Jellyfall/Skin";

    /// <summary>
    /// Its role depends on the pattern: stripes, dots, veins, stars, or the eyes and mouth of a
    /// face.
    /// </summary>
    public static readonly int Color2Id = Shader.PropertyToID("_Color2");
    /// <summary>
    /// Read only by pattern 3 (a third of the wedges), the faces 4 and 5 (cheeks) and pattern 7
    /// (patches of the sky); other patterns ignore it.
    /// </summary>
    public static readonly int Color3Id = Shader.PropertyToID("_Color3");
    /// <summary>
    /// BurstTint also writes this id on its drops material, so renaming the property reaches beyond
    /// the ball.
    /// </summary>
    public static readonly int RimColorId = Shader.PropertyToID("_RimColor");
    public static readonly int GlossinessId = Shader.PropertyToID("_Glossiness");
    /// <summary>
    /// The shader rounds the float with int(x + 0.5): 1 is candy, 2 metal, 3 glow, and any other
    /// number falls through to jelly.
    /// </summary>
    public static readonly int MaterialId = Shader.PropertyToID("_Material");
    /// <summary>
    /// Rounded in the same way; 1 to 9 choose a picture, and any other number leaves the plain base
    /// colour.
    /// </summary>
    public static readonly int PatternId = Shader.PropertyToID("_Pattern");
    /// <summary>
    /// Patterns 3, 4 and 5 ignore the scale. Patterns 8 and 9 run round the ball, so they close
    /// without a seam at whole scales: 3 gives the checker 3 bands by 6 sectors, while 2.5 would
    /// give 5 sectors and put two of the same colour side by side.
    /// </summary>
    public static readonly int PatternScaleId = Shader.PropertyToID("_PatternScale");
    /// <summary>
    /// Neither Apply writes this, so changing skins in the middle of a fever keeps the heat. The
    /// shader clamps it to 0 to 1.
    /// </summary>
    public static readonly int FeverId = Shader.PropertyToID("_Fever");

    /// <summary>
    /// Null until the Shader property is first read. In this class a plain Shader value is that
    /// property, while static calls such as Shader.Find go to the type.
    /// </summary>
    private static Shader? _shader;

    /// <summary>The shader, registered on first use.</summary>
    public static Shader Shader => _shader ??= Shader.Register(Name, BuiltinShaders.LitVertex, Fragment, properties: new ShaderProperty[]
    {
        new("_Color", ShaderPropertyType.Color, new System.Numerics.Vector4(1f, 0.24f, 0.55f, 1f)),
        new("_Color2", ShaderPropertyType.Color, System.Numerics.Vector4.One),
        new("_Color3", ShaderPropertyType.Color, new System.Numerics.Vector4(1f, 0.84f, 0.29f, 1f)),
        new("_RimColor", ShaderPropertyType.Color, new System.Numerics.Vector4(1f, 0.82f, 0.92f, 1f)),
        new("_Glossiness", ShaderPropertyType.Float, new System.Numerics.Vector4(0.9f, 0, 0, 0)),
        new("_Material", ShaderPropertyType.Float, System.Numerics.Vector4.Zero),
        new("_Pattern", ShaderPropertyType.Float, System.Numerics.Vector4.Zero),
        new("_PatternScale", ShaderPropertyType.Float, new System.Numerics.Vector4(3f, 0, 0, 0)),
        new("_Fever", ShaderPropertyType.Float, System.Numerics.Vector4.Zero),
        new("_FeverColor", ShaderPropertyType.Color, new System.Numerics.Vector4(1f, 0.64f, 0.12f, 1f)),
    });

    /// <summary>A new material wearing <paramref name="skin"/>.</summary>
    public static Material CreateMaterial(BallSkin skin, string name)
    {
        // Reading Shader here registers the program if nothing has yet. Each call makes a separate
        // material, so stage balls can wear different skins side by side.
        var material = new Material(Shader) { Name = name };
        Apply(material, skin);
        return material;
    }

    /// <summary>Puts a skin on a material of the skin shader (fever heat is left as it is).</summary>
    public static void Apply(Material material, BallSkin skin)
    {
        // Lets a caller hand in a material made with another shader. The swap comes first, so the
        // values below are set with the skin shader in place.
        if (!ReferenceEquals(material.Shader, Shader)) material.Shader = Shader;
        material.Color = skin.color;
        material.SetColor(Color2Id, skin.color2);
        material.SetColor(Color3Id, skin.color3);
        // The alpha counts too: the shader multiplies the rim light by it, so an alpha of 0
        // removes the skin's rim whatever its colour.
        material.SetColor(RimColorId, skin.rim);
        // The shader blends highlight exponents by this value, so it must stay within 0 to 1:
        // candy at 0.5 gets mix(60, 260) = 160, but at -1 it would get -140 and the highlight
        // would blow up. Glow uses a fixed exponent and ignores gloss.
        material.SetFloat(GlossinessId, Mathf.Clamp01(skin.gloss));
        // The enum's number itself is sent, so reordering its members changes the lighting of
        // existing skins unless the shader's branches change with them.
        material.SetFloat(MaterialId, (int)skin.material);
        // As with the lighting, the enum's numbers must agree with the p == 1 to p == 9 cases in
        // the shader.
        material.SetFloat(PatternId, (int)skin.pattern);
        // A scale of 0 would collapse the scaled patterns, as every point would sample the same
        // spot; 0 is raised to 0.5 and 3 passes unchanged.
        material.SetFloat(PatternScaleId, MathF.Max(0.5f, skin.patternScale));
    }

    /// <summary>The ribbon's colours over its life for a style worn behind a skin.</summary>
    public static Gradient TrailGradient(TrailStyle style, BallSkin skin)
    {
        // A style that follows the ball starts in the skin's rim colour and ends in its body
        // colour. Otherwise the style's own list is used directly, so it must only be read here.
        var colors = style.FollowsBall ? new List<Color> { skin.rim, skin.color } : style.colors;
        var keys = new GradientColorKey[colors.Count];
        // Spreads the keys evenly: three colours land at 0, 0.5 and 1. A single colour is placed
        // at 0, since the division would be 0 by 0. The float cast matters, as whole-number
        // division would put every key but the last at 0.
        for (var i = 0; i < keys.Length; i++) keys[i] = new GradientColorKey(colors[i], keys.Length == 1 ? 0f : i / (float)(keys.Length - 1));
        // Opacity has its own two keys, so the fade runs from start to end however many colours
        // there are.
        return new Gradient(keys, new[] { new GradientAlphaKey(style.alphaStart, 0f), new GradientAlphaKey(style.alphaEnd, 1f) });
    }

    /// <summary>Puts a trail style on a ribbon behind a ball of <paramref name="ballRadius"/>: colours, width, blending and motion.</summary>
    /// <remarks>The ribbon's length and section life stay the ball's: they follow its play, not its look.</remarks>
    public static void Apply(TrailRendererEx trail, TrailStyle style, BallSkin skin, float ballRadius)
    {
        // BallSkinView.Wear reads this gradient back as the trail to return to after a fever, so
        // it must call this method before it fills in the feel.
        trail.ColorOverLife = TrailGradient(style, skin);
        // A radius of 0.42 and a style width of 1.5 give 0.63. BallSkinView repeats this product
        // for the feel's normal width, so change both together. Stage balls may pass a radius
        // other than their own, to keep the ribbon's proportions apart from the ball's size.
        trail.WidthMultiplier = ballRadius * style.width;
        // The curve is a share of the multiplier above: full width at the start of life, then the
        // tail's share at the end, where 0 tapers to a point and 1 keeps the width even.
        trail.WidthOverLife = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, Mathf.Clamp01(style.tailWidth)));
        // Additive blending brightens what lies behind the ribbon; alpha blending covers it.
        var shaderName = style.additive ? BuiltinShaders.ParticlesAdditive : BuiltinShaders.ParticlesAlpha;
        // A ribbon without a material, such as a newly created stage ball's, gets one of its own.
        // An existing material is kept and only its shader is swapped when the name differs, so
        // ribbons sharing a material would change blending together. Both built-in shaders must be
        // findable, as the lookup's result is not checked.
        if (trail.Material == null) trail.Material = new Material(Shader.Find(shaderName)!) { Name = "Ball trail" };
        else if (trail.Material.Shader.Name != shaderName) trail.Material.Shader = Shader.Find(shaderName)!;
        // These three calls are made even when the amount is 0, because the false flag switches
        // off motion left by the style worn before.
        trail.SetSinOffset(style.wave > 0f, 9f, style.wave);
        trail.SetSinWidth(style.pulse > 0f, 14f, style.pulse);
        trail.SetRandomWidth(style.flicker > 0f, style.flicker);
    }

    /// <summary>
    /// main works out the pattern colour, multiplies it by the vertex colour, lights it by
    /// material, then adds fever heat and writes an opaque pixel. The inputs must match what
    /// BuiltinShaders.LitVertex outputs. Patterns use the normalised local position as a direction,
    /// so the mesh must be centred on its own origin. lightDirection points away from the light,
    /// hence the negation. Heat comes after the lighting so that it acts alike on all materials: at
    /// 1 it replaces 70% of the lit colour and adds a burning rim.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 localPosition;
        uniform vec4 _Color;
        uniform vec4 _Color2;
        uniform vec4 _Color3;
        uniform vec4 _RimColor;
        uniform float _Glossiness;
        uniform float _Material;
        uniform float _Pattern;
        uniform float _PatternScale;
        uniform float _Fever;
        uniform vec4 _FeverColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;

        const float PI = 3.14159265;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.1, 0.2, 0.3));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 p)
        {
            vec3 i = floor(p);
            vec3 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        // 1 inside, 0 outside, with an edge one pixel wide: d is a signed distance (negative inside).
        float fill(float d)
        {
            float w = max(fwidth(d), 1e-4);
            return 1.0 - smoothstep(-w, w, d);
        }

        // The nearest of jittered points on a lattice: x the distance, y the point's own random number.
        vec2 cells(vec3 p)
        {
            vec3 i = floor(p);
            vec3 f = fract(p);
            vec2 best = vec2(8.0, 0.0);
            for (int z = -1; z <= 1; z++)
            for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
            {
                vec3 o = vec3(x, y, z);
                float h = hash(i + o);
                vec3 c = o + 0.2 + 0.6 * vec3(h, hash(i + o + 7.1), hash(i + o + 3.7));
                float d = length(c - f);
                if (d < best.x) best = vec2(d, h);
            }
            return best;
        }

        vec3 face(vec3 n, vec3 toView, bool surprised)
        {
            vec3 base = _Color.rgb;
            vec3 f = toView;
            vec3 r = normalize(cross(vec3(0.0, 1.0, 0.0), f));
            vec3 u = cross(f, r);
            vec2 q = vec2(dot(n, r), dot(n, u));
            if (dot(n, f) < 0.0) return base;
            vec2 e = vec2(abs(q.x) - 0.3, q.y - 0.2);
            vec3 c = base;
            // Rosy cheeks.
            float cheek = fill(length(vec2(abs(q.x) - 0.5, (q.y + 0.12) * 1.4)) - 0.12);
            c = mix(c, _Color3.rgb, cheek * 0.8);
            float eyeSize = surprised ? 0.14 : 0.11;
            float eye = fill(length(vec2(e.x, e.y * (surprised ? 1.0 : 0.75))) - eyeSize);
            c = mix(c, _Color2.rgb, eye);
            float shine = fill(length(e - vec2(-0.035, 0.04)) - eyeSize * 0.35);
            c = mix(c, vec3(1.0), shine * eye);
            float mouth;
            if (surprised) mouth = fill(abs(length(vec2(q.x, (q.y + 0.22) * 1.1)) - 0.1) - 0.035);
            else
            {
                float ring = abs(length(q - vec2(0.0, 0.08)) - 0.36) - 0.04;
                mouth = fill(ring) * smoothstep(-0.12, -0.16, q.y);
            }
            return mix(c, _Color2.rgb, mouth);
        }

        vec3 pattern(vec3 d, vec3 n, vec3 toView)
        {
            int p = int(_Pattern + 0.5);
            float s = _PatternScale;
            if (p == 1)
            {
                float t = sin((d.y + 0.35 * d.x) * PI * s);
                return mix(_Color.rgb, _Color2.rgb, fill(-t));
            }
            if (p == 2)
            {
                vec2 c = cells(d * s);
                return mix(_Color.rgb, _Color2.rgb, fill(c.x - 0.26));
            }
            if (p == 3)
            {
                float a = atan(d.z, d.x) / (2.0 * PI) + 0.5;
                int k = int(floor(a * 6.0)) % 3;
                vec3 c = k == 0 ? _Color.rgb : k == 1 ? _Color2.rgb : _Color3.rgb;
                return mix(c, vec3(1.0), fill(0.86 - abs(d.y)));
            }
            if (p == 4 || p == 5) return face(n, toView, p == 5);
            if (p == 6)
            {
                float v = abs(sin(d.x * s * 2.0 + d.y * s + 4.0 * noise(d * s)));
                float vein = fill(v - 0.12);
                return mix(mix(_Color.rgb, _Color2.rgb, 0.15 * noise(d * s * 2.0)), _Color2.rgb, vein);
            }
            if (p == 7)
            {
                vec3 sky = mix(_Color.rgb, _Color3.rgb, smoothstep(0.45, 0.85, noise(d * 2.5)) * 0.8);
                vec2 c = cells(d * s);
                float star = fill(c.x - (0.05 + 0.07 * c.y)) * step(0.55, c.y);
                return mix(sky, _Color2.rgb, star);
            }
            if (p == 8)
            {
                float lat = acos(clamp(d.y, -1.0, 1.0)) / PI * s;
                float lon = (atan(d.z, d.x) / (2.0 * PI) + 0.5) * s * 2.0;
                float k = mod(floor(lat) + floor(lon), 2.0);
                return mix(_Color.rgb, _Color2.rgb, k);
            }
            if (p == 9)
            {
                float a = atan(d.z, d.x);
                float t = sin(a * s + d.y * 7.0);
                return mix(_Color.rgb, _Color2.rgb, smoothstep(-0.5, 0.5, t));
            }
            return _Color.rgb;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDirection;
            vec3 toView = normalize(viewPosition - fragPosition);
            vec3 d = normalize(localPosition);
            vec3 base = pattern(d, n, toView) * fragColor.rgb;
            float ndv = max(dot(n, toView), 0.0);
            vec3 h = normalize(toLight + toView);
            float nh = max(dot(n, h), 0.0);
            float fresnel = pow(1.0 - ndv, 2.5);
            int m = int(_Material + 0.5);
            vec3 c;
            if (m == 1)
            {
                // Candy: a firm shade, a hard bright highlight and a wide soft one.
                float diffuse = clamp((dot(n, toLight) + 0.25) / 1.25, 0.0, 1.0);
                c = base * (0.42 + 0.7 * diffuse);
                c += lightColor * (pow(nh, mix(60.0, 260.0, _Glossiness)) * 1.1 + pow(nh, 12.0) * 0.18);
                c += _RimColor.rgb * fresnel * 0.25 * _RimColor.a;
            }
            else if (m == 2)
            {
                // Metal: a sky above a dark floor, seen in the mirror direction and tinted by the colour.
                vec3 rf = reflect(-toView, n);
                // A soft floor below the horizon, a bright band on it, a sky that deepens upwards.
                float sky = smoothstep(-0.25, 0.1, rf.y);
                vec3 floorColor = mix(vec3(0.30, 0.27, 0.40), vec3(0.55, 0.5, 0.62), smoothstep(-1.0, -0.25, rf.y));
                vec3 skyColor = mix(vec3(1.0), vec3(0.62, 0.7, 0.95), clamp(rf.y, 0.0, 1.0));
                vec3 env = mix(floorColor, skyColor, sky);
                env += vec3(0.6) * (1.0 - smoothstep(0.0, 0.12, abs(rf.y + 0.05)));
                float diffuse = clamp((dot(n, toLight) + 0.5) / 1.5, 0.0, 1.0);
                c = base * env * (0.65 + 0.45 * diffuse);
                c += mix(base, vec3(1.0), 0.5) * lightColor * pow(nh, mix(80.0, 400.0, _Glossiness)) * 1.6;
                c += _RimColor.rgb * fresnel * 0.3 * _RimColor.a;
            }
            else if (m == 3)
            {
                // Glow: lit from inside, brighter at the core, with a glowing rim.
                c = base * (0.85 + 0.45 * pow(ndv, 1.5));
                c += lightColor * pow(nh, 90.0) * 0.35;
                c += _RimColor.rgb * fresnel * 1.1 * _RimColor.a;
            }
            else
            {
                // Jelly: light wraps far round the ball and the core glows, as if light passed through it.
                float wrap = clamp((dot(n, toLight) + 0.6) / 1.6, 0.0, 1.0);
                c = base * (0.5 + 0.6 * wrap) + base * pow(ndv, 2.0) * 0.18;
                float sharp = pow(nh, mix(20.0, 140.0, _Glossiness)) * (0.5 + 0.6 * _Glossiness);
                float broad = pow(nh, 10.0) * 0.12;
                c += lightColor * (sharp + broad) + _RimColor.rgb * fresnel * 0.55 * _RimColor.a;
            }
            // Fever heats every skin alike: the colour runs hot and the rim burns.
            float heat = clamp(_Fever, 0.0, 1.0);
            c = mix(c, _FeverColor.rgb * (0.75 + 0.5 * ndv) + lightColor * pow(nh, 40.0) * 0.4, heat * 0.7);
            c += _FeverColor.rgb * fresnel * 1.2 * heat;
            finalColor = vec4(c, 1.0);
        }
        """;
}

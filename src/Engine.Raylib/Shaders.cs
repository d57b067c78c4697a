namespace Bulwark.Engine.Raylib;

/// <summary>What a lit draw needs compiled into its program.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    Textured = 1,
    WorldUv = 2,
    Unlit = 4,
    Shadow = 8,
    MovingShadow = 16,
    Fog = 32,
    Rim = 64,
    All = 127,
}

/// <summary>GLSL 330 sources of the window's passes. Attribute and matrix names are raylib's defaults, so they bind by themselves.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    /// <summary>The lit vertex stage; with shadows it also places the vertex in the shadow maps, so pixels only interpolate it.</summary>
    public static string LitVertexVariant(LitFeatures features)
    {
        var defines = "#version 330\n" + ((features & LitFeatures.Shadow) != 0 ? "#define SHADOW\n" : "") + ((features & LitFeatures.MovingShadow) != 0 ? "#define MOVING_SHADOW\n" : "");
        return LitVertex.Replace("#version 330\n", defines);
    }

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform mat4 movingLightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 shadowPos;
        out vec3 movingShadowPos;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
        #ifdef SHADOW
            // pushed along the normal, so lit faces do not shadow themselves; the position is linear across a
            // triangle, so it is placed in the maps here and interpolated
            vec4 pushed = vec4(world.xyz + normalize(fragNormal) * shadowNormalOffset, 1.0);
            shadowPos = (lightVP * pushed).xyz * 0.5 + 0.5;
        #ifdef MOVING_SHADOW
            movingShadowPos = (movingLightVP * pushed).xyz * 0.5 + 0.5;
        #endif
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit surface for one combination of features (<see cref="LitFeatures"/>) and point-light count. The
    /// software renderer runs both sides of every branch, so what a draw does not need is compiled out: the
    /// light loop unrolls to the lights that reach the draw, and shadows, fog and the outline rim are looked
    /// up only by draws they can touch.
    /// </summary>
    public static string LitFragmentVariant(LitFeatures features, int pointLights)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        defines.Append("#define POINT_LIGHTS ").Append(pointLights).Append('\n');
        if ((features & LitFeatures.Textured) != 0) defines.Append("#define TEXTURED\n");
        if ((features & LitFeatures.WorldUv) != 0) defines.Append("#define WORLD_UV\n");
        if ((features & LitFeatures.Unlit) != 0) defines.Append("#define UNLIT\n");
        if ((features & LitFeatures.Shadow) != 0) defines.Append("#define SHADOW\n");
        if ((features & LitFeatures.MovingShadow) != 0) defines.Append("#define MOVING_SHADOW\n");
        if ((features & LitFeatures.Fog) != 0) defines.Append("#define FOG\n");
        if ((features & LitFeatures.Rim) != 0) defines.Append("#define RIM\n");
        return LitFragment.Replace("#version 330\n", defines.ToString());
    }

    private const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 shadowPos;
        in vec3 movingShadowPos;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;        // moving casters, drawn every frame in a box around them
        uniform sampler2DShadow staticShadowMap;  // scenery, drawn when the shadow box moves
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec2 tiling;
        uniform float specular;
        uniform float alphaSpecular; // merged meshes carry the highlight strength in vertex alpha
        uniform vec4 rim;           // colour, strength
        uniform vec3 viewPos;
        uniform vec3 sunDir;        // toward the sun
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 shadowInfo;    // texel, strength, unused, depth bias
        uniform vec2 shadowFade;    // start, 1 / length
        uniform vec3 fogColor;
        uniform vec3 fogInfo;       // start, 1 / length, max
        #if POINT_LIGHTS > 0
        uniform vec4 pointPos[POINT_LIGHTS];   // position, 1 / range squared
        uniform vec4 pointColor[POINT_LIGHTS]; // colour times intensity
        #endif
        out vec4 finalColor;

        float sunVisibility() {
            vec3 p = shadowPos;
            // outside the map is lit; the comparison sampler filters the four nearest texels in one lookup
            float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0) * step(p.z, 1.0);
            float lit = texture(staticShadowMap, vec3(p.xy, p.z - shadowInfo.w));
        #ifdef MOVING_SHADOW
            // the moving casters' map shares the depth range; its border texels are clear, so outside reads lit
            lit = min(lit, texture(shadowMap, vec3(movingShadowPos.xy, movingShadowPos.z - shadowInfo.w)));
        #endif
            return mix(1.0, lit, inside);
        }

        void main() {
            vec3 n = normalize(fragNormal);
        #ifdef TEXTURED
        #ifdef WORLD_UV
            vec3 a = abs(n);
            vec2 uv = (a.y >= a.x && a.y >= a.z) ? fragPos.xz : (a.x >= a.z ? fragPos.zy : fragPos.xy);
            uv.y = -uv.y;
        #else
            vec2 uv = fragTexCoord;
        #endif
            vec4 base = texture(texture0, uv * tiling) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
            vec4 vcol = fragColor;
            float specK = mix(specular, vcol.a, alphaSpecular);
            vcol.a = mix(vcol.a, 1.0, alphaSpecular);
            base *= vcol;
            vec3 toView = viewPos - fragPos;
            float dist = length(toView);
        #ifdef UNLIT
            vec3 col = base.rgb;
        #else
            vec3 v = toView / max(dist, 0.0001);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float ndl = max(dot(n, sunDir), 0.0);
        #ifdef SHADOW
            float vis = sunVisibility();
            vis = mix(vis, 1.0, clamp((dist - shadowFade.x) * shadowFade.y, 0.0, 1.0));
            float sun = ndl * mix(1.0, vis, shadowInfo.y);
        #else
            float sun = ndl;
        #endif
            light += sunColor * sun;
        #if POINT_LIGHTS > 0
            for (int i = 0; i < POINT_LIGHTS; i++) {
                // w holds 1 / range^2: a smooth fall-off without a square root
                vec3 d = pointPos[i].xyz - fragPos;
                float d2 = dot(d, d);
                float k = clamp(1.0 - d2 * pointPos[i].w, 0.0, 1.0);
                float wrap = 0.25 + 0.75 * max(dot(n, d) * inversesqrt(max(d2, 1e-6)), 0.0);
                light += pointColor[i].rgb * (k * k * wrap);
            }
        #endif
            vec3 h = normalize(sunDir + v);
            float nh = max(dot(n, h), 0.0);
            nh *= nh; nh *= nh; nh *= nh; nh *= nh; nh *= nh;   // nh^32 without pow
            vec3 col = base.rgb * light + sunColor * (nh * specK * sun);
        #ifdef RIM
            float r = 1.0 - max(dot(n, v), 0.0);
            col += rim.rgb * (rim.a * r * r);
        #endif
        #endif
            col += emission;
        #ifdef FOG
            float fog = clamp((dist - fogInfo.x) * fogInfo.y, 0.0, 1.0) * fogInfo.z;
            col = mix(col, fogColor, fog);
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Particles: fog is worked out per corner (a particle is small next to the fog's reach), not per pixel.</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec4 fogInfo;       // start, 1 / length, max, on
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragFog = clamp((length(viewPos - vertexPosition) - fogInfo.x) * fogInfo.y, 0.0, 1.0) * fogInfo.z * fogInfo.w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform float additive;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            // fog fades added light out and pulls blended smoke toward the fog colour; clear texels blend to nothing
            c.rgb = mix(mix(c.rgb, fogColor, fragFog), c.rgb * (1.0 - fragFog), additive);
            finalColor = c;
        }
        """;

    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;      // the normal averaged over shared corners
        uniform mat4 mvp;
        uniform vec2 outlineSize;   // half-width in clip units per w, x and y
        uniform float outlineDepth; // depth of the outlined model's far side: its own surfaces cover the rim inside it
        void main() {
            vec4 c = mvp * vec4(vertexPosition, 1.0);
            vec4 c2 = mvp * vec4(vertexPosition + vertexTangent.xyz * 0.01, 1.0);
            vec2 d = c2.xy / c2.w - c.xy / c.w;
            float l = length(d);
            if (l > 1e-7) c.xy += d / l * outlineSize * c.w;
            c.z = outlineDepth * c.w;
            gl_Position = c;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main() { finalColor = outlineColor; }
        """;

    /// <summary>The sky's view direction at the screen's corners; it is linear across the screen, so pixels only interpolate it.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        out vec3 fragDir;
        void main() {
            fragDir = camForward + camRight * (vertexPosition.x * tanHalf.x) + camUp * (vertexPosition.y * tanHalf.y);
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunDisc;
        out vec4 finalColor;
        void main() {
            vec3 d = normalize(fragDir);
            float y = d.y;
            // one power for both halves: the software renderer works out both sides of a choice
            bool up = y >= 0.0;
            vec3 c = mix(skyHorizon, up ? skyTop : skyBottom, pow(min(abs(y), 1.0), up ? 0.55 : 0.35));
            float s = max(dot(d, sunDir), 0.0);
            float glow = s * s; glow *= glow; glow *= glow; glow *= glow; glow *= glow;   // s^32 without pow
            c += sunColor * sunDisc * (smoothstep(0.9993, 0.9997, s) * 1.5 + glow * 0.22);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The post pass as one full-screen quad: ANTIALIAS smooths edges by reading the picture's texels directly
    /// (a filtered read costs the software renderer four), then exposure, the soft shoulder, saturation,
    /// contrast and the vignette. A scaled picture goes through it at its own size and is then stretched.
    /// </summary>
    public static string PostFragmentVariant(bool antialias) =>
        antialias ? PostFragment.Replace("#version 330\n", "#version 330\n#define ANTIALIAS\n") : PostFragment;

    private const string PostFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 srcSize;       // texels of the picture read
        uniform vec2 dstSize;       // pixels written
        uniform float saturation;   // 0 grey, 1 as is
        uniform float contrast;     // 1 as is
        uniform float exposure;     // multiplier
        uniform vec4 vignette;      // colour, intensity
        out vec4 finalColor;

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);

        vec3 fxaa(ivec2 p) {
            ivec2 hi = ivec2(srcSize) - 1;
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), hi), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), hi), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), hi), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), hi), 0).rgb;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lnw = dot(nw, LUMA), lne = dot(ne, LUMA), lsw = dot(sw, LUMA), lse = dot(se, LUMA), lm = dot(m, LUMA);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 / 8.0), 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) / srcSize;
            vec2 uv = (vec2(p) + 0.5) / srcSize;
            // two filtered reads along the edge (the wider pair of the full filter changed little here and cost a fifth of the pass)
            vec3 soft = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            // flat areas keep their texel as it is
            return lmax - lmin < max(0.04, lmax * 0.12) ? m : soft;
        }

        void main() {
            ivec2 p = ivec2(gl_FragCoord.xy);
        #ifdef ANTIALIAS
            vec3 c = fxaa(p);
        #else
            vec3 c = texelFetch(texture0, p, 0).rgb;
        #endif
            c *= exposure;
            // a soft shoulder instead of a hard clip: sunlit pale surfaces keep their shape
            c = mix(c, 0.78 + 0.22 * (1.0 - exp(-(c - 0.78) / 0.22)), step(0.78, c));
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, saturation);
            c = (c - 0.5) * contrast + 0.5;
            vec2 q = (gl_FragCoord.xy / dstSize - 0.5) * vec2(dstSize.x / dstSize.y, 1.0);
            float v = smoothstep(0.35, 0.95, length(q) * 1.25) * vignette.a;
            c = mix(c, vignette.rgb, v);
            c = clamp(c, 0.0, 1.0);
            finalColor = vec4(c, 1.0);
        }
        """;
    /// <summary>The UI: screen pixels (y down) to clip space; the shape's values pass through unchanged.</summary>
    public const string UiVertex = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexLocal;
        in vec4 vertexShape;
        in vec2 vertexEdge;
        in vec4 vertexColor;
        in vec4 vertexLine;
        in vec4 vertexSheen;
        uniform vec2 screenSize;
        out vec2 fragTexCoord;
        out vec2 fragLocal;
        out vec4 fragShape;
        out vec2 fragEdge;
        out vec4 fragColor;
        out vec4 fragLine;
        out vec4 fragSheen;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragLocal = vertexLocal;
            fragShape = vertexShape;
            fragEdge = vertexEdge;
            fragColor = vertexColor;
            fragLine = vertexLine;
            fragSheen = vertexSheen;
            gl_Position = vec4(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// A UI piece: the fill (times the texture when textured), a sheen fading in toward the top, the outline
    /// inside the edge, all cut by the rounded box's distance field, so edges are smooth at any size; a soft
    /// edge wider than half a pixel makes a drop shadow.
    /// </summary>
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLocal;
        in vec4 fragShape;   // half width, half height, corner radius, outline width
        in vec2 fragEdge;    // soft edge width, textured
        in vec4 fragColor;
        in vec4 fragLine;
        in vec4 fragSheen;
        uniform sampler2D texture0;
        out vec4 finalColor;

        vec4 over(vec4 top, vec4 under) {
            float a = top.a + under.a * (1.0 - top.a);
            return vec4((top.rgb * top.a + under.rgb * under.a * (1.0 - top.a)) / max(a, 1e-5), a);
        }

        void main() {
            vec2 q = abs(fragLocal) - fragShape.xy + fragShape.z;
            float d = min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - fragShape.z;
            vec4 c = fragColor * mix(vec4(1.0), texture(texture0, fragTexCoord), fragEdge.y);
            // the sheen: clear below a little under the middle, full at the top edge
            float h = max(fragShape.y, 1e-3);
            c = over(vec4(fragSheen.rgb, fragSheen.a * clamp((0.1 * h - fragLocal.y) / (1.1 * h), 0.0, 1.0)), c);
            c = over(vec4(fragLine.rgb, fragLine.a * clamp(d + fragShape.w + 0.5, 0.0, 1.0)), c);
            float soft = fragEdge.x;
            finalColor = vec4(c.rgb, c.a * clamp((soft - d) / (soft + 0.5), 0.0, 1.0));
        }
        """;
}

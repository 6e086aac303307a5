/*
 * Supplies the GLSL text for drawing meshes, depth maps and the sky and for smoothing edges, plus
 * the two string steps that make it ready to compile. Expand pastes the shared block over the bare
 * word COMMON, which is not valid GLSL, so the lit, unlit and sky fragment sources must pass
 * through it first. With then switches on #ifdef branches; the two steps keep no state and can run
 * in either order. A vertex and a fragment source meet through matching out and in names such as
 * fragShadow1, so both halves of a program need the same SHADOWS and ONE_CASCADE defines.
 */
namespace Torvane.Engine.Rendering;

/// <summary>GLSL 330 sources of the built-in programs. Variants are made with #defines put after the version line.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Equals the length of the lightPos, lightColor, lightDir and lightSpot arrays in LitFragment,
    /// where it is written as a plain 8. The constant is not pasted into the GLSL, so changing it
    /// means changing those four declarations too. The shader loops up to lightCount without
    /// clamping it, so whoever sets that uniform must keep it between 0 and this number or the loop
    /// reads past the arrays.
    /// </summary>
    public const int MaxLights = 8;
    /// <summary>
    /// Each instance takes four vec4 entries of instRows in MeshVertex, so 32 instances fill its
    /// 128 entries exactly: instance 31 reads entries 124 to 127, and instance 32 would read past
    /// the end. A larger batch has to be split by the caller. The 128 is a literal in the GLSL and
    /// must change with this number. The array already uses 512 uniform components, and OpenGL 3.3
    /// promises a vertex shader only 1024, so doubling it would leave no guaranteed room for
    /// viewProj.
    /// </summary>
    public const int MaxInstances = 32;

    /// <summary>
    /// Builds one variant of a source by pasting each string after "#define ", in the order given,
    /// so an entry may be a bare name or a name with a value. With no defines the text comes back
    /// unchanged. The sources test INSTANCED, SHADOWS, ONE_CASCADE, SOFT_SHADOWS, LED, OVERLAY and
    /// ALIGNED. A misspelt name raises no error: the program still compiles, just without that
    /// branch. ONE_CASCADE and SOFT_SHADOWS change nothing unless SHADOWS is given as well.
    /// </summary>
    public static string With(string source, params string[] defines)
    {
        // GLSL lets only comments and white space stand before #version, so the defines cannot
        // simply go in front. The sources here start with that directive, which makes the first
        // newline its end. A source that opened with a comment line would get its defines above
        // #version and fail to compile. Text with no newline gives -1, which puts the defines
        // before everything.
        int nl = source.IndexOf('\n');
        // A GLSL directive runs to the end of its line, so each define carries its own newline;
        // without it the next define, or the first declaration of the shader, would become part of
        // the macro's value.
        var head = string.Concat(defines.Select(d => $"#define {d}\n"));
        // The cut falls just after the newline, so the version line keeps its own ending. For
        // "#version 330" the newline is at index 12 and the cut at 13. Each define pushes the rest
        // down one line, so a line number in a GLSL compile error is larger than the line in the
        // constant by the number of defines.
        return source[..(nl + 1)] + head + source[(nl + 1)..];
    }

    /// <summary>
    /// mat4 built from four vec4 values takes them as columns, so despite its name instRows holds
    /// matrix columns, with the translation in the fourth. Instanced normals use the model matrix
    /// itself, which keeps them perpendicular under rotation and uniform scale; the other path
    /// takes a separate matNormal. The shadow offset factor k runs from 1 on a face turned to the
    /// sun to 2 on one edge-on or turned away: a shadowBias0.x of 0.02 moves the lookup 0.02 or
    /// 0.04 units. Multiplying by 0.5 and adding 0.5 maps clip range -1 to 1 onto texture range 0
    /// to 1.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProj;
        #ifdef INSTANCED
        uniform vec4 instRows[128];
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        #ifdef SHADOWS
        // Where the vertex falls in each shadow cascade (the maps are orthographic, so this interpolates exactly).
        uniform mat4 shadowMatrix0;
        uniform mat4 shadowMatrix1;
        uniform vec4 shadowBias0;
        uniform vec4 shadowBias1;
        uniform vec3 sunDir;
        out vec3 fragShadow0;
        #ifndef ONE_CASCADE
        out vec3 fragShadow1;
        #endif
        #endif
        void main() {
        #ifdef INSTANCED
            int b = gl_InstanceID * 4;
            mat4 model = mat4(instRows[b], instRows[b + 1], instRows[b + 2], instRows[b + 3]);
            mat3 nrm = mat3(model);
        #else
            mat4 model = matModel;
            mat3 nrm = mat3(matNormal);
        #endif
            vec4 wp = model * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = nrm * vertexNormal;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
        #ifdef SHADOWS
            // Offset along the normal by about a texel, more on faces turned from the sun.
            vec3 wn = normalize(fragNormal);
            float k = 2.0 - max(dot(wn, -sunDir), 0.0);
            fragShadow0 = (shadowMatrix0 * vec4(wp.xyz + wn * (shadowBias0.x * k), 1.0)).xyz * 0.5 + 0.5;
        #ifndef ONE_CASCADE
            fragShadow1 = (shadowMatrix1 * vec4(wp.xyz + wn * (shadowBias1.x * k), 1.0)).xyz * 0.5 + 0.5;
        #endif
        #endif
            gl_Position = viewProj * wp;
        }
        """;

    /// <summary>
    /// Shared by the lit programs and the sky: colour space, sky colour, fog. A software rasteriser runs every line for
    /// every pixel, both sides of a branch included, so whatever depends only on uniforms is worked out once on the CPU
    /// (the sky and ground colours arrive linear, the ambient terms and the fog colour ready to use).
    /// </summary>
    private const string Common = """
        uniform vec3 camPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform float ambientIntensity;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        uniform vec3 fogLinear;
        // Gamma 2 stands in for sRGB: a multiply and a square root instead of pow calls on every pixel.
        vec3 toLinear(vec3 c) { c = max(c, vec3(0.0)); return c * c; }
        // The filmic curve runs on the brightest channel and scales the colour by it, so a bright orange stays orange
        // instead of each channel saturating on its own toward yellow or white.
        vec3 toDisplay(vec3 c) {
            c = max(c, vec3(0.0));
            float m = max(c.r, max(c.g, c.b));
            float t = (m * (2.51 * m + 0.03)) / (m * (2.43 * m + 0.59) + 0.14);
            return sqrt(clamp(c * (t / max(m, 1e-6)), 0.0, 1.0));
        }
        vec3 hdrLinear(vec3 c) {
            float m = max(c.r, max(c.g, c.b));
            return m > 1.0 ? toLinear(c / m) * m : toLinear(c);
        }
        vec3 skyColor(vec3 d, float sunSharp) {
            float up = d.y;
            vec3 zen = skyZenith, hor = skyHorizon, gnd = groundColor;
            vec3 c = up >= 0.0 ? mix(hor, zen, pow(clamp(up, 0.0, 1.0), 0.55)) : mix(hor, gnd * 0.6, clamp(-up * 5.0, 0.0, 1.0));
            // Glow, halo and disc of the sun from repeated squares (s^8, s^64, s^1024) instead of three pow calls.
            float s = max(dot(d, -sunDir), 0.0);
            float s2 = s * s, s8 = s2 * s2; s8 *= s8;
            float s64 = s8 * s8; s64 *= s64; s64 *= s64;
            float s1024 = s64 * s64; s1024 *= s1024; s1024 *= s1024; s1024 *= s1024;
            c += sunColor * (s8 * 0.12 + s64 * 0.25 * sunSharp + s1024 * 6.0 * sunSharp);
            return c;
        }
        // The sky without the sun, cheap enough for reflections on every pixel.
        vec3 envColor(vec3 d) {
            vec3 zen = skyZenith, hor = skyHorizon, gnd = groundColor;
            return d.y >= 0.0 ? mix(hor, zen, sqrt(d.y)) : mix(hor, gnd * 0.6, clamp(-d.y * 5.0, 0.0, 1.0));
        }
        vec3 applyFog(vec3 c, vec3 worldPos) {
            if (fogParams.y < 0.5) return c;
            float d = max(length(worldPos - camPos) - fogParams.z, 0.0) * fogParams.x;
            float f = 1.0 - exp(-d * d);
            return mix(c, fogLinear, clamp(f, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Light is summed in linear colour, then fogged, and toDisplay comes last because its curve
    /// and square root would make later sums wrong. A lightPos.w above 1.5 marks a spot light;
    /// lightDir.w and lightSpot.x are then the cosines of its outer and inner angles, and
    /// lightColor.w is the range. Falloff reaches zero at the range: with range 10 at distance 5, x
    /// is 0.25 and the factor 0.5625 / 7.25, about 0.078. Shadows fade out over the last 15 percent
    /// of shadowParams.w, so from 34 to 40 when it is 40. With LED defined, emissionLinear is not
    /// added.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec4 _BaseColor;
        uniform sampler2D _BaseMap;
        uniform float _Metallic;
        uniform float _Smoothness;
        // From the material's smoothness and emission, worked out on the CPU.
        uniform float specPower;
        uniform float specNorm;
        uniform vec3 emissionLinear;
        #ifdef LED
        uniform float _LEDBrightness;
        uniform vec4 _LEDColorA;
        uniform vec4 _LEDColorB;
        uniform float _LEDPattern;
        uniform float _LEDColorMode;
        uniform float _LEDSpeed;
        uniform float _LEDTime;
        uniform float _LEDReverse;
        uniform float _LEDCount;
        #endif
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightDir[8];
        uniform vec4 lightSpot[8];
        #ifdef SHADOWS
        in vec3 fragShadow0;
        #ifndef ONE_CASCADE
        in vec3 fragShadow1;
        #endif
        uniform sampler2DShadow shadowMap;
        #endif
        uniform float shadowAtlasScale;
        uniform mat4 shadowMatrix0;
        uniform mat4 shadowMatrix1;
        uniform vec4 shadowParams;
        uniform vec4 shadowBias0;
        uniform vec4 shadowBias1;
        uniform float transparent;
        uniform float receiveShadows;
        COMMON
        // One or two cascades side by side in one depth texture (the near one up to shadowParams.z metres, the far one
        // beyond), read with the hardware's filtered depth compare: each tap blends the four nearest texels. A pass
        // without shadows, or with one cascade, uses a program built without the rest (SHADOWS, ONE_CASCADE).
        #ifdef SHADOWS
        float shadowTap(vec2 uv, float z, vec2 lo, vec2 hi, float offset) {
            uv = clamp(uv, lo, hi);
            return texture(shadowMap, vec3(uv.x * shadowAtlasScale + offset, uv.y, z));
        }
        float shadowAt(float ndl) {
            if (shadowParams.x <= 0.0 || receiveShadows < 0.5) return 1.0;
            // The depth along the view, which picks the cascade: a perspective camera's clip w (only perspective
            // passes read shadows), so it needs no value of its own carried from the vertices.
            float dist = 1.0 / gl_FragCoord.w;
            if (dist > shadowParams.w) return 1.0;
        #ifdef ONE_CASCADE
            vec4 sb = shadowBias0;
            vec3 q = fragShadow0;
        #else
            bool nearCascade = dist < shadowParams.z;
            vec4 sb = nearCascade ? shadowBias0 : shadowBias1;
            vec3 q = nearCascade ? fragShadow0 : fragShadow1;
        #endif
            if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
            // A small depth bias that grows on faces turned from the sun.
            float z = q.z - (sb.y + sb.z * (1.0 - ndl));
            float texel = shadowParams.y;
            vec2 lo = vec2(0.5 * texel), hi = vec2(1.0 - 0.5 * texel);
        #ifdef SOFT_SHADOWS
            // Four filtered taps half a texel apart: a tent over three by three texels, so edges are smooth, not stepped.
            float e = 0.5 * texel;
            float lit = 0.25 * (shadowTap(q.xy + vec2(-e, -e), z, lo, hi, sb.w) + shadowTap(q.xy + vec2(e, -e), z, lo, hi, sb.w) +
                                shadowTap(q.xy + vec2(-e, e), z, lo, hi, sb.w) + shadowTap(q.xy + vec2(e, e), z, lo, hi, sb.w));
        #else
            float lit = shadowTap(q.xy, z, lo, hi, sb.w);
        #endif
            float fade = clamp((shadowParams.w - dist) / (shadowParams.w * 0.15), 0.0, 1.0);
            return mix(1.0, mix(1.0 - shadowParams.x, 1.0, lit), fade);
        }
        #else
        float shadowAt(float ndl) { return 1.0; }
        #endif
        #ifdef LED
        // The lamp code's pattern maths, term for term, so strips drawn here and strips lit one LED at a time by the
        // CPU look alike. u is the LED's centre along the strip, led its index (0 at the start, counted from the other
        // end when reversed), t the LED time and speed the pattern speed.
        float wrap01(float x) { return clamp(x - floor(x), 0.0, 1.0); }
        float ledIntensity(int p, float u, float led, float t, float speed) {
            float a = max(speed, 0.1) * t;
            float phase = a - floor(a);
            if (p == 1) return clamp(1.0 - 5.0 * abs(wrap01(u - phase + 0.5) - 0.5), 0.0, 1.0);
            if (p == 2) return u <= phase ? 1.0 : 0.02;
            if (p == 3) { float r = clamp(a - 2.0 * floor(a / 2.0), 0.0, 2.0); float head = 1.0 - abs(r - 1.0); return clamp(1.0 - 5.0 * abs(u - head), 0.0, 1.0); }
            if (p == 4) return (sin(t * speed * 6.2831853) * 0.5 + 0.5) * 0.82 + 0.18;
            if (p == 5) return wrap01(5.0 * a) < 0.28 ? 1.0 : 0.0;
            if (p == 6) return pow(clamp(1.0 - 4.0 * wrap01(phase - u + 1.0), 0.0, 1.0), 1.6);
            if (p == 7) { float st = floor(a * 4.0); float h = sin(led * 13.165 + st * 52.982) * 43758.547; return clamp(h - floor(h), 0.0, 1.0) > 0.65 ? 1.0 : 0.1; }
            return 1.0;
        }
        vec3 hue(float h) { return clamp(abs(mod(h * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0); }
        vec3 ledColor(int mode, vec3 a, vec3 b, float u, float t, float speed) {
            if (mode == 1) { float x = clamp((u - 0.25) * 2.0, 0.0, 1.0); return mix(a, b, x * x * (3.0 - 2.0 * x)); }
            if (mode == 2) return hue(wrap01(u - 0.2 * max(speed, 0.1) * t));
            return a;
        }
        vec3 ledEmission(vec2 uv) {
            float count = max(_LEDCount, 1.0);
            float u = _LEDReverse > 0.5 ? 1.0 - uv.x : uv.x;
            float cell = clamp(u, 0.0, 1.0) * count;
            float led = min(floor(cell), count - 1.0);
            float centre = (led + 0.5) / count;
            int pattern = int(_LEDPattern + 0.5);
            int mode = int(_LEDColorMode + 0.5);
            vec3 c = ledColor(mode, _LEDColorA.rgb, _LEDColorB.rgb, centre, _LEDTime, _LEDSpeed);
            // Two colours: the strobe's flashes alternate A and B, twinkling LEDs are A and B by turns along the strip.
            if (mode == 1 && pattern == 5) c = mod(floor(max(_LEDSpeed, 0.1) * _LEDTime * 5.0), 2.0) < 1.0 ? _LEDColorA.rgb : _LEDColorB.rgb;
            if (mode == 1 && pattern == 7) c = mod(led, 2.0) < 0.5 ? _LEDColorA.rgb : _LEDColorB.rgb;
            float dot = 1.0 - smoothstep(0.25, 0.5, abs(fract(cell) - 0.5));
            float level = ledIntensity(pattern, centre, led, _LEDTime, _LEDSpeed) * _LEDBrightness;
            return hdrLinear(c * level) * mix(0.35, 1.0, dot);
        }
        #endif
        void main() {
            vec4 tex = texture(_BaseMap, fragUV);
            vec4 base = _BaseColor * tex * fragColor;
            vec3 albedo = toLinear(base.rgb);
            float metallic = clamp(_Metallic, 0.0, 1.0);
            float smooth_ = clamp(_Smoothness, 0.0, 1.0);
            vec3 n = normalize(fragNormal);
            // The mirrored view (see ClipSpace) makes our front faces GL's back faces: GL's "front" is our back.
            if (gl_FrontFacing) n = -n;
            vec3 v = normalize(camPos - fragPos);
            float ndv = max(dot(n, v), 1e-4);
            vec3 f0 = mix(vec3(0.04), albedo, metallic);
            vec3 diffuseColor = albedo * (1.0 - metallic);
            float shininess = specPower;
            float fv = 1.0 - ndv, fv2 = fv * fv;
            vec3 fres = f0 + (max(vec3(smooth_), f0) - f0) * (fv2 * fv2 * fv);

            // Sun
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 lit = vec3(0.0);
            if (ndl > 0.0) {
                float sh = shadowAt(ndl);
                vec3 h = normalize(l + v);
                float spec = pow(max(dot(n, h), 0.0), shininess) * specNorm;
                lit += sunColor * sh * ndl * (diffuseColor + f0 * spec);
            }
            // Point and spot lights
            for (int i = 0; i < lightCount; i++) {
                vec3 toL = lightPos[i].xyz - fragPos;
                float d2 = dot(toL, toL);
                float range = lightColor[i].w;
                float x = d2 / (range * range);
                if (x >= 1.0) continue;
                vec3 ld = toL * inversesqrt(max(d2, 1e-8));
                float nl = max(dot(n, ld), 0.0);
                if (nl <= 0.0) continue;
                float atten = (1.0 - x) * (1.0 - x) / (1.0 + d2 * 0.25);
                if (lightPos[i].w > 1.5) {
                    float cd = dot(-ld, lightDir[i].xyz);
                    float outer = lightDir[i].w;
                    float inner = max(lightSpot[i].x, outer + 1e-4);
                    atten *= smoothstep(outer, inner, cd);
                    if (atten <= 0.0) continue;
                }
                vec3 h = normalize(ld + v);
                float spec = pow(max(dot(n, h), 0.0), shininess) * specNorm;
                lit += lightColor[i].rgb * atten * nl * (diffuseColor + f0 * spec);
            }
            // Sky and ground light, and the sky seen in reflections so metals are never black.
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 r = reflect(-v, n);
            vec3 env = mix(amb, envColor(r) * ambientIntensity, smooth_ * smooth_);
            vec3 color = lit + diffuseColor * amb + env * fres;
        #ifdef LED
            color += ledEmission(fragUV);
        #else
            color += emissionLinear;
        #endif
            color = applyFog(color, fragPos);
            float alpha = transparent > 0.5 ? clamp(base.a + max(max(fres.r, fres.g), fres.b) * 0.5 * base.a, 0.0, 1.0) : 1.0;
            finalColor = vec4(toDisplay(color), alpha);
        }
        """;

    /// <summary>
    /// Colours go straight from texture to output with no toLinear or toDisplay, which is why the
    /// fog here blends toward fogColor while the lit program uses fogLinear. With fogParams.x at
    /// 0.02 and a start distance (z) of 10, a point 60 units away gives d = 1 and about 63 percent
    /// fog. OVERLAY skips fog and multiplies by _BaseColor as well as _Color, so either name tints
    /// the result; other variants ignore _BaseColor. Unless transparent is at least 0.5, alpha is
    /// forced to 1, so a texture's alpha does not leak into the target.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec4 _Color;
        uniform vec4 _BaseColor;
        uniform sampler2D _MainTex;
        uniform float transparent;
        COMMON
        void main() {
            vec4 c = _Color * texture(_MainTex, fragUV) * fragColor;
        #ifdef OVERLAY
            c *= _BaseColor;
        #else
            if (fogParams.y > 0.5) {
                float d = max(length(fragPos - camPos) - fogParams.z, 0.0) * fogParams.x;
                c.rgb = mix(c.rgb, fogColor, clamp(1.0 - exp(-d * d), 0.0, 1.0));
            }
        #endif
            if (transparent < 0.5) c.a = 1.0;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Only the depth that the rasteriser takes from gl_Position matters here, so the colour is a
    /// constant. Having no inputs lets it link with any vertex source, since outputs that nobody
    /// reads are allowed. It samples no texture and discards nothing, so a surface with see-through
    /// texels still fills its whole triangles in the depth map.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Draws without vertex data: gl_VertexID 0, 1 and 2 give the corners (-1,-1), (3,-1) and
    /// (-1,3), one triangle that covers the whole screen, so the draw call must ask for exactly
    /// three vertices. Each corner is unprojected at the near and far planes, and the difference is
    /// the view ray, with the camera's position cancelled out. The ray is left unnormalised because
    /// normalising at the corners would bend the directions interpolated between them. Depth
    /// 0.999999 sits just inside the far plane, so the sky is not clipped and a less-than depth
    /// test hides it behind nearer geometry.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        uniform mat4 invViewProj;
        out vec3 rayDir;
        void main() {
            vec2 p = vec2((gl_VertexID == 1) ? 3.0 : -1.0, (gl_VertexID == 2) ? 3.0 : -1.0);
            vec4 a = invViewProj * vec4(p, -1.0, 1.0);
            vec4 b = invViewProj * vec4(p, 1.0, 1.0);
            rayDir = b.xyz / b.w - a.xyz / a.w;
            gl_Position = vec4(p, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// The ray must be normalised per pixel, since skyColor raises its dot product with the sun
    /// direction to high powers and any error in length would grow with them. The 1.0 passed as
    /// sunSharp keeps the halo and disc at full strength; 0 would leave just the wide glow. One
    /// degree from the sun s^1024 is about 0.86, and at five degrees about 0.02, which gives the
    /// disc its soft edge. The result goes through the same toDisplay as lit surfaces, so equal
    /// linear colours match on screen.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 rayDir;
        out vec4 finalColor;
        COMMON
        void main() {
            vec3 d = normalize(rayDir);
            finalColor = vec4(toDisplay(skyColor(d, 1.0)), 1.0);
        }
        """;

    /// <summary>
    /// The edge filter the 3D image goes through on its way to the window (with the default vertex shader): where the
    /// brightness changes sharply across a pixel it blends along the edge, so stair steps on slanted edges soften.
    /// </summary>
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec2 uv = fragTexCoord;
            vec3 m, nw, ne, sw, se;
            // An image the size of the window puts each pixel on a texel's centre: the five looks are plain reads
            // there, much cheaper on a software rasteriser than filtered ones that land on the same values.
            ivec2 size = textureSize(texture0, 0);
            vec2 tc = uv * vec2(size);
        #ifdef ALIGNED
            // Built for an image the window's size: every pixel is on a texel's centre, so only the plain reads are
            // compiled (the rasteriser would run the filtered fallback as well, branch or not).
            {
        #else
            if (all(lessThan(abs(fract(tc) - 0.5), vec2(0.01)))) {
        #endif
                ivec2 p = ivec2(tc), hiTexel = size - 1;
                m = texelFetch(texture0, p, 0).rgb;
                nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), hiTexel), 0).rgb;
                ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), hiTexel), 0).rgb;
                sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), hiTexel), 0).rgb;
                se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), hiTexel), 0).rgb;
            }
        #ifndef ALIGNED
            else {
                m = texture(texture0, uv).rgb;
                nw = texture(texture0, uv + vec2(-1.0, -1.0) * texelSize).rgb;
                ne = texture(texture0, uv + vec2(1.0, -1.0) * texelSize).rgb;
                sw = texture(texture0, uv + vec2(-1.0, 1.0) * texelSize).rgb;
                se = texture(texture0, uv + vec2(1.0, 1.0) * texelSize).rgb;
            }
        #endif
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texelSize;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    /// <summary>
    /// Replaces each occurrence of the word, matching case, so COMMON must not appear in a comment,
    /// a name or a define of a source that passes through here. Sources without the word come back
    /// unchanged. The pasted block declares camPos, sunDir, the sky colours and the fog uniforms,
    /// and declaring one of them again in the same source is a compile error. A program that uses
    /// only some of them may have the others removed by the GLSL compiler, in which case their
    /// uniform location is -1.
    /// </summary>
    public static string Expand(string s) => s.Replace("COMMON", Common);
}

/*
 * Holds the GLSL for instanced geometry and for passes over a finished picture. LitVertex feeds
 * the program that LitFragment assembles, which adds sun, shadow, surface picture and fog;
 * DepthVertex and DepthFragment draw the same instances for their depth alone. ScreenVertex
 * supplies the texture coordinate that BrightPass, Blur, Composite and Upscale read from texture0.
 * Stages are linked by name, so an output renamed in one string must be renamed in its partner,
 * and the C# compiler checks none of it: a mistake shows only when the device compiles or links
 * the program.
 */
namespace Corvane.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer.</summary>
internal static class Shaders
{
    // Each instance matrix carries its object's colour in its bottom row (unused by affine transforms).
    private const string InstanceHeader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        """;

    /// <summary>
    /// The colour is taken out of the bottom row first, then the row is reset to 0, 0, 0, 1; left
    /// in place it would corrupt w and with it every position. mvp is applied to a point already in
    /// world space, so it must not contain an object transform. Normals go through the cofactor
    /// matrix, which keeps them perpendicular under uneven scale without an inverse: scaling x by 2
    /// turns normal (1, 1, 0) into (1, 2, 0), still at right angles to the stretched edge (2, -1,
    /// 0). Their length changes, so the fragment stage normalises them.
    /// </summary>
    public const string LitVertex = InstanceHeader + """

        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLightPos;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 c0 = m[0].xyz; vec3 c1 = m[1].xyz; vec3 c2 = m[2].xyz;
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            fragNormal = cofactor * vertexNormal;
            fragPos = world.xyz;
            fragColor = vertexColor * tint;
            fragLightPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment program for one kind of batch. Software GL runs every line of a program for every pixel
    /// whatever a uniform says, so the parts a batch does not use are left out rather than switched off: the surface
    /// picture (only the ground has one) and the dithered fade with its discard (which also keeps the device from
    /// writing depth before it shades).
    /// </summary>
    public static string LitFragment(bool surface, bool faded) =>
        "#version 330\n" + (surface ? "#define SURFACE\n" : "") + (faded ? "#define FADED\n" : "") + LitFragmentBody;

    /// <summary>
    /// Has no version line of its own: LitFragment puts that and the defines in front, where GLSL
    /// needs them. Shadow weights add up to 3 per axis, hence the division by 9; with f = 0.25 the
    /// pairs weigh 1.75 and 1.25. Points outside the map count as lit, and the depth bias grows
    /// from 0.0009 facing the sun to 0.0035 at grazing angles. A faded pixel survives when its
    /// alpha equals the threshold, so alpha 0.5 keeps 8 of 16 pixels and 1.0 keeps them all;
    /// survivors are written opaque. Unlit pixels still receive fog.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLightPos;
        uniform sampler2DShadow shadowMap;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float shadowsOn;
        uniform float unlit;
        uniform float texel;
        #ifdef SURFACE
        uniform sampler2D surfaceMap;
        uniform float surfaceTile;
        #endif
        out vec4 finalColor;

        #ifdef FADED
        // 4x4 ordered-dither thresholds: a faded solid keeps the pixels whose threshold is below its opacity.
        const float dither[16] = float[16](
            0.0625, 0.5625, 0.1875, 0.6875,
            0.8125, 0.3125, 0.9375, 0.4375,
            0.25, 0.75, 0.125, 0.625,
            1.0, 0.5, 0.875, 0.375);
        #endif

        // A box of 3x3 texels centred on the point, each texel's depth comparison weighted by how much of it the
        // box covers, so the filtered edge slides smoothly instead of stepping texel by texel. Along each axis
        // the box covers four texels by 1 - f, 1, 1 and f; two bilinear comparisons placed between the first
        // and the last pair give exactly those weights, so the map is read with four hardware-compared taps.
        float sunVisibility(float ndl)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - mix(0.0035, 0.0009, ndl);
            vec2 st = p.xy / texel - 0.5;
            vec2 cell = floor(st);
            vec2 f = st - cell;
            vec2 w0 = 2.0 - f;
            vec2 w1 = 1.0 + f;
            vec2 uv0 = (cell - 0.5 + 1.0 / w0) * texel;
            vec2 uv1 = (cell + 1.5 + f / w1) * texel;
            float lit = texture(shadowMap, vec3(uv0.x, uv0.y, depth)) * w0.x * w0.y
                + texture(shadowMap, vec3(uv1.x, uv0.y, depth)) * w1.x * w0.y
                + texture(shadowMap, vec3(uv0.x, uv1.y, depth)) * w0.x * w1.y
                + texture(shadowMap, vec3(uv1.x, uv1.y, depth)) * w1.x * w1.y;
            return lit / 9.0;
        }

        void main()
        {
        #ifdef FADED
            ivec2 px = ivec2(gl_FragCoord.xy) & 3;
            if (fragColor.a < dither[px.y * 4 + px.x]) discard;
        #endif
            vec3 base = fragColor.rgb;
        #ifdef SURFACE
            // A surface picture laid on from above.
            base *= texture(surfaceMap, fragPos.xz / surfaceTile).rgb;
        #endif
            vec3 color = base;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -sunDir), 0.0);
                float sun = (shadowsOn > 0.5 && ndl > 0.0) ? sunVisibility(ndl) : 1.0;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base * (ambient + sunColor * ndl * sun);
            }
            float dist = length(fragPos - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        #ifdef FADED
            float alpha = 1.0;
        #else
            float alpha = fragColor.a;
        #endif
            finalColor = vec4(mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog)), alpha);
        }
        """;

    /// <summary>
    /// Clears the colour row exactly as LitVertex does, so both passes place a vertex at the same
    /// world position. When this fills the map that the lit program samples, mvp here must equal
    /// the lightVP given there, or shadows shift away from their casters. The tint is dropped, so a
    /// faded object still writes solid depth.
    /// </summary>
    public const string DepthVertex = InstanceHeader + """

        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The colour is a constant because only the depth, which the device writes from gl_Position,
    /// carries information. With no discard and no depth written by hand, the device is free to
    /// test depth before running this.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Takes no instance matrix, so mvp alone places the vertices. fragColor is passed on, but the
    /// picture programs here read only fragTexCoord, so a vertex colour does not tint their result.
    /// </summary>
    public const string ScreenVertex = """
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

    /// <summary>
    /// Brightness is the largest channel, so a saturated blue counts as much as white, and all
    /// channels are scaled by one weight, which keeps the hue. The knee is half the threshold: at
    /// threshold 0.8 it is 0.4, and pixels of brightness 0.4 or less come out black while brighter
    /// ones fade in gradually. The 0.0001 floors prevent division by zero for a zero threshold or a
    /// black pixel, and the final clamp keeps the pass from brightening anything.
    /// </summary>
    public const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float l = max(c.r, max(c.g, c.b));
            float knee = max(threshold * 0.5, 0.0001);
            float soft = clamp((l - threshold + knee) / (2.0 * knee), 0.0, 1.0);
            float w = max(soft * soft * knee * 2.0, l - threshold) / max(l, 0.0001);
            finalColor = vec4(c * clamp(w, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>
    /// Blurs along one direction, so an even blur needs a second pass at right angles. Five reads
    /// cover nine texels: an offset of 1.384615 falls between texels 1 and 2 and lets bilinear
    /// filtering blend them, so texture0 must be filtered linearly and direction must be one texel
    /// long, such as (1 / width, 0). The weights add up to 1 within rounding, which preserves
    /// overall brightness; change them only together with the offsets.
    /// </summary>
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.227027;
            sum += texture(texture0, fragTexCoord + direction * 1.384615).rgb * 0.316216;
            sum += texture(texture0, fragTexCoord - direction * 1.384615).rgb * 0.316216;
            sum += texture(texture0, fragTexCoord + direction * 3.230769).rgb * 0.070270;
            sum += texture(texture0, fragTexCoord - direction * 3.230769).rgb * 0.070270;
            finalColor = vec4(sum, 1.0);
        }
        """;

    /// <summary>
    /// The order matters: bloom is added before grading, so the table sees the sum, and brightness
    /// and greyscale act on the graded colour. grade reads a 256 by 16 strip of sixteen 16 by 16
    /// slices, red across, green down, blue choosing the slice. Blue 0.5 gives b = 7.5, an equal
    /// mix of slices 7 and 8. The half-texel offsets keep red 0 and 1 on texel centres, so linear
    /// filtering does not bleed into the neighbouring slice. Aberration grows with distance from
    /// the centre, where it is zero, and leaves green unshifted.
    /// </summary>
    public const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform sampler2D lutTex;
        uniform float useBloom;
        uniform float bloomIntensity;
        uniform float useLut;
        uniform float aberration;
        uniform float grayscale;
        uniform float brightness;
        out vec4 finalColor;

        vec3 grade(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            float b = c.b * 15.0;
            float b0 = floor(b);
            float b1 = min(b0 + 1.0, 15.0);
            float x = (c.r * 15.0 + 0.5) / 256.0;
            float y = (c.g * 15.0 + 0.5) / 16.0;
            vec3 s0 = texture(lutTex, vec2(x + b0 / 16.0, y)).rgb;
            vec3 s1 = texture(lutTex, vec2(x + b1 / 16.0, y)).rgb;
            return mix(s0, s1, b - b0);
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c;
            if (aberration > 0.0)
            {
                vec2 d = (uv - 0.5) * aberration;
                c = vec3(texture(texture0, uv + d).r, texture(texture0, uv).g, texture(texture0, uv - d).b);
            }
            else c = texture(texture0, uv).rgb;
            if (useBloom > 0.5) c += texture(bloomTex, uv).rgb * bloomIntensity;
            if (useLut > 0.5) c = grade(c);
            c *= brightness;
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(c, vec3(l), grayscale);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Scales a smaller picture up to the window: Catmull-Rom bicubic interpolation (nine bilinear taps), held inside
    /// the range of the four nearest texels, so edges stay crisp without the staircase of single texels or the halo
    /// that a sharp filter rings around them.
    /// </summary>
    public const string Upscale = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texSize;
        out vec4 finalColor;

        void main()
        {
            vec2 p = fragTexCoord * texSize;
            vec2 t1 = floor(p - 0.5) + 0.5;
            vec2 f = p - t1;
            vec2 w0 = f * (-0.5 + f * (1.0 - 0.5 * f));
            vec2 w1 = 1.0 + f * f * (-2.5 + 1.5 * f);
            vec2 w2 = f * (0.5 + f * (2.0 - 1.5 * f));
            vec2 w3 = f * f * (-0.5 + 0.5 * f);
            vec2 w12 = w1 + w2;
            vec2 t0 = (t1 - 1.0) / texSize;
            vec2 t3 = (t1 + 2.0) / texSize;
            vec2 t12 = (t1 + w2 / w12) / texSize;
            vec3 c = texture(texture0, vec2(t0.x, t0.y)).rgb * w0.x * w0.y
                   + texture(texture0, vec2(t12.x, t0.y)).rgb * w12.x * w0.y
                   + texture(texture0, vec2(t3.x, t0.y)).rgb * w3.x * w0.y
                   + texture(texture0, vec2(t0.x, t12.y)).rgb * w0.x * w12.y
                   + texture(texture0, vec2(t12.x, t12.y)).rgb * w12.x * w12.y
                   + texture(texture0, vec2(t3.x, t12.y)).rgb * w3.x * w12.y
                   + texture(texture0, vec2(t0.x, t3.y)).rgb * w0.x * w3.y
                   + texture(texture0, vec2(t12.x, t3.y)).rgb * w12.x * w3.y
                   + texture(texture0, vec2(t3.x, t3.y)).rgb * w3.x * w3.y;
            ivec2 i = ivec2(t1 - 0.5);
            ivec2 top = textureSize(texture0, 0) - 1;
            vec3 a = texelFetch(texture0, clamp(i, ivec2(0), top), 0).rgb;
            vec3 b = texelFetch(texture0, clamp(i + ivec2(1, 0), ivec2(0), top), 0).rgb;
            vec3 d = texelFetch(texture0, clamp(i + ivec2(0, 1), ivec2(0), top), 0).rgb;
            vec3 e = texelFetch(texture0, clamp(i + ivec2(1, 1), ivec2(0), top), 0).rgb;
            finalColor = vec4(clamp(c, min(min(a, b), min(d, e)), max(max(a, b), max(d, e))), 1.0);
        }
        """;
}

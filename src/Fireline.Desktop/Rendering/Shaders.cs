namespace Fireline.Desktop.Rendering;

/// <summary>
/// The scene's GLSL 330 programs, fed by <see cref="DrawBuffer"/> (attribute locations fixed in the source). On a
/// software rasteriser every fragment instruction is paid for each pixel on the processor, so light is worked out
/// per vertex, baked light and surface detail come from textures, and the per-pixel work is a few reads and mixes.
/// </summary>
internal static class Shaders
{
    // Light shared by both lit programs: Lambert from one directional light plus ambient that leans towards the
    // sky colour on faces turned up and the ground colour on faces turned down, so sides away from the sun keep
    // some shape. Worked out per vertex: the level is flat faces, where that is exact, and the rest is small.
    private const string LightFunctions = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 hemiSky;
        uniform vec3 hemiGround;

        vec3 ambientLight(vec3 n)
        {
            float up = n.y * 0.5 + 0.5;
            return ambientColor * (0.78 + 0.22 * up) + mix(hemiGround, hemiSky, up) * 0.16;
        }

        vec3 sunLight(vec3 n) { return lightColor * max(dot(n, -lightDirection), 0.0); }
        """;

    private const string RollOffFunction = """
        // Sunlit snow and pale sand would clip to a flat white: roll the brightest channel off instead, keeping
        // the hue, so the surface detail still shows on them.
        vec3 rollOff(vec3 color)
        {
            float peak = max(color.r, max(color.g, color.b));
            return peak > 0.8 ? color * ((0.8 + 0.2 * (1.0 - exp((0.8 - peak) / 0.2))) / peak) : color;
        }
        """;

    // Linear fog by the distance to the eye; the offset to the eye interpolates exactly across large faces.
    private const string FogFunctions = """
        uniform float fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        float fogAmount(vec3 toEye)
        {
            if (fogOn < 0.5) return 0.0;
            return clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }
        """;

    // The merged level meshes, already in world space. Their light comes in two parts that the baked light scales
    // differently: the sun by the shadow, both by the openness to the sky.
    public const string LevelVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        layout(location = 2) in vec4 inColor;
        layout(location = 3) in float inDetail;
        layout(location = 10) in vec2 inLightUv;
        layout(location = 11) in vec4 inPattern;
        uniform mat4 viewProjection;
        uniform vec3 viewPosition;
        uniform float detailPeriod;
        out vec4 ambientPart;
        out vec3 sunPart;
        out vec4 surfaceUv;
        out vec3 toEye;
        out vec3 pattern;
        """ + "\n" + LightFunctions + "\n" + """
        void main()
        {
            vec3 n = normalize(inNormal);
            // A vertex's alpha is the sunlight that reaches it when it carries its own baked light (1 otherwise).
            ambientPart = vec4(inColor.rgb * ambientLight(n), inDetail);
            sunPart = inColor.rgb * sunLight(n) * inColor.a;
            // Detail is laid out by world position on the plane the face mostly lies in.
            vec3 an = abs(n);
            vec2 p = an.y >= max(an.x, an.z) ? inPosition.xz : (an.x >= an.z ? inPosition.zy : inPosition.xy);
            surfaceUv = vec4(inLightUv, p / detailPeriod);
            toEye = inPosition - viewPosition;
            pattern = inPattern.rgb;
            gl_Position = viewProjection * vec4(inPosition, 1.0);
        }
        """;

    // The baked light from the atlas (sun, openness, and the lamps' pools, which lift the ambient part by the lamps'
    // colour; its tone darkens the result after the roll-off, so a relief shows on bright snow too), then low-contrast
    // detail from a tiling texture (its mipmaps fade the fine grain in the distance, so far ground does not shimmer),
    // its grain, ribs and boards mixed by the surface's pattern, then fog.
    public const string LevelFragment = """
        #version 330
        in vec4 ambientPart;
        in vec3 sunPart;
        in vec4 surfaceUv;
        in vec3 toEye;
        in vec3 pattern;
        uniform sampler2D lightAtlas;
        uniform sampler2D detailTexture;
        uniform float detailOn;
        uniform vec3 lampGain;
        out vec4 finalColor;
        """ + "\n" + FogFunctions + "\n" + RollOffFunction + "\n" + """
        void main()
        {
            vec4 baked = texture(lightAtlas, surfaceUv.xy);
            vec3 color = rollOff((ambientPart.rgb * (1.0 + lampGain * baked.b) + sunPart * baked.r) * baked.g) * baked.a;
            if (detailOn > 0.5 && ambientPart.a > 0.0)
                color *= 1.0 + ambientPart.a * 0.24 * dot(texture(detailTexture, surfaceUv.zw).rgb - 0.5, pattern) * 0.94;
            finalColor = vec4(mix(color, fogColor, fogAmount(toEye)), 1.0);
        }
        """;

    // Unit shapes drawn many at a time (characters, guns, effects, pick-ups), one instance each: lit per vertex.
    // Locations match DrawBuffer.
    public const string ShapeVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        layout(location = 2) in vec4 inColor;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in vec4 instanceColor;
        layout(location = 9) in vec4 instanceParams;
        uniform mat4 viewProjection;
        uniform vec3 viewPosition;
        uniform vec3 lampColor;
        out vec4 shapeColor;
        out vec3 toEye;
        out vec2 localPlane;
        flat out vec2 shapeMode;
        """ + "\n" + LightFunctions + "\n" + RollOffFunction + "\n" + """
        void main()
        {
            vec4 world = instanceModel * vec4(inPosition, 1.0);
            // The cofactor matrix is the inverse transpose up to a positive factor, which the normalisation drops.
            mat3 m = mat3(instanceModel);
            vec3 n = normalize(mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * inNormal);
            vec3 base = inColor.rgb * instanceColor.rgb;
            // The lamps' light where the instance stands (worked out once for it) comes from all round.
            vec3 lit = instanceParams.y > 0.5 ? base : rollOff(base * (ambientLight(n) + sunLight(n) * inColor.a + lampColor * instanceParams.x));
            shapeColor = vec4(lit, instanceColor.a);
            toEye = world.xyz - viewPosition;
            localPlane = inPosition.xz;
            shapeMode = instanceParams.yz;
            gl_Position = viewProjection * world;
        }
        """;

    // Unlit shapes keep their colour; lit ones fade into the fog. In disc mode the unit plane is drawn as a soft disc
    // that thins towards its rim: a dark contact shadow that also thins into the fog, or a glow of its own colour.
    public const string ShapeFragment = """
        #version 330
        in vec4 shapeColor;
        in vec3 toEye;
        in vec2 localPlane;
        flat in vec2 shapeMode;
        out vec4 finalColor;
        """ + "\n" + FogFunctions + "\n" + """
        void main()
        {
            if (shapeMode.y > 0.5)
            {
                float r = length(localPlane) * 2.0;
                if (shapeMode.y > 1.5)
                {
                    // A glow fades all the way out to its rim, so no edge shows against the sky.
                    float g = max(1.0 - r, 0.0);
                    finalColor = vec4(shapeColor.rgb, shapeColor.a * g * g * (3.0 - 2.0 * g));
                    return;
                }
                float a = shapeColor.a * exp(-2.2 * r * r) * (1.0 - smoothstep(0.75, 1.0, r));
                finalColor = vec4(0.0, 0.0, 0.0, a * (1.0 - fogAmount(toEye)));
                return;
            }
            if (shapeMode.x > 0.5)
            {
                finalColor = shapeColor;
                return;
            }
            finalColor = vec4(mix(shapeColor.rgb, fogColor, fogAmount(toEye)), shapeColor.a);
        }
        """;

    // A grid over the whole window or frame, for the sky and the final pass: its vertices work out the view ray and
    // where it meets the map's baked sky dome (see SkyDome: stereographic coordinates, the ray's horizontal part over
    // one plus its height), which varies smoothly enough to interpolate across a cell, so a pixel's sky is one read.
    // Where the ray points nearly straight down the coordinates are held inside the dome's ground border. The grid
    // stands at gridDepth: just in front of the far plane when the sky is drawn behind the scene.
    public const string GridVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfFov;
        uniform float skyReach;
        uniform float gridDepth;
        out vec2 fragTexCoord;
        out vec2 skyCoord;
        void main()
        {
            vec3 d = normalize(cameraForward + cameraRight * (inPosition.x * tanHalfFov.x) + cameraUp * (inPosition.y * tanHalfFov.y));
            skyCoord = 0.5 + 0.5 * clamp(d.xz / (max(1.0 + d.y, 0.001) * skyReach), -1.5, 1.5);
            fragTexCoord = inPosition.xy * 0.5 + 0.5;
            gl_Position = vec4(inPosition.xy, gridDepth, 1.0);
        }
        """;

    // The sky behind the scene at medium and low quality: drawn after the opaque geometry, so only the pixels the
    // depth test lets through are shaded, at the frame's reduced size.
    public const string SkyFragment = """
        #version 330
        in vec2 skyCoord;
        uniform sampler2D skyDome;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(skyDome, skyCoord).rgb, 1.0); }
        """;

    // At high quality the frame is drawn over transparent black with its coverage in alpha (see
    // SceneRenderer.CoverageBlend), so a pixel's colour is its scene part premultiplied and the final pass puts
    // the sky in the rest. A software rasteriser works both sides of a branch for every pixel, so nothing would be
    // saved by branching on the coverage: the sky is read everywhere, once.
    private const string FinalInputs = """
        in vec2 fragTexCoord;
        in vec2 skyCoord;
        uniform sampler2D texture0;
        uniform sampler2D skyDome;
        uniform vec4 tint;
        out vec4 finalColor;
        """;

    // Edge smoothing in the final pass, in place of multisampling: where the luma of the four side neighbours spans
    // a real edge, the pixel is blended with the two neighbours along the edge (across the luma gradient); a blend
    // that leaves the local luma range is dropped. Five unfiltered reads a pixel and the sky's. The sky at this
    // pixel fills the neighbours too (it changes too slowly for their own to differ), so edges against the sky are
    // smoothed as well. The window's tint (see UiRenderer.LeadingWindowFill) is laid over the result.
    public const string EdgeSmoothFragment = """
        #version 330
        """ + "\n" + FinalInputs + "\n" + """
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            // Unfiltered fetches: a software rasteriser filters a texture read at several times the cost. The
            // frame is the window's size, so the pixel is its own texel.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 lo = max(p - 1, ivec2(0)), hi = min(p + 1, size - 1);
            vec3 sky = texture(skyDome, skyCoord).rgb;
            vec4 cm = texelFetch(texture0, p, 0);
            vec4 cw = texelFetch(texture0, ivec2(lo.x, p.y), 0);
            vec4 ce = texelFetch(texture0, ivec2(hi.x, p.y), 0);
            vec4 cs = texelFetch(texture0, ivec2(p.x, lo.y), 0);
            vec4 cn = texelFetch(texture0, ivec2(p.x, hi.y), 0);
            vec3 m = cm.rgb + sky * (1.0 - cm.a);
            vec3 w = cw.rgb + sky * (1.0 - cw.a), e = ce.rgb + sky * (1.0 - ce.a);
            vec3 s = cs.rgb + sky * (1.0 - cs.a), n = cn.rgb + sky * (1.0 - cn.a);
            float lm = luma(m), lw = luma(w), le = luma(e), ls = luma(s), ln = luma(n);
            float lo1 = min(lm, min(min(lw, le), min(ls, ln)));
            float hi1 = max(lm, max(max(lw, le), max(ls, ln)));
            // Across a steeper left-right change the edge runs up and down: blend along it with north and south.
            vec3 along = abs(le - lw) > abs(ln - ls) ? n + s : w + e;
            vec3 blend = (along + 2.0 * m) * 0.25;
            float lb = luma(blend);
            bool edge = hi1 - lo1 >= max(0.0625, hi1 * 0.166) && lb >= lo1 && lb <= hi1;
            finalColor = vec4(mix(edge ? blend : m, tint.rgb, tint.a), 1.0);
        }
        """;

    // The scaled-down picture (its sky already in) filtered up to the window, with the window's tint over it.
    public const string ScaledBlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = vec4(mix(texture(texture0, fragTexCoord).rgb, tint.rgb, tint.a), 1.0); }
        """;
}

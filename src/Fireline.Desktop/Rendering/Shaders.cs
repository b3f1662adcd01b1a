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

    // The camera's axes and the tangents of half its view angles, with which the sky's programs turn a point on the
    // screen into a view ray and a view ray into a point on the screen.
    private const string CameraBasis = """
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfFov;
        """;

    // A grid over the screen just in front of the far plane, drawn after the opaque geometry so it is shaded only
    // where nothing covers the pixel. Everything in the sky that changes slowly with direction (the gradient, the
    // broad glow round the sun, where the cloud layer lies and how it is lit) is worked out at the grid's vertices
    // and interpolated: per pixel that leaves one texture read and a mix, which is what a software rasteriser pays
    // for. The view ray is linear across the screen, so the horizon stays level as the view pitches.
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        """ + "\n" + CameraBasis + "\n" + """
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform float cloudCover;
        uniform float cloudPeriod;
        out vec3 skyColor;
        out vec3 cloudLit;
        out vec2 cloudUv;
        out float cloudShare;
        void main()
        {
            vec3 dir = normalize(cameraForward + cameraRight * inPosition.x * tanHalfFov.x + cameraUp * inPosition.y * tanHalfFov.y);
            float y = dir.y;
            float t = max(dot(dir, toSun), 0.0);
            float t2 = t * t, t4 = t2 * t2, t8 = t4 * t4, t16 = t8 * t8;
            if (y < 0.0)
                skyColor = mix(skyHorizon, groundColor, clamp(-y * 6.0, 0.0, 1.0));
            else
            {
                float root = sqrt(y);
                skyColor = mix(skyHorizon, skyTop, root * sqrt(sqrt(root))) + sunColor * (t16 * t8 * 0.22);
            }
            // Clouds lie on a flat layer overhead, so they crowd and thin towards the horizon as real ones do.
            cloudUv = dir.xz / (max(y, 0.0) + 0.08) * (1.6 / cloudPeriod);
            cloudShare = cloudCover > 0.0 ? smoothstep(0.0, 0.18, y) * 0.85 : 0.0;
            cloudLit = mix(skyHorizon, vec3(1.0), 0.55) * (0.85 + 0.25 * t4);
            gl_Position = vec4(inPosition.xy, 0.99999, 1.0);
        }
        """;

    // The cloud texture's red is the cover (cut at the map's cloud cover), its green the light within a cloud.
    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        in vec3 cloudLit;
        in vec2 cloudUv;
        in float cloudShare;
        uniform sampler2D cloudTexture;
        uniform float cloudCover;
        out vec4 finalColor;
        void main()
        {
            vec2 noise = texture(cloudTexture, cloudUv).rg;
            float cloud = smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.28, noise.r) * cloudShare;
            finalColor = vec4(mix(skyColor, cloudLit * (0.72 + 0.28 * noise.g), cloud), 1.0);
        }
        """;

    // The sun's disc and tight halo, too sharp for the sky's grid: a square in the sun's direction, wide enough
    // that the halo has faded out at its edges, shaded per pixel and laid over the sky where nothing covers it.
    public const string SunVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        """ + "\n" + CameraBasis + "\n" + """
        uniform vec3 toSun;
        uniform float reach;
        out vec3 viewRay;
        void main()
        {
            vec3 side = normalize(cross(toSun, abs(toSun.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0)));
            vec3 lift = cross(side, toSun);
            viewRay = toSun + (side * inPosition.x + lift * inPosition.y) * reach;
            float w = dot(viewRay, cameraForward);
            gl_Position = vec4(dot(viewRay, cameraRight) / tanHalfFov.x, dot(viewRay, cameraUp) / tanHalfFov.y, 0.99999 * w, w);
        }
        """;

    // Premultiplied: the halo adds to the sky, the disc covers it (dimmed by the map's cloud cover).
    public const string SunFragment = """
        #version 330
        in vec3 viewRay;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform float cloudCover;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(viewRay);
            // Powers by repeated squaring: a general pow costs a software rasteriser several times more per pixel.
            float t = max(dot(dir, toSun), 0.0) * step(0.0, dir.y);
            float t2 = t * t, t4 = t2 * t2, t8 = t4 * t4, t16 = t8 * t8;
            float t128 = t16 * t16; t128 *= t128; t128 *= t128;
            float halo = t128 * t128 * t16 * 0.5;
            float disc = smoothstep(0.99965, 0.99985, t) * (1.0 - 0.7 * cloudCover);
            finalColor = vec4(sunColor * halo * (1.0 - disc) + (sunColor * 1.6 + vec3(0.3)) * disc, disc);
        }
        """;

    // Edge smoothing in the final blit, in place of multisampling: where the luma of the four diagonal neighbours
    // spans a real edge, the pixel is blended with its two neighbours along the edge (across the luma gradient);
    // a blend that leaves the local luma range is dropped. Flat areas keep their pixel unchanged. Seven unfiltered
    // reads a pixel. The window's tint (see UiRenderer.LeadingWindowFill) is laid over the result. Paired with
    // Raylib's default vertex shader (fragTexCoord, texture0).
    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        vec3 at(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), textureSize(texture0, 0) - 1), 0).rgb; }

        void main()
        {
            // Unfiltered fetches: a software rasteriser filters a texture read at several times the cost.
            ivec2 p = ivec2(fragTexCoord * vec2(textureSize(texture0, 0)));
            vec3 m = at(p);
            float lm = luma(m);
            float nw = luma(at(p + ivec2(-1, -1)));
            float ne = luma(at(p + ivec2(1, -1)));
            float sw = luma(at(p + ivec2(-1, 1)));
            float se = luma(at(p + ivec2(1, 1)));
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.0625, hi * 0.166))
            {
                finalColor = vec4(mix(m, tint.rgb, tint.a), 1.0);
                return;
            }
            // Blend with the two neighbours along the edge (across the luma gradient).
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            ivec2 step = ivec2(round(dir / max(abs(dir.x), abs(dir.y))));
            vec3 blend = (at(p - step) + at(p + step) + 2.0 * m) * 0.25;
            float lb = luma(blend);
            finalColor = vec4(mix(lb < lo || lb > hi ? m : blend, tint.rgb, tint.a), 1.0);
        }
        """;

    // The scaled-down picture filtered up to the window, with the window's tint laid over it. Paired with Raylib's
    // default vertex shader.
    public const string ScaledBlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(texture(texture0, fragTexCoord).rgb, tint.rgb, tint.a), 1.0);
        }
        """;
}

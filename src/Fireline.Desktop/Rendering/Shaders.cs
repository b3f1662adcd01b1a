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

    // One triangle that covers the screen, just in front of the far plane: drawn after the opaque geometry, it is
    // shaded only where nothing else already covers the pixel. The view ray is linear across the screen, so the
    // corners' rays interpolate to every pixel's and the horizon stays level as the view pitches.
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfFov;
        out vec3 viewRay;
        void main()
        {
            viewRay = cameraForward + cameraRight * inPosition.x * tanHalfFov.x + cameraUp * inPosition.y * tanHalfFov.y;
            gl_Position = vec4(inPosition.xy, 0.99999, 1.0);
        }
        """;

    // The sun is a bright disc with a glow around it; clouds are a tiling noise texture laid on a flat layer overhead
    // (so they crowd and thin towards the horizon as real ones do), their cover set per map, lit on the sun's side.
    public const string SkyFragment = """
        #version 330
        in vec3 viewRay;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform float cloudCover;
        uniform float cloudPeriod;
        uniform sampler2D cloudTexture;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(viewRay);
            if (dir.y < 0.0)
            {
                finalColor = vec4(mix(skyHorizon, groundColor, clamp(-dir.y * 6.0, 0.0, 1.0)), 1.0);
                return;
            }
            // Powers by repeated squaring: a general pow costs a software rasteriser several times more per pixel.
            float y = dir.y, root = sqrt(y);
            vec3 color = mix(skyHorizon, skyTop, root * sqrt(sqrt(root)));
            float t = max(dot(dir, toSun), 0.0);
            float t2 = t * t, t4 = t2 * t2, t8 = t4 * t4, t16 = t8 * t8, t24 = t16 * t8;
            float t128 = t16 * t16; t128 *= t128; t128 *= t128;
            color += sunColor * (t24 * 0.22 + t128 * t128 * t16 * 0.5);
            if (cloudCover > 0.0)
            {
                vec2 p = dir.xz / (y + 0.08) * 1.6;
                vec2 noise = texture(cloudTexture, p / cloudPeriod).rg;
                float cloud = smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.28, noise.r) * smoothstep(0.0, 0.18, y);
                vec3 lit = mix(skyHorizon, vec3(1.0), 0.55) * (0.85 + 0.25 * t4);
                color = mix(color, mix(lit * 0.72, lit, noise.g), cloud * 0.85);
            }
            float disc = smoothstep(0.99965, 0.99985, t);
            color = mix(color, sunColor * 1.6 + vec3(0.3), disc * (1.0 - 0.7 * cloudCover));
            finalColor = vec4(color, 1.0);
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

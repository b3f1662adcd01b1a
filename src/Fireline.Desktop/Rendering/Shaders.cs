namespace Fireline.Desktop.Rendering;

/// <summary>
/// The scene's GLSL 330 programs, fed by <see cref="DrawBuffer"/> (attribute locations fixed in the source).
/// </summary>
internal static class Shaders
{
    // Per-vertex colour and detail (merged level meshes) combine with per-instance ones (unit shapes drawn many at a
    // time), so one program and one instanced call serve both. Locations match DrawBuffer.
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        layout(location = 2) in vec4 inColor;
        layout(location = 3) in float inDetail;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in vec4 instanceColor;
        layout(location = 9) in vec4 instanceParams;
        uniform mat4 viewProjection;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec3 localPosition;
        out vec4 surfaceColor;
        out float sunVisibility;
        flat out vec3 surfaceParams;
        void main()
        {
            vec4 world = instanceModel * vec4(inPosition, 1.0);
            worldPosition = world.xyz;
            // The cofactor matrix is the inverse transpose up to a positive factor, which the normalisation drops.
            mat3 m = mat3(instanceModel);
            worldNormal = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * inNormal;
            localPosition = inPosition;
            // A vertex's alpha is the sunlight that reaches it (baked into the merged level meshes; 1 elsewhere).
            surfaceColor = vec4(inColor.rgb, 1.0) * instanceColor;
            sunVisibility = inColor.a;
            surfaceParams = vec3(inDetail + instanceParams.x, instanceParams.y, instanceParams.z);
            gl_Position = viewProjection * world;
        }
        """;

    // Lambert from one directional light plus ambient, then linear distance fog; unlit surfaces skip all of it.
    // The ambient leans towards the sky colour on faces turned up and the ground colour on faces turned down, so
    // sides away from the sun keep some shape. Lit colour is broken up by low-contrast value noise laid out by
    // world position on the plane the face mostly lies in (surfaceDetail scales it: large walls and floors get the
    // most); octaves finer than a few pixels fade out so distant ground does not shimmer. The noise is applied
    // after the highlight roll-off so it still shows on bright snow. In contact-shadow mode the unit plane is
    // drawn as a soft dark disc that thins towards its rim and into the fog.
    public const string LitFragment = LitFragmentHead + "\n" + NoiseFunctions + "\n" + LitFragmentBody;

    private const string LitFragmentHead = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec3 localPosition;
        in vec4 surfaceColor;
        in float sunVisibility;
        flat in vec3 surfaceParams;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 hemiSky;
        uniform vec3 hemiGround;
        uniform vec3 viewPosition;
        uniform float fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        """;

    // Value noise laid out on a grid of cells, shared by the lit surfaces and the clouds.
    private const string NoiseFunctions = """
        float hash(vec2 cell)
        {
            uvec2 q = uvec2(ivec2(cell) + ivec2(65536));
            uint h = (q.x * 1597334677u) ^ (q.y * 3812015801u);
            h = (h ^ (h >> 16u)) * 2246822519u;
            h ^= h >> 13u;
            return float(h) * (1.0 / 4294967295.0);
        }

        float valueNoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = p - i;
            vec2 u = f * f * (3.0 - 2.0 * f);
            float a = hash(i), b = hash(i + vec2(1.0, 0.0)), c = hash(i + vec2(0.0, 1.0)), d = hash(i + vec2(1.0, 1.0));
            return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
        }
        """;

    private const string LitFragmentBody = """

        float fogAmount()
        {
            if (fogOn < 0.5) return 0.0;
            float distance = length(worldPosition - viewPosition);
            return clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }

        void main()
        {
            vec3 base = surfaceColor.rgb;
            float surfaceDetail = surfaceParams.x;
            if (surfaceParams.y > 0.5)
            {
                finalColor = surfaceColor;
                return;
            }
            if (surfaceParams.z > 0.5)
            {
                float r = length(localPosition.xz) * 2.0;
                float a = surfaceColor.a * exp(-2.2 * r * r) * (1.0 - smoothstep(0.75, 1.0, r));
                finalColor = vec4(0.0, 0.0, 0.0, a * (1.0 - fogAmount()));
                return;
            }
            vec3 n = normalize(worldNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0) * sunVisibility;
            float up = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * (0.78 + 0.22 * up) + mix(hemiGround, hemiSky, up) * 0.16;
            vec3 color = base * (ambient + lightColor * diffuse);
            // Sunlit snow and pale sand would clip to a flat white: roll the brightest channel off instead,
            // keeping the hue, so the surface detail below still shows on them.
            float peak = max(color.r, max(color.g, color.b));
            if (peak > 0.8) color *= (0.8 + 0.2 * (1.0 - exp((0.8 - peak) / 0.2))) / peak;
            if (surfaceDetail > 0.0)
            {
                vec3 an = abs(n);
                vec2 p = an.y >= max(an.x, an.z) ? worldPosition.xz : (an.x >= an.z ? worldPosition.zy : worldPosition.xy);
                // Metres covered by one pixel: octaves below about four pixels per cell are faded out.
                float footprint = length(fwidth(worldPosition));
                float v = (valueNoise(p * 0.21 + 17.0) - 0.5) * 0.45;
                v += (valueNoise(p * 1.1 + 5.0) - 0.5) * 0.30 * (1.0 - smoothstep(0.12, 0.35, footprint));
                v += (valueNoise(p * 4.3) - 0.5) * 0.18 * (1.0 - smoothstep(0.03, 0.09, footprint));
                color *= 1.0 + surfaceDetail * 0.24 * v;
            }
            color = mix(color, fogColor, fogAmount());
            finalColor = vec4(color, surfaceColor.a);
        }
        """;

    // One triangle that covers the screen, just in front of the far plane: drawn after the opaque geometry, it is
    // shaded only where nothing else already covers the pixel.
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        void main()
        {
            gl_Position = vec4(inPosition.xy, 0.99999, 1.0);
        }
        """;

    // Each pixel's view ray is rebuilt from the camera basis, so the horizon stays level as the view pitches. The
    // sun is a bright disc with a glow around it; clouds are value noise laid on a flat layer overhead (so they
    // crowd and thin towards the horizon as real ones do), their cover set per map, lit on the sun's side.
    public const string SkyFragment = SkyFragmentHead + "\n" + NoiseFunctions + "\n" + SkyFragmentBody;

    private const string SkyFragmentHead = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfFov;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform float cloudCover;
        out vec4 finalColor;
        """;

    private const string SkyFragmentBody = """
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + cameraRight * ndc.x * tanHalfFov.x + cameraUp * ndc.y * tanHalfFov.y);
            if (dir.y < 0.0)
            {
                finalColor = vec4(mix(skyHorizon, groundColor, clamp(-dir.y * 6.0, 0.0, 1.0)), 1.0);
                return;
            }
            vec3 color = mix(skyHorizon, skyTop, pow(dir.y, 0.6));
            float toward = max(dot(dir, toSun), 0.0);
            color += sunColor * (pow(toward, 24.0) * 0.22 + pow(toward, 400.0) * 0.5);
            if (cloudCover > 0.0)
            {
                vec2 p = dir.xz / (dir.y + 0.08) * 1.6;
                float n = valueNoise(p) * 0.55 + valueNoise(p * 2.3 + 7.0) * 0.3 + valueNoise(p * 5.1 + 3.0) * 0.15;
                float cloud = smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.28, n) * smoothstep(0.0, 0.18, dir.y);
                vec3 lit = mix(skyHorizon, vec3(1.0), 0.55) * (0.85 + 0.25 * pow(toward, 4.0));
                vec3 shade = mix(lit * 0.72, lit, valueNoise(p * 3.7 + 11.0));
                color = mix(color, shade, cloud * 0.85);
            }
            float disc = smoothstep(0.99965, 0.99985, toward);
            color = mix(color, sunColor * 1.6 + vec3(0.3), disc * (1.0 - 0.7 * cloudCover));
            finalColor = vec4(color, 1.0);
        }
        """;

    // Edge smoothing in the final blit, in place of multisampling: where the luma of the four diagonal neighbours
    // spans a real edge, the pixel is blended with its two neighbours along the edge (across the luma gradient);
    // a blend that leaves the local luma range is dropped. Flat areas keep their pixel unchanged. Seven unfiltered
    // reads a pixel. Paired with Raylib's default vertex shader (fragTexCoord, texture0).
    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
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
                finalColor = vec4(m, 1.0);
                return;
            }
            // Blend with the two neighbours along the edge (across the luma gradient).
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            ivec2 step = ivec2(round(dir / max(abs(dir.x), abs(dir.y))));
            vec3 blend = (at(p - step) + at(p + step) + 2.0 * m) * 0.25;
            float lb = luma(blend);
            finalColor = vec4(lb < lo || lb > hi ? m : blend, 1.0);
        }
        """;
}

/*
 * Supplies the GLSL source of two shader programs as constant strings; compiling them and setting
 * their uniforms is left to the caller. In the shadow pass the depth pair draws the scene as the
 * sun sees it, and the lit pair then reads that depth back through shadowMap while shading. Both
 * passes must therefore agree: lightVp has to be the view-projection the depth pass drew with.
 * Each pair is joined by name, so an out of the vertex stage must match an in of the fragment
 * stage, and a renamed uniform still builds in C# but no longer receives its value.
 */
namespace BayRush.Platform.Desktop;

/// <summary>
/// Our one lit shader: a directional sun with an optional shadow map, ambient light, distance fog
/// that starts part of the way out and reaches the sky's horizon colour at the draw distance; and the depth-only shader of the shadow pass.
/// </summary>
internal static class LitShader
{
    /// <summary>Texture unit of the shadow map; raylib's material maps stay below it.</summary>
    public const int ShadowSlot = 10;

    /// <summary>
    /// World position and normal go on to the fragment stage because shadow, fog and highlights are
    /// all worked out in world space. The normal is multiplied with w = 0, so a translation in
    /// matNormal cannot shift it. With useVertexColor at 0 the mesh's colours are replaced by
    /// white, which leaves the later product unchanged; at 1 they tint it fully.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float useVertexColor;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main() {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragUv = vertexTexCoord;
            fragColor = mix(vec4(1.0), vertexColor, useVertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// sunDir is the way the light travels, hence its negation in each dot product. Along each axis
    /// the four shadow taps weigh 1-f, 1, 1 and f, which sum to 3 (f = 0.25: 0.75 + 1 + 1 + 0.25),
    /// so dividing by 9 gives 0 to 1. Full shadow leaves 0.4 of the sun. Points outside the map
    /// count as lit, and the fade makes that seamless: at c.x = 0.95 edge is 0.9, halfway to lit.
    /// Emission 1 shows the plain base colour, yet fog still covers it. Setting fogRange.y no
    /// greater than fogRange.x selects the exponential fog.
    /// </summary>
    public const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogDensity;
        uniform sampler2D shadowMap;
        uniform mat4 lightVp;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform float shadowOffset;
        uniform float emission;
        uniform float gloss;
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        out vec4 finalColor;

        // How much of the sun is lost in full shadow: the sky still lights a shaded ground.
        const float shadowStrength = 0.6;

        float lit(vec2 uv, float depth) {
            return depth - 0.0005 > texture(shadowMap, uv).r ? 0.0 : 1.0;
        }

        // 1 in full sun, 0 in shadow. A 3x3 tap filter whose outer taps are weighted by where the point
        // falls inside its texel, so the edge slides smoothly across texels instead of stepping.
        float sunVisibility(vec3 n) {
            if (shadowOn < 0.5) return 1.0;
            // Moving the point along its normal keeps surfaces from shadowing themselves.
            vec4 p = lightVp * vec4(fragWorld + n * shadowOffset, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            vec2 texel = c.xy / shadowTexel - 0.5;
            vec2 f = fract(texel);
            vec2 base = (floor(texel) + 0.5) * shadowTexel;
            float sum = 0.0;
            for (int y = -1; y <= 2; y++) {
                float wy = y == -1 ? 1.0 - f.y : y == 2 ? f.y : 1.0;
                for (int x = -1; x <= 2; x++) {
                    float wx = x == -1 ? 1.0 - f.x : x == 2 ? f.x : 1.0;
                    sum += wx * wy * lit(base + vec2(x, y) * shadowTexel, c.z);
                }
            }
            // Fades out towards the map's border instead of ending in a hard line.
            float edge = max(abs(c.x - 0.5), abs(c.y - 0.5)) * 2.0;
            return mix(sum / 9.0, 1.0, smoothstep(0.8, 1.0, edge));
        }

        void main() {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -normalize(sunDir)), 0.0);
            float sun = lambert > 0.0 ? lambert * (1.0 - shadowStrength * (1.0 - sunVisibility(n))) : 0.0;
            // Sky light from above, a dimmer bounce from the ground below.
            vec3 sky = ambient * mix(0.7, 1.15, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (sky + sunColor * sun);
            if (fillColor.r + fillColor.g + fillColor.b > 0.0) {
                // A second light without shadow, strongest where the surface turns away from the eye,
                // so from behind it draws a bright edge round the shape.
                vec3 v = normalize(viewPos - fragWorld);
                float edge = pow(1.0 - max(dot(n, v), 0.0), 2.0);
                lit += base.rgb * fillColor * max(dot(n, -normalize(fillDir)), 0.0) * (0.35 + 0.65 * edge);
            }
            if (gloss > 0.0) {
                // A sharp sun highlight, and the sky mirrored where the surface turns away from the eye.
                vec3 v = normalize(viewPos - fragWorld);
                vec3 h = normalize(v - normalize(sunDir));
                float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0);
                float up = clamp(reflect(-v, n).y * 0.5 + 0.5, 0.0, 1.0);
                lit += gloss * (sunColor * pow(max(dot(n, h), 0.0), 60.0) * sun
                                + ambient * (0.15 + 0.55 * fresnel) * up);
            }
            lit = mix(lit, base.rgb, emission);
            // Daylight fog runs between two distances; other scenes use exponential-squared fog.
            float d = length(viewPos - fragWorld);
            float fog = fogRange.y > fogRange.x ? smoothstep(fogRange.x, fogRange.y, d) : 1.0 - exp(-(fogDensity * d) * (fogDensity * d));
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    /// <summary>
    /// Needs only positions, since nothing is shaded. In this pass mvp must carry the light's view
    /// and projection, so that the stored depth is comparable with the c.z that Fragment derives
    /// from lightVp.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant filler; the useful result is the depth the GPU writes by itself, as
    /// gl_FragDepth is left alone. No texture is sampled, so a surface with transparent texels
    /// casts the shadow of its whole geometry.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}

/*
 * Supplies the GLSL text for three kinds of drawing: depth as seen from the light, lit meshes, and
 * water. Shared uniform and function snippets are spliced between each shader's declarations and
 * its main, and vertex outputs reach the fragment stage by matching names, so both sides must be
 * renamed together. Raw strings end without a newline, so a snippet continues the last line of the
 * text before it; ending a piece on a line comment would swallow the next declaration. The lit
 * pair holds the word FACE, which is not GLSL, and must pass through Lit with the same flag for
 * both stages before it can compile. Depth, lit and water shaders share u_lightViewProj, since
 * shadow tests compare depths in that one space.
 */
namespace Tessera.Engine.Raylib;

/// <summary>GLSL 330 sources (Mesa's software OpenGL accepts 330; older and ES versions fail against raylib's own shaders).</summary>
internal static class Shaders
{
    // Uniforms shared by the lit and water shaders.
    private const string LightUniforms = """
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_skyColor;
        uniform vec3 u_groundColor;
        uniform float u_shadowStrength;
        uniform float u_shadowTexel;
        uniform vec3 u_cameraPos;
        uniform vec3 u_fogColor;
        uniform vec2 u_fog;
        """;

    /// <summary>
    /// Gives 0 up to u_fog.x, 1 from u_fog.y on, and needs x below y because smoothstep is
    /// undefined otherwise. The second easing flattens both ends, while the small linear share
    /// keeps some fog near the start: a quarter of the way in yields about 0.07, halfway yields
    /// 0.5. It reads u_cameraPos and u_fog, so LightUniforms must come before it.
    /// </summary>
    private const string FogFunction = """
        float fogAmount(vec3 worldPos) {
            float f = smoothstep(u_fog.x, u_fog.y, distance(u_cameraPos, worldPos));
            return f * f * (3.0 - 2.0 * f) * 0.9 + f * 0.1;
        }
        """;

    /// <summary>
    /// Returns the lit share in quarters, so three passing taps give 0.75. Dividing by w and
    /// mapping -1..1 to 0..1 turns light clip space into map coordinates and depth. Points beside
    /// the map or beyond its far end count as fully lit, otherwise the map's border would show as a
    /// shadow edge. The bias keeps a surface from shadowing itself through depth rounding.
    /// LightUniforms must come first for u_shadowTexel.
    /// </summary>
    private const string ShadowFunction = """
        uniform sampler2D shadowMap;
        float depthAt(vec2 uv) { return texture(shadowMap, uv).r; }
        float sunVisibility(vec4 lightPos, float bias) {
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Four taps a texel and a half apart: soft edges at a price the software renderer can pay.
            vec2 o = vec2(u_shadowTexel * 0.75, u_shadowTexel * 1.25);
            float lit = 0.0;
            lit += (p.z - bias <= depthAt(p.xy + vec2(-o.x, -o.y))) ? 1.0 : 0.0;
            lit += (p.z - bias <= depthAt(p.xy + vec2( o.y, -o.x))) ? 1.0 : 0.0;
            lit += (p.z - bias <= depthAt(p.xy + vec2(-o.y,  o.x))) ? 1.0 : 0.0;
            lit += (p.z - bias <= depthAt(p.xy + vec2( o.x,  o.y))) ? 1.0 : 0.0;
            return lit * 0.25;
        }
        """;

    // Faces are flat, so light worked out per vertex equals light per pixel; only the shadow lookup, fog blend
    // and the texture run per pixel. FACE is "flat" for meshes laid out with one own vertex per face (light read
    // from that vertex) and empty for smooth meshes.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 u_viewProj;
        uniform mat4 u_lightViewProj;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform float u_unlit;
        uniform float u_texScale;
        // A scrolling strip: x repeats of the texture along the mesh's own length, shifted by y (0 repeats: the
        // texture is projected from above in world space instead).
        uniform vec2 u_scroll;
        uniform float u_glimmerScale;
        """ + LightUniforms + FogFunction + """
        FACE out vec4 v_ambient;
        out float v_glimmer;
        FACE out vec3 v_sun;
        out float v_fog;
        out vec2 v_uv;
        out vec4 v_lightPos;
        void main() {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            vec4 base = vertexColor * u_color;
            vec3 sun = vec3(0.0);
            vec3 ambient = vec3(1.0);
            if (u_unlit < 0.5) {
                vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
                float ndl = dot(n, -u_sunDir);
                // Wrapped diffuse keeps the shadow side soft instead of black.
                sun = u_sunColor * max((ndl + 0.35) / 1.35, 0.0);
                float rim = 1.0 - max(dot(n, normalize(u_cameraPos - wp.xyz)), 0.0);
                rim *= rim;
                ambient = mix(u_groundColor, u_skyColor, n.y * 0.5 + 0.5) + rim * rim * 0.08 * u_skyColor;
            }
            v_ambient = vec4(base.rgb * ambient + u_emission, base.a);
            v_sun = base.rgb * sun;
            v_fog = fogAmount(wp.xyz);
            v_uv = u_scroll.x > 0.0 ? vec2(vertexPosition.x + 0.5, (vertexPosition.z + 0.5) * u_scroll.x - u_scroll.y) : wp.xz * u_texScale;
            // Where this point lies in the glint's band, -1 to 1, repeating along a world diagonal: merged still
            // meshes have no local space left, and every pile gets a band running over it.
            v_glimmer = fract(dot(wp.xyz, vec3(0.7071, 0.35, 0.7071)) * u_glimmerScale) * 2.0 - 1.0;
            v_lightPos = u_lightViewProj * wp;
            gl_Position = u_viewProj * wp;
        }
        """;

    /// <summary>
    /// Shadow scales only the sun's part, so ambient and emission survive in full shade: with
    /// strength 0.6 and two of four taps lit, shade is 0.7. Where the sun adds almost nothing, as
    /// on unlit or averted faces, the four map reads are skipped. The glint adds 0.75 at the band's
    /// centre and fades to nothing 0.25 away; it comes after the texture but before fog, so
    /// distance hides it too. Alpha takes no fog.
    /// </summary>
    public const string LitFragment = """
        #version 330
        FACE in vec4 v_ambient;
        FACE in vec3 v_sun;
        in float v_fog;
        in vec2 v_uv;
        in vec4 v_lightPos;
        in float v_glimmer;
        uniform float u_textured;
        uniform float u_glimmer;
        uniform sampler2D texture0;
        """ + LightUniforms + ShadowFunction + """
        out vec4 finalColor;
        void main() {
            float shade = 1.0;
            if (v_sun.r + v_sun.g + v_sun.b > 0.002) shade = mix(1.0 - u_shadowStrength, 1.0, sunVisibility(v_lightPos, 0.0018));
            vec4 color = vec4(v_ambient.rgb + v_sun * shade, v_ambient.a);
            if (u_textured > 0.5) color *= texture(texture0, v_uv);
            // A bright band sweeping over the surface (money piles); far away when the material has none.
            if (abs(u_glimmer) < 0.999) color.rgb += vec3(1.0, 0.95, 0.75) * (0.75 * (1.0 - smoothstep(0.0, 0.25, abs(v_glimmer - u_glimmer))));
            finalColor = vec4(mix(color.rgb, u_fogColor, v_fog), color.a);
        }
        """;

    /// <summary>The lit shader for faceted meshes (true) or smooth ones.</summary>
    public static string Lit(string source, bool faceted) => source.Replace("FACE ", faceted ? "flat " : "", StringComparison.Ordinal);

    /// <summary>
    /// Must place a point just as v_lightPos does in the lit shader; a difference larger than the
    /// bias there would detach shadows or make surfaces shade themselves.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 u_lightViewProj;
        void main() {
            gl_Position = u_lightViewProj * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is a constant; what matters is the depth the rasteriser takes from gl_Position.
    /// Nothing is discarded, so texture and alpha leave no holes in a shadow.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The wave weights add up to 1, so height stays within u_waveHeight either way. dx and dz are
    /// the derivatives of that sum (0.5 * 0.55 = 0.275), so changing a wave's weight or frequency
    /// means changing them too; the factor 3 exaggerates the tilt for shading only. Shore fades
    /// from 0.9 of the radius to 30 units past it: radius 100 gives 1 up to 90, 0.5 at 110 and 0
    /// from 130. At grazing angles the water's own light drops to 55 percent as sky reflection
    /// takes over.
    /// </summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 u_viewProj;
        uniform mat4 u_lightViewProj;
        uniform float u_time;
        uniform float u_waveHeight;
        uniform vec4 u_shallow;
        uniform vec4 u_deep;
        uniform vec3 u_islandCenter;
        uniform float u_islandRadius;
        """ + LightUniforms + FogFunction + """
        out vec4 v_water;
        out vec3 v_sunPart;
        out vec3 v_extra;
        out float v_fog;
        out vec4 v_lightPos;
        void main() {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            float t = u_time;
            float a = wp.x * 0.55 + t * 1.1, b = wp.z * 0.42 - t * 0.9, c = (wp.x + wp.z) * 0.9 + t * 1.7;
            wp.y += (sin(a) * 0.5 + sin(b) * 0.35 + sin(c) * 0.15) * u_waveHeight;
            float dx = cos(a) * 0.275 + cos(c) * 0.135;
            float dz = cos(b) * 0.147 + cos(c) * 0.135;
            vec3 n = normalize(vec3(-dx * u_waveHeight * 3.0, 1.0, -dz * u_waveHeight * 3.0));
            float d = distance(wp.xz, u_islandCenter.xz);
            float shore = 1.0 - smoothstep(u_islandRadius * 0.9, u_islandRadius + 30.0, d);
            vec4 water = mix(u_deep, u_shallow, shore);
            vec3 toCam = normalize(u_cameraPos - wp.xyz);
            float ndl = max(dot(n, -u_sunDir), 0.0);
            float fresnel = pow(1.0 - max(dot(n, toCam), 0.0), 3.0);
            vec3 tint = mix(vec3(1.0), u_sunColor, 0.3);
            vec3 h = normalize(-u_sunDir + toCam);
            // Shadowed and lit parts are kept apart so the pixel shader only scales the sun's share.
            v_water = vec4(water.rgb * 0.88 * tint + mix(u_groundColor, u_skyColor, 0.8) * 0.08, mix(water.a, 1.0, fresnel * 0.5));
            v_sunPart = water.rgb * 0.35 * ndl * tint + u_sunColor * pow(max(dot(n, h), 0.0), 90.0) * 0.6;
            // Soft bands of lighter water drift across the shallows.
            float band = sin(wp.x * 0.7 + wp.z * 0.35 + t * 0.6) * sin(wp.z * 0.8 - t * 0.4);
            v_extra = vec3(smoothstep(0.6, 1.0, band) * 0.05 * shore) + u_skyColor * 1.1 * fresnel * 0.45;
            v_water.rgb *= 1.0 - fresnel * 0.45;
            v_sunPart *= 1.0 - fresnel * 0.45;
            v_fog = fogAmount(wp.xyz);
            v_lightPos = u_lightViewProj * wp;
            gl_Position = u_viewProj * wp;
        }
        """;

    /// <summary>
    /// Takes one shadow tap instead of four and declares shadowMap itself; adding ShadowFunction
    /// would declare it twice. Shadow is weaker than on meshes: at strength 0.5 a shaded point
    /// keeps 0.7 of its sun part and about 0.9 of its body colour, while reflection and drifting
    /// bands stay untouched.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        in vec4 v_water;
        in vec3 v_sunPart;
        in vec3 v_extra;
        in float v_fog;
        in vec4 v_lightPos;
        """ + LightUniforms + """
        uniform sampler2D shadowMap;
        out vec4 finalColor;
        void main() {
            vec3 p = v_lightPos.xyz / v_lightPos.w * 0.5 + 0.5;
            float vis = 1.0;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0) vis = (p.z - 0.002 <= texture(shadowMap, p.xy).r) ? 1.0 : 0.0;
            float shade = mix(1.0 - u_shadowStrength * 0.6, 1.0, vis);
            vec3 color = v_water.rgb * mix(1.0, shade, 0.35) + v_sunPart * shade + v_extra;
            finalColor = vec4(mix(color, u_fogColor, v_fog), v_water.a);
        }
        """;
}

namespace Tessera.Engine.Raylib;

/// <summary>GLSL 330 sources (Mesa's software OpenGL accepts 330; older and ES versions fail against raylib's own shaders).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 u_viewProj;
        uniform mat4 u_lightViewProj;
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec4 v_color;
        out vec4 v_lightPos;
        void main() {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            v_worldPos = wp.xyz;
            v_normal = mat3(instanceTransform) * vertexNormal;
            v_color = vertexColor;
            v_lightPos = u_lightViewProj * wp;
            gl_Position = u_viewProj * wp;
        }
        """;

    // Shared lighting: hemisphere ambient, sun with a filtered shadow lookup, distance fog.
    private const string LightingCommon = """
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_skyColor;
        uniform vec3 u_groundColor;
        uniform float u_shadowStrength;
        uniform float u_shadowTexel;
        uniform sampler2D shadowMap;
        uniform vec3 u_cameraPos;
        uniform vec3 u_fogColor;
        uniform vec2 u_fog;
        float sunVisibility(vec4 lightPos, float ndl) {
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = mix(0.0025, 0.0008, ndl);
            float lit = 0.0;
            for (int y = -1; y <= 1; y++) {
                for (int x = -1; x <= 1; x++) {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * u_shadowTexel * 1.25).r;
                    lit += (p.z - bias <= d) ? 1.0 : 0.0;
                }
            }
            return lit / 9.0;
        }
        vec3 applyFog(vec3 color, vec3 worldPos) {
            float d = distance(u_cameraPos, worldPos);
            float f = smoothstep(u_fog.x, u_fog.y, d);
            return mix(color, u_fogColor, f * f * (3.0 - 2.0 * f) * 0.9 + f * 0.1);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec4 v_color;
        in vec4 v_lightPos;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform float u_unlit;
        uniform float u_textured;
        uniform float u_texScale;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + LightingCommon + """
        void main() {
            vec4 base = v_color * u_color;
            if (u_textured > 0.5) base *= texture(texture0, v_worldPos.xz * u_texScale);
            vec3 n = normalize(v_normal);
            if (!gl_FrontFacing) n = -n;
            vec3 color;
            if (u_unlit > 0.5) {
                color = base.rgb + u_emission;
            } else {
                float ndl = max(dot(n, -u_sunDir), 0.0);
                float vis = ndl > 0.0 ? sunVisibility(v_lightPos, ndl) : 0.0;
                float shade = mix(1.0 - u_shadowStrength, 1.0, vis);
                vec3 ambient = mix(u_groundColor, u_skyColor, n.y * 0.5 + 0.5);
                // Wrapped diffuse keeps the shadow side soft instead of black.
                float wrap = max((dot(n, -u_sunDir) + 0.35) / 1.35, 0.0);
                color = base.rgb * (ambient + u_sunColor * wrap * shade) + u_emission;
                float rim = pow(1.0 - max(dot(n, normalize(u_cameraPos - v_worldPos)), 0.0), 4.0);
                color += rim * 0.08 * u_skyColor;
            }
            finalColor = vec4(applyFog(color, v_worldPos), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 u_lightViewProj;
        void main() {
            gl_Position = u_lightViewProj * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 u_viewProj;
        uniform mat4 u_lightViewProj;
        uniform float u_time;
        uniform float u_waveHeight;
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec4 v_lightPos;
        void main() {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            float t = u_time;
            float h = sin(wp.x * 0.55 + t * 1.1) * 0.5 + sin(wp.z * 0.42 - t * 0.9) * 0.35 + sin((wp.x + wp.z) * 0.9 + t * 1.7) * 0.15;
            float dx = cos(wp.x * 0.55 + t * 1.1) * 0.55 * 0.5 + cos((wp.x + wp.z) * 0.9 + t * 1.7) * 0.9 * 0.15;
            float dz = cos(wp.z * 0.42 - t * 0.9) * 0.42 * 0.35 + cos((wp.x + wp.z) * 0.9 + t * 1.7) * 0.9 * 0.15;
            wp.y += h * u_waveHeight;
            v_worldPos = wp.xyz;
            v_normal = normalize(vec3(-dx * u_waveHeight * 3.0, 1.0, -dz * u_waveHeight * 3.0));
            v_lightPos = u_lightViewProj * wp;
            gl_Position = u_viewProj * wp;
        }
        """;

    public const string WaterFragment = """
        #version 330
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec4 v_lightPos;
        uniform vec4 u_shallow;
        uniform vec4 u_deep;
        uniform vec3 u_islandCenter;
        uniform float u_islandRadius;
        uniform float u_time;
        out vec4 finalColor;
        """ + LightingCommon + """
        void main() {
            vec3 n = normalize(v_normal);
            float d = distance(v_worldPos.xz, u_islandCenter.xz);
            float shore = 1.0 - smoothstep(u_islandRadius * 0.8, u_islandRadius + 18.0, d);
            vec4 water = mix(u_deep, u_shallow, shore);
            vec3 toCam = normalize(u_cameraPos - v_worldPos);
            float ndl = max(dot(n, -u_sunDir), 0.0);
            float vis = sunVisibility(v_lightPos, 1.0);
            float shade = mix(1.0 - u_shadowStrength * 0.6, 1.0, vis);
            vec3 ambient = mix(u_groundColor, u_skyColor, 0.8);
            vec3 color = water.rgb * (0.88 + 0.35 * ndl * shade) * mix(vec3(1.0), u_sunColor, 0.3) + ambient * 0.08;
            float fresnel = pow(1.0 - max(dot(n, toCam), 0.0), 3.0);
            color = mix(color, u_skyColor * 1.1, fresnel * 0.45);
            vec3 h = normalize(-u_sunDir + toCam);
            color += u_sunColor * pow(max(dot(n, h), 0.0), 90.0) * 0.6 * vis;
            // Soft bands of lighter water drift across the shallows.
            float band = sin(v_worldPos.x * 0.7 + v_worldPos.z * 0.35 + u_time * 0.6) * sin(v_worldPos.z * 0.8 - u_time * 0.4);
            color += vec3(smoothstep(0.6, 1.0, band) * 0.05 * shore);
            finalColor = vec4(applyFog(color, v_worldPos), mix(water.a, 1.0, fresnel * 0.5));
        }
        """;
}

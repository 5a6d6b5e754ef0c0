/*
 * Loads and checks the shaders, caches their uniform locations, and builds the materials that tie
 * a shader to its textures. The lit shader exists in two variants, each held in a LitProgram
 * filled by LoadLit before anything is drawn with it. Light, fog and matrices are set for a whole
 * frame, while SetMaterialUniforms runs before each bucket's draw. Textures are loaded on first
 * use, shared by path, and wrapped in one raylib material per program and material id.
 */
using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Rendering;
using EColor = Tessera.Engine.Mathematics.Color;
using EMaterial = Tessera.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Tessera.Engine.Raylib;

/// <summary>The shaders every pass draws with, their uniforms and the materials' textures.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private const string ScrollingScaleProperty = "_ScrollingScale";
    private const string ScrollSpeedProperty = "_ScrollSpeed";

    /// <summary>One variant of the lit shader with its uniform locations and shared material.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public RMaterial Material;
        /// <summary>
        /// Locations belong to one linked program, so the two variants cannot share them.
        /// </summary>
        public int ViewProj, LightViewProj, Color, Emission, Unlit, Textured, TexScale, Scroll, Glimmer, GlimmerScale;
        /// <summary>
        /// Keyed by material id. A default entry, whose shader id is 0, records that the texture
        /// could not be loaded.
        /// </summary>
        public readonly Dictionary<int, RMaterial> TexturedMaterials = new();
    }

    private readonly LitProgram _litFaceted = new();
    private readonly LitProgram _litSmooth = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// The shader id is part of the key because the same name can sit at another location in
    /// another program.
    /// </summary>
    private readonly Dictionary<(uint, string), int> _locations = new();
    private float _scrollTime;

    /// <summary>
    /// Uniforms stay in the program from one draw to the next, so every value is written even when
    /// it is a default; one left out would keep the previous bucket's setting.
    /// </summary>
    private void SetMaterialUniforms(LitProgram prog, EMaterial mat, float textured)
    {
        var shader = prog.Shader;
        SetVec4(shader, prog.Color, mat.Color.ToVector4());
        SetVec3(shader, prog.Emission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
        SetFloat(shader, prog.Unlit, mat.Kind == MaterialKind.Unlit ? 1f : 0f);
        SetFloat(shader, prog.Textured, textured);
        SetFloat(shader, prog.TexScale, mat.GetFloat("_Scale", 1f));
        // "_ScrollingScale": texture repeats along a stretched strip, moving "_ScrollSpeed" repeats a second.
        var scroll = new Vector2(mat.GetFloat(ScrollingScaleProperty), _scrollTime * mat.GetFloat(ScrollSpeedProperty, 1f));
        // The second component is an offset in repeats: at speed 2 and a scroll time of 3 it is 6.
        Raylib_cs.Raylib.SetShaderValue(shader, prog.Scroll, &scroll, ShaderUniformDataType.Vec2);
        // Without a glimmer position the band sits far off every mesh.
        SetFloat(shader, prog.Glimmer, mat.GetFloat("_Glimmer_Position", 100f));
        SetFloat(shader, prog.GlimmerScale, mat.GetFloat("_Glimmer_Scale", 0.6f));
    }

    /// <summary>
    /// Returns false when the material must be drawn untextured. Both outcomes are cached, so a
    /// missing file is tried and logged once per program and material, not every frame.
    /// </summary>
    private bool TryTexturedMaterial(LitProgram prog, EMaterial mat, out RMaterial result)
    {
        if (prog.TexturedMaterials.TryGetValue(mat.Id, out result)) return result.Shader.Id != 0;
        result = default;
        string path = mat.TexturePath!;
        if (!_textures.TryGetValue(path, out var tex))
        {
            if (!RaylibTextures.TryLoad(_content, path, out tex))
            {
                EngineLog.Error($"Texture '{path}' of material '{mat.Name}' is not in the {_content.Description} or is no image; drawing it untextured.");
                prog.TexturedMaterials[mat.Id] = default;
                return false;
            }
            // Repeat is needed because scaled and scrolled texture coordinates run past the 0 to 1
            // range.
            Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _textures[path] = tex;
        }
        // The material uses the program's own shader, so uniforms set on that program reach
        // textured and untextured draws alike.
        result = MakeMaterial(prog.Shader, withShadow: true);
        result.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        prog.TexturedMaterials[mat.Id] = result;
        return true;
    }

    /// <summary>
    /// With withShadow set, the shadow depth texture is copied into the material by handle, so the
    /// shadow targets must exist before this is called.
    /// </summary>
    private RMaterial MakeMaterial(Shader shader, bool withShadow)
    {
        var m = Raylib_cs.Raylib.LoadMaterialDefault();
        m.Shader = shader;
        if (withShadow)
        {
            // raylib binds each material map to the sampler at the matching shader location.
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowMap");
            // Locs is a pointer shared by copies of the shader struct, so the location just
            // written also reaches the copy already stored in m.
            m.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowDepthTexture;
        }
        return m;
    }

    /// <summary>
    /// Both stages get the same faceted flag, so that vertex and fragment code are built as the
    /// same variant. A name the linked program does not have yields -1, which raylib ignores when a
    /// value is set.
    /// </summary>
    private void LoadLit(LitProgram prog, string name, bool faceted)
    {
        var s = LoadChecked(name, Shaders.Lit(Shaders.LitVertex, faceted), Shaders.Lit(Shaders.LitFragment, faceted));
        prog.Shader = s;
        prog.ViewProj = Loc(s, "u_viewProj");
        prog.LightViewProj = Loc(s, "u_lightViewProj");
        prog.Color = Loc(s, "u_color");
        prog.Emission = Loc(s, "u_emission");
        prog.Unlit = Loc(s, "u_unlit");
        prog.Textured = Loc(s, "u_textured");
        prog.TexScale = Loc(s, "u_texScale");
        prog.Scroll = Loc(s, "u_scroll");
        prog.Glimmer = Loc(s, "u_glimmer");
        prog.GlimmerScale = Loc(s, "u_glimmerScale");
    }

    private void SetLitFrameUniforms(LitProgram prog, in FrameView frame)
    {
        SetLightUniforms(prog.Shader, frame.Sun, frame.CameraPosition, frame.Background);
        Raylib_cs.Raylib.SetShaderValueMatrix(prog.Shader, prog.ViewProj, frame.ViewProj);
        Raylib_cs.Raylib.SetShaderValueMatrix(prog.Shader, prog.LightViewProj, frame.LightViewProj);
    }

    /// <summary>
    /// Takes a plain shader and looks names up through Loc, so it is not tied to LitProgram. With
    /// no sun, each value falls back to a fixed default.
    /// </summary>
    private void SetLightUniforms(Shader shader, DirectionalLight? sun, Vector3 camPos, EColor fog)
    {
        // SunVolume uses this same default direction; change both together, or shading and shadows
        // will disagree in a scene without a sun.
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var sunColor = sun != null ? Scale(sun.Color, sun.Intensity) : new Vector3(1f, 0.95f, 0.85f);
        SetVec3(shader, Loc(shader, "u_sunDir"), dir);
        SetVec3(shader, Loc(shader, "u_sunColor"), sunColor);
        SetVec3(shader, Loc(shader, "u_skyColor"), Rgb(sun?.SkyColor ?? new EColor(0.6f, 0.7f, 0.8f)));
        SetVec3(shader, Loc(shader, "u_groundColor"), Rgb(sun?.GroundColor ?? new EColor(0.4f, 0.38f, 0.3f)));
        SetFloat(shader, Loc(shader, "u_shadowStrength"), sun?.ShadowStrength ?? 0.7f);
        // One shadow map texel in texture coordinates, 1/1024 at the present size.
        SetFloat(shader, Loc(shader, "u_shadowTexel"), 1f / ShadowSize);
        SetVec3(shader, Loc(shader, "u_cameraPos"), camPos);
        SetVec3(shader, Loc(shader, "u_fogColor"), Rgb(fog));
        var fogRange = new Vector2(sun?.FogStart ?? 35f, sun?.FogEnd ?? 110f);
        Raylib_cs.Raylib.SetShaderValue(shader, Loc(shader, "u_fog"), &fogRange, ShaderUniformDataType.Vec2);
    }

    private Shader LoadChecked(string name, string vs, string fs)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        // A shader that fails to link silently becomes raylib's default one.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            // The default shader is still returned, so drawing can go on, and its shared location
            // table is left untouched.
            ShadersValid = false;
            EngineLog.Error($"The {name} shader failed to compile or link and fell back to raylib's default shader; see the raylib log above.");
            return shader;
        }
        // DrawMeshInstanced reads the per-instance matrices through this slot, so it has to hold
        // an attribute location here, not a uniform one.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    /// <summary>
    /// Misses are cached as -1 too, so each name is asked of the driver once per shader.
    /// </summary>
    private int Loc(Shader s, string name)
    {
        if (_locations.TryGetValue((s.Id, name), out int loc)) return loc;
        loc = Raylib_cs.Raylib.GetShaderLocation(s, name);
        _locations[(s.Id, name)] = loc;
        return loc;
    }

    private static void SetFloat(Shader s, int loc, float v) => Raylib_cs.Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);

    private static void SetVec4(Shader s, int loc, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// The result is not clamped: an intensity above 1 may push channels past 1, which a byte
    /// colour could not hold.
    /// </summary>
    private static Vector3 Scale(EColor c, float k) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step: 0.5 gives 127.5 + 0.5 = 128. Channels
    /// outside 0 to 1 are clamped, so 1.2 becomes 306 and then 255.
    /// </summary>
    internal static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private void UnloadTextures()
    {
        // Walks the cache by path, so a texture shared by several materials is freed once. Cached
        // textured materials still hold these ids and must not be drawn afterwards.
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
    }

    /// <summary>
    /// raylib leaves its default shader alone in UnloadShader, so a program that fell back to it
    /// can be passed here as well.
    /// </summary>
    private void UnloadShaders()
    {
        Raylib_cs.Raylib.UnloadShader(_litFaceted.Shader);
        Raylib_cs.Raylib.UnloadShader(_litSmooth.Shader);
        Raylib_cs.Raylib.UnloadShader(_depth);
        Raylib_cs.Raylib.UnloadShader(_water);
    }
}

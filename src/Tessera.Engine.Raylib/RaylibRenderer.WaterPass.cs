/*
 * Draws each registered sea as one instanced grid, with the waves and shallows driven by shader
 * uniforms. LoadWaterShader must run first, since DrawWater writes through the locations it looks
 * up. DrawWater refreshes the cached grid if needed, measures the area the scene's objects occupy,
 * sets the uniforms and issues the draw. The light and fog values for the same shader are set
 * earlier, in BeginScene.
 */
using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Rendering;
using EMesh = Tessera.Engine.Rendering.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Tessera.Engine.Raylib;

/// <summary>The sea: a waving grid whose shallows follow the island.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private Shader _water;
    private RMaterial _waterMaterial;
    /// <summary>
    /// One grid is shared by all seas, keyed by the resolution and size below; seas that differ in
    /// either make it regenerate each time the drawing switches between them.
    /// </summary>
    private EMesh? _waterMesh;
    private int _waterResolution;
    private float _waterSize;
    private int _waterViewProj, _waterLightViewProj, _waterTime, _waterHeight, _waterShallow, _waterDeep, _waterCenter, _waterRadius;

    private void WaterPass(RenderRegistry registry, in FrameView frame)
    {
        foreach (var water in registry.Waters) DrawWater(water, in frame, registry);
    }

    private void DrawWater(WaterSurface water, in FrameView frame, RenderRegistry registry)
    {
        if (_waterMesh == null || _waterResolution != water.Resolution || _waterSize != water.Size)
        {
            _waterMesh = MeshFactory.Plane(water.Size, water.Size, water.Resolution);
            _waterResolution = water.Resolution;
            _waterSize = water.Size;
        }
        // The shallows follow the island: centre and radius of everything standing in the water.
        var center = Vector3.Zero;
        // Used with the origin as centre when the world has no mesh renderers.
        float radius = 6f;
        var rs = registry.MeshRenderers;
        if (rs.Count > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < rs.Count; i++)
            {
                // Only positions count, not mesh extents.
                var p = rs[i].Transform.Position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            center = (min + max) * 0.5f;
            // Half the longer horizontal side, at least 4: X from -10 to 14 and Z from -3 to 5
            // give 24 * 0.5 = 12.
            radius = MathF.Max(4f, MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f);
        }
        Raylib_cs.Raylib.SetShaderValueMatrix(_water, _waterViewProj, frame.ViewProj);
        Raylib_cs.Raylib.SetShaderValueMatrix(_water, _waterLightViewProj, frame.LightViewProj);
        // Speed is multiplied in here, so the shader receives time already scaled for this sea.
        SetFloat(_water, _waterTime, frame.Time * water.WaveSpeed);
        SetFloat(_water, _waterHeight, water.WaveHeight);
        SetVec4(_water, _waterShallow, water.ShallowColor.ToVector4());
        SetVec4(_water, _waterDeep, water.DeepColor.ToVector4());
        SetVec3(_water, _waterCenter, center);
        SetFloat(_water, _waterRadius, radius);
        // System.Numerics keeps the translation in the last row and raylib expects it in the last
        // column, hence the transpose.
        var m = Matrix4x4.Transpose(water.Transform.LocalToWorld);
        Raylib_cs.Raylib.DrawMeshInstanced(Upload(_waterMesh), _waterMaterial, &m, 1);
        DrawCalls++;
    }

    /// <summary>
    /// The names must match the uniforms declared in the shader sources.
    /// </summary>
    private void LoadWaterShader()
    {
        _water = LoadChecked("water", Shaders.WaterVertex, Shaders.WaterFragment);
        _waterViewProj = Loc(_water, "u_viewProj");
        _waterLightViewProj = Loc(_water, "u_lightViewProj");
        _waterTime = Loc(_water, "u_time");
        _waterHeight = Loc(_water, "u_waveHeight");
        _waterShallow = Loc(_water, "u_shallow");
        _waterDeep = Loc(_water, "u_deep");
        _waterCenter = Loc(_water, "u_islandCenter");
        _waterRadius = Loc(_water, "u_islandRadius");
    }
}

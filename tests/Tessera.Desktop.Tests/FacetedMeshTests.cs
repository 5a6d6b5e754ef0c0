/*
 * Checks FacetedMesh.TryBuild, which lays a flat-shaded mesh out again with fewer vertices. The
 * theory builds each named shape with Make and compares the result with the source mesh triangle
 * by triangle: corners, turning order, normal and colour. The last test feeds in a triangle with
 * differing normals and expects TryBuild to refuse it.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Raylib;
using Tessera.Engine.Rendering;

namespace Tessera.Desktop.Tests;

public class FacetedMeshTests
{
    public static TheoryData<string> Shapes => new() { "hex", "cylinder", "cone", "ico1", "box", "capsule" };

    private static Mesh Make(string shape) => shape switch
    {
        "hex" => MeshFactory.HexPrism(1f, 1.3f, 0.09f, Color.White, new Color(0.5f, 0.4f, 0.3f), new Color(0.2f, 0.9f, 0.2f)),
        "cylinder" => MeshFactory.Cylinder(0.16f, 0.05f, 10),
        "cone" => MeshFactory.Cone(0.42f, 0.9f, 7),
        "ico1" => MeshFactory.IcoSphere(0.42f, 1),
        "box" => MeshFactory.Box(0.36f),
        _ => MeshFactory.Capsule(0.28f, 0.95f, 10, 3),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_keeps_its_corners_winding_and_its_light_in_its_last_vertex(string shape)
    {
        var mesh = Make(shape);
        Assert.True(FacetedMesh.TryBuild(mesh, out var layout));
        Assert.Equal(mesh.Indices.Length, layout.Indices.Length);
        // The count must drop strictly; an unchanged copy of the mesh would pass the other checks.
        Assert.True(layout.Positions.Length < mesh.VertexCount, $"{layout.Positions.Length} vertices, was {mesh.VertexCount}");

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var original = new[] { mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]] };
            var laid = new[] { layout.Positions[layout.Indices[t]], layout.Positions[layout.Indices[t + 1]], layout.Positions[layout.Indices[t + 2]] };
            // The same corners in the same turning order (a rotation of the original triple).
            int shift = Array.IndexOf(original, laid[0]);
            // IndexOf gives -1 when the first laid corner is not a corner of the source triangle
            // at all.
            Assert.True(shift >= 0);
            // With original A, B, C and laid C, A, B the shift is 2, and indices 2, 0, 1 match. A
            // flipped C, B, A also has shift 2 but fails at k = 1, where A is expected.
            for (int k = 0; k < 3; k++) Assert.Equal(original[(shift + k) % 3], laid[k]);

            // Faces may share the vertex their light comes from only when that light is theirs too.
            int own = layout.Indices[t + 2];
            // The face's normal and colour are read from its third index, so a layout that rotates
            // a triangle must still end it on a vertex carrying that face's light.
            Assert.True(Vector3.Distance(mesh.Normals[mesh.Indices[t]], layout.Normals[own]) < 1e-6f);
            Assert.Equal(mesh.Colors[mesh.Indices[t]], layout.Colors[own]);
        }
    }

    [Fact]
    public void A_mesh_with_smooth_normals_keeps_its_layout()
    {
        var b = new MeshBuilder();
        b.AddVertex(Vector3.Zero, Vector3.UnitY, Color.White);
        // This normal leans towards X while the other two point straight up, so no single vertex
        // can hold the light of the whole face.
        b.AddVertex(Vector3.UnitX, Vector3.Normalize(new Vector3(1f, 1f, 0f)), Color.White);
        b.AddVertex(Vector3.UnitZ, Vector3.UnitY, Color.White);
        b.AddIndices(0, 2, 1);
        Assert.False(FacetedMesh.TryBuild(b.Build("smooth"), out _));
    }
}

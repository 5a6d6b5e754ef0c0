/*
 * Checks the geometry that MeshFactory generates, using vector maths on the index and vertex
 * arrays rather than stored reference meshes. One theory runs over a set of closed shapes and
 * tests winding, outward direction, closure and normal length; the other tests pin the hex tile's
 * size, the plane's vertex sharing and the Mesh constructor's length check.
 */
using System.Numerics;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// Shapes added here must be closed and convex, because the theory below depends on both.
    /// </summary>
    public static TheoryData<string, Mesh> ClosedMeshes => new()
    {
        { "hex", MeshFactory.HexPrism() },
        { "hex without bevel", MeshFactory.HexPrism(bevel: 0f) },
        { "box", MeshFactory.Box(new Vector3(1, 2, 3)) },
        { "cylinder", MeshFactory.Cylinder(segments: 7) },
        { "cone", MeshFactory.Cone() },
        { "ico", MeshFactory.IcoSphere(subdivisions: 2) },
        { "capsule", MeshFactory.Capsule() },
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_are_watertight_and_face_outwards(string name, Mesh mesh)
    {
        // The middle of the bounds lies inside each of these convex shapes, so it can serve as the
        // reference for "outwards".
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var areaSum = Vector3.Zero;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // Its direction follows the winding order and its length is twice the triangle's area,
            // so one vector serves the winding, facing and closure checks.
            var cross = Vector3.Cross(b - a, c - a);
            areaSum += cross;
            // The winding agrees with the stored normal, and both point away from the centre (all shapes are convex).
            Assert.True(Vector3.Dot(cross, mesh.Normals[mesh.Indices[i]]) > 0f, $"{name}: triangle {i / 3} is wound against its normal");
            Assert.True(Vector3.Dot(cross, (a + b + c) / 3f - centre) > 0f, $"{name}: triangle {i / 3} faces inwards");
        }
        // A closed surface's area vectors cancel out.
        Assert.True(areaSum.Length() < 1e-3f, $"{name}: surface is open ({areaSum})");
        // Lighting needs unit normals; the dot product above tests only their direction.
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void The_hex_tile_is_cheap_and_sits_on_the_ground()
    {
        var hex = MeshFactory.HexPrism(radius: 1f, height: 0.5f);
        // Top, bevel ring, sides and bottom: about sixty vertices, a fifth of a generic cylinder.
        Assert.InRange(hex.VertexCount, 55, 64);
        // The tile rises from Y = 0 to its height, not centred on the origin, and a corner lies on
        // the X axis, which makes the X bound equal the radius.
        Assert.Equal(0f, hex.BoundsMin.Y, 5);
        Assert.Equal(0.5f, hex.BoundsMax.Y, 5);
        Assert.Equal(1f, hex.BoundsMax.X, 5);
    }

    [Fact]
    public void The_water_plane_shares_vertices_and_faces_up()
    {
        var plane = MeshFactory.Plane(10, 10, 4);
        // Four cells a side give 5 × 5 = 25 shared vertices and 4 × 4 × 2 = 32 triangles.
        Assert.Equal(25, plane.VertexCount);
        Assert.Equal(32, plane.TriangleCount);
        for (int i = 0; i < plane.Indices.Length; i += 3)
        {
            var a = plane.Positions[plane.Indices[i]];
            var cross = Vector3.Cross(plane.Positions[plane.Indices[i + 1]] - a, plane.Positions[plane.Indices[i + 2]] - a);
            // A positive Y means the winding faces up.
            Assert.True(cross.Y > 0f);
        }
    }

    [Fact]
    public void A_mesh_with_mismatched_arrays_is_refused_with_its_name()
    {
        // One position with no normals or other data, so the array lengths disagree.
        var e = Assert.Throws<ArgumentException>(() => new Mesh("broken", [Vector3.Zero], [], [], []));
        Assert.Contains("broken", e.Message);
    }
}

/*
 * Computes corner positions for basic shapes and feeds them to a MeshBuilder, whose Build returns
 * the finished mesh. Faces are wound counter-clockwise seen from outside, because the builder
 * derives each flat normal from that order. The plane is the exception: it shares vertices and
 * supplies its own upward normals. Measures such as segment counts are clamped before use, and
 * each call builds a new mesh, so callers that want sharing must keep the result.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Rendering;

/// <summary>Low-poly meshes made in code. All are flat-shaded and centred on the origin unless noted.</summary>
public static class MeshFactory
{
    /// <summary>
    /// A hex tile standing on y = 0 with its top at <paramref name="height"/>; corners at <paramref name="radius"/>,
    /// a corner on +X (flat top and bottom edges along Z). The top edge is bevelled by <paramref name="bevel"/>.
    /// </summary>
    public static Mesh HexPrism(float radius = 1f, float height = 0.5f, float bevel = 0.08f, Color? top = null, Color? side = null, Color? bevelColor = null)
    {
        var topColor = top ?? Color.White;
        var sideColor = side ?? Color.White;
        // Without a bevel colour the edge takes a blend lying 35% of the way from the top colour
        // to the side colour.
        var bevelC = bevelColor ?? Color.Lerp(topColor, sideColor, 0.35f);
        // Keeps the inner top ring at half the radius or more and the side wall at half the height
        // or more. With radius 1 and height 0.5 the bevel is capped at 0.25.
        bevel = Math.Clamp(bevel, 0f, MathF.Min(radius * 0.5f, height * 0.5f));
        var b = new MeshBuilder();
        Span<Vector3> outerTop = stackalloc Vector3[6];
        Span<Vector3> innerTop = stackalloc Vector3[6];
        Span<Vector3> bottom = stackalloc Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var dir = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
            outerTop[i] = dir * radius + new Vector3(0f, height - bevel, 0f);
            innerTop[i] = dir * (radius - bevel) + new Vector3(0f, height, 0f);
            bottom[i] = dir * radius;
        }
        // Corners go counter-clockwise seen from above (angle turns from +X towards -Z).
        b.AddPolygon(innerTop, topColor);
        for (int i = 0; i < 6; i++)
        {
            int j = (i + 1) % 6;
            // At zero bevel the outer and inner top rings coincide, so the strip between them
            // would have no area.
            if (bevel > 0f) b.AddQuad(outerTop[i], outerTop[j], innerTop[j], innerTop[i], bevelC);
            b.AddQuad(bottom[i], bottom[j], outerTop[j], outerTop[i], sideColor);
        }
        // Reversing the corner order makes the underside counter-clockwise seen from below, which
        // turns its normal down.
        Span<Vector3> under = stackalloc Vector3[6];
        for (int i = 0; i < 6; i++) under[i] = bottom[5 - i];
        b.AddPolygon(under, sideColor);
        return b.Build("HexPrism");
    }

    /// <summary>A flat hex ring on y = 0 between two corner radii (the foam around a tile).</summary>
    public static Mesh HexRing(float innerRadius, float outerRadius, Color? color = null)
    {
        var c = color ?? Color.White;
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            // Segment i spans 60 degrees, from i * 60 to (i + 1) * 60; the last one ends at a full
            // turn and so closes the ring without wrapping the index.
            float a0 = i * MathF.PI / 3f, a1 = (i + 1) * MathF.PI / 3f;
            var d0 = new Vector3(MathF.Cos(a0), 0f, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, -MathF.Sin(a1));
            // Going along the outer edge first and back along the inner one makes the quad face
            // up.
            b.AddQuad(d0 * outerRadius, d1 * outerRadius, d1 * innerRadius, d0 * innerRadius, c);
        }
        return b.Build("HexRing");
    }

    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var c = color ?? Color.White;
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // Takes signs of -1 or 1 per axis and scales them by the half size, so P(1, -1, 1) is the
        // right, bottom, front corner.
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        // The six faces do not share corners, giving 24 vertices for a solid box. If one measure
        // is zero, the four faces that lose their area are dropped by the builder.
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), c);     // +Z
        b.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), c); // -Z
        b.AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), c);     // +X
        b.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), c); // -X
        b.AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), c);     // +Y
        b.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), c); // -Y
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f, Color? color = null) => Box(new Vector3(size), color);

    /// <summary>Standing on y = 0, top at <paramref name="height"/>.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 8, Color? color = null, Color? topColor = null)
    {
        var c = color ?? Color.White;
        // Fewer than three sides enclose no area.
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var topRing = new Vector3[segments];
        var bottomRing = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            var d = Ring(i, segments);
            topRing[i] = d * radius + new Vector3(0f, height, 0f);
            // Filled from the back so the lower cap is counter-clockwise seen from below: with 8
            // segments, point 0 lands in slot 7.
            bottomRing[segments - 1 - i] = d * radius;
        }
        for (int i = 0; i < segments; i++)
        {
            // The last side wraps to point 0 and closes the wall.
            int j = (i + 1) % segments;
            var d0 = Ring(i, segments) * radius;
            var d1 = Ring(j, segments) * radius;
            b.AddQuad(d0, d1, d1 + new Vector3(0f, height, 0f), d0 + new Vector3(0f, height, 0f), c);
        }
        // The caps add their own vertices rather than reusing those of the wall, so the rim stays
        // a hard edge.
        b.AddPolygon(topRing, topColor ?? c);
        b.AddPolygon(bottomRing, c);
        return b.Build("Cylinder");
    }

    /// <summary>Standing on y = 0, apex at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 8, Color? color = null)
    {
        var c = color ?? Color.White;
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var apex = new Vector3(0f, height, 0f);
        var bottomRing = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            // Base edge first, then the apex, makes each side face outwards; every side has its
            // own copy of the apex because the normals differ.
            b.AddTriangle(Ring(i, segments) * radius, Ring(j, segments) * radius, apex, c);
            bottomRing[segments - 1 - i] = Ring(i, segments) * radius;
        }
        b.AddPolygon(bottomRing, c);
        return b.Build("Cone");
    }

    /// <summary>An icosahedron subdivided <paramref name="subdivisions"/> times (0..3), flat faces.</summary>
    public static Mesh IcoSphere(float radius = 0.5f, int subdivisions = 1, Color? color = null)
    {
        var c = color ?? Color.White;
        // Each pass multiplies the 20 faces by four, and flat faces share no vertices: three
        // passes give 1280 triangles and 3840 vertices.
        subdivisions = Math.Clamp(subdivisions, 0, 3);
        // The golden ratio, about 1.618; corners built from 1 and this value are those of a
        // regular icosahedron.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var tris = new List<(Vector3, Vector3, Vector3)>();
        // All work until the last step is on the unit sphere; the radius is applied only when the
        // triangles are added.
        for (int i = 0; i < f.Length; i += 3)
            tris.Add((Vector3.Normalize(v[f[i]]), Vector3.Normalize(v[f[i + 1]]), Vector3.Normalize(v[f[i + 2]])));
        for (int s = 0; s < subdivisions; s++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(tris.Count * 4);
            foreach (var (a, bb, cc) in tris)
            {
                // The sum of two corners points at the middle of their edge, and normalising
                // pushes it out to the sphere, so no halving is needed.
                var ab = Vector3.Normalize(a + bb);
                var bc = Vector3.Normalize(bb + cc);
                var ca = Vector3.Normalize(cc + a);
                // Three corner triangles and the middle one replace the parent, all in the
                // parent's winding, so normals keep pointing outwards.
                next.Add((a, ab, ca));
                next.Add((bb, bc, ab));
                next.Add((cc, ca, bc));
                next.Add((ab, bc, ca));
            }
            tris = next;
        }
        var b = new MeshBuilder();
        foreach (var (a, bb, cc) in tris) b.AddTriangle(a * radius, bb * radius, cc * radius, c);
        return b.Build("IcoSphere");
    }

    /// <summary>Standing on y = 0, total height <paramref name="height"/> (at least two radii).</summary>
    public static Mesh Capsule(float radius = 0.35f, float height = 1.4f, int segments = 10, int capRings = 3, Color? color = null)
    {
        var c = color ?? Color.White;
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Two radii are the room the caps need; a lower height is raised so the straight part
        // never becomes negative. Radius 0.35 with height 0.5 gives 0.7 and no straight part.
        height = MathF.Max(height, radius * 2f);
        float straight = height - 2f * radius;
        // Profile from the top pole down: (ring radius, y).
        var profile = new List<(float R, float Y)>();
        // The angle falls from 90 degrees to 0, so the ring widens from the pole to the full
        // radius. With radius 0.35 and height 1.4 this runs from (0, 1.4) to (0.35, 1.05).
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2f * (1f - i / (float)capRings);
            profile.Add((MathF.Cos(a) * radius, radius + straight + MathF.Sin(a) * radius));
        }
        // The lower cap starts again at full radius, at y = radius, and ends at the origin. The
        // step from the last upper point to this first one forms the straight wall.
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2f * (i / (float)capRings);
            profile.Add((MathF.Cos(a) * radius, radius + MathF.Sin(a) * radius));
        }
        var b = new MeshBuilder();
        for (int k = 0; k < profile.Count - 1; k++)
        {
            var (r0, y0) = profile[k];
            var (r1, y1) = profile[k + 1];
            // Without a straight part the two caps meet in the same ring, and this strip would be
            // empty.
            if (MathF.Abs(y0 - y1) < 1e-6f && MathF.Abs(r0 - r1) < 1e-6f) continue;
            for (int i = 0; i < segments; i++)
            {
                var d0 = Ring(i, segments);
                var d1 = Ring((i + 1) % segments, segments);
                var a0 = d0 * r0 + new Vector3(0, y0, 0);
                var a1 = d1 * r0 + new Vector3(0, y0, 0);
                var b0 = d0 * r1 + new Vector3(0, y1, 0);
                var b1 = d1 * r1 + new Vector3(0, y1, 0);
                // At a pole one ring shrinks to a point, so the strip is made of triangles. The
                // comparison uses a small tolerance because the cosine of 90 degrees is not
                // exactly zero in floats.
                if (r0 < 1e-6f) b.AddTriangle(b0, b1, a0, c);
                else if (r1 < 1e-6f) b.AddTriangle(b0, a1, a0, c);
                else b.AddQuad(b0, b1, a1, a0, c);
            }
        }
        return b.Build("Capsule");
    }

    /// <summary>A flat grid on y = 0 facing up with shared vertices (smooth; the water moves its vertices).</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1, Color? color = null)
    {
        var c = color ?? Color.White;
        // 250 cells per side need 251 * 251 = 63001 vertices, which 16-bit indices can address;
        // 255 cells would need 65536 and make Build throw.
        subdivisions = Math.Clamp(subdivisions, 1, 250);
        int n = subdivisions + 1;
        var b = new MeshBuilder();
        // Rows run along x, so the vertex at (x, z) has index z * n + x; the triangle loop below
        // relies on this order.
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
                b.AddVertex(new Vector3((x / (float)subdivisions - 0.5f) * width, 0f, (z / (float)subdivisions - 0.5f) * depth), Vector3.UnitY, c);
        }
        for (int z = 0; z < subdivisions; z++)
        {
            for (int x = 0; x < subdivisions; x++)
            {
                // i1 is the neighbour along x, i2 the one along z and i3 the opposite corner. With
                // 2 subdivisions, cell (1, 1) has 4, 5, 7 and 8, giving triangles 4, 7, 5 and 5,
                // 7, 8, both facing up.
                int i0 = z * n + x, i1 = i0 + 1, i2 = i0 + n, i3 = i2 + 1;
                b.AddIndices(i0, i2, i1);
                b.AddIndices(i1, i2, i3);
            }
        }
        return b.Build("Plane");
    }

    // Points on the unit circle in the XZ plane, counter-clockwise seen from above.
    private static Vector3 Ring(int i, int segments)
    {
        // Point 0 lies on +X and a quarter turn leads to -Z: with 8 segments, i = 2 gives (0, 0,
        // -1).
        float a = i * 2f * MathF.PI / segments;
        return new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
    }
}

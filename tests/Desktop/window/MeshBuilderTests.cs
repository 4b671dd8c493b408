/*
 * Checks the generated primitive meshes and the keyboard table used by the window. The mesh tests
 * build each shape afresh and examine its raw vertices and indices for normals, winding and size,
 * with an extra test for the capsule's rounded ends. The key tests only read the static map, so no
 * window is needed.
 */
using Handful.Desktop.Window;
using Handful.Platform;

namespace Handful.Desktop.Tests.Window;

public sealed class MeshBuilderTests
{
    public static TheoryData<PrimitiveType> Primitives => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule, PrimitiveType.Plane, PrimitiveType.Quad };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void EveryShapeHasUnitNormalsAndIsWoundForTheMirroredView(PrimitiveType p)
    {
        var m = MeshBuilder.Build(p);
        Assert.True(m.TriangleCount > 0);
        // UVs are a flat array with two floats per vertex.
        Assert.Equal(m.VertexCount * 2, m.UVs.Length);
        for (int i = 0; i < m.VertexCount; i++) Assert.Equal(1f, m.Normal(i).Length(), 3);
        int checkedTriangles = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            Assert.True(a < m.VertexCount && b < m.VertexCount && c < m.VertexCount);
            var geo = Vector3.Cross(m.Position(b) - m.Position(a), m.Position(c) - m.Position(a));
            // A triangle with almost no area has no dependable direction, so its winding is not
            // judged. The counter makes sure that at least one triangle was.
            if (geo.Length() < 1e-6f) continue;
            // right-handed cross product against the outward normal: inward, so the Z-mirrored view shows the outside
            Assert.True(Vector3.Dot(geo, m.Normal(a) + m.Normal(b) + m.Normal(c)) < 0f, $"{p} triangle {t / 3}");
            checkedTriangles++;
        }
        Assert.True(checkedTriangles > 0);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void ShapesMatchTheirColliderSizes(PrimitiveType p)
    {
        var m = MeshBuilder.Build(p);
        // The bounds start inverted, so the first vertex replaces both of them.
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int i = 0; i < m.VertexCount; i++) { lo = Vector3.Min(lo, m.Position(i)); hi = Vector3.Max(hi, m.Position(i)); }
        // The expected size comes from the renderer's own bounds, so the two cannot drift apart by
        // more than the two decimals compared.
        var expected = RenderWorld.PrimitiveBounds(p).size;
        Assert.Equal(expected.X, hi.X - lo.X, 2);
        Assert.Equal(expected.Y, hi.Y - lo.Y, 2);
        Assert.Equal(expected.Z, hi.Z - lo.Z, 2);
    }

    [Fact]
    public void CapsuleNormalsPointAwayFromItsAxis()
    {
        var m = MeshBuilder.Build(PrimitiveType.Capsule);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Position(i);
            // Clamping gives the nearest point on the segment between the cap centres. A vertex at
            // y = 0.8 is measured from y = 0.5, one at y = 0.2 from its own height, and both must
            // lie 0.5 away.
            var axisPoint = new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0);
            var outward = Vector3.Normalize(p - axisPoint);
            // A dot product above 0.99 allows about 8 degrees between the normal and the true
            // outward direction.
            Assert.True(Vector3.Dot(outward, m.Normal(i)) > 0.99f, $"vertex {i} at {p}");
            Assert.Equal(0.5f, (p - axisPoint).Length(), 3);
        }
    }
}

public sealed class KeyMapTests
{
    [Fact]
    public void EveryMappedKeyIsDistinctAndLettersDigitsAndArrowsAreThere()
    {
        var map = RaylibInput.KeyMap;
        // Distinct counts on both sides mean that no physical key feeds two codes and no code has
        // two keys.
        Assert.Equal(map.Length, map.Select(m => m.Raylib).Distinct().Count());
        Assert.Equal(map.Length, map.Select(m => m.Key).Distinct().Count());
        var keys = map.Select(m => m.Key).ToHashSet();
        // The loop steps through enum values, so it relies on the letters being numbered
        // consecutively, as the digits are below.
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) Assert.Contains(k, keys);
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) Assert.Contains(k, keys);
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.Escape, KeyCode.BackQuote, KeyCode.Return, KeyCode.LeftShift })
            Assert.Contains(k, keys);
        // the engine numbering: letters are their lower-case character
        Assert.Contains(map, m => m.Raylib == Raylib_cs.KeyboardKey.Q && (int)m.Key == 'q');
        Assert.Contains(map, m => m.Raylib == Raylib_cs.KeyboardKey.One && m.Key == KeyCode.Alpha1);
    }
}

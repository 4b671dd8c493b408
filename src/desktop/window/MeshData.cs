using Handful.Platform;

namespace Handful.Desktop.Window;

/// <summary>Vertex and index arrays of one generated shape, before it goes to the GPU.</summary>
public sealed class MeshData
{
    public float[] Positions = Array.Empty<float>();
    public float[] Normals = Array.Empty<float>();
    public float[] UVs = Array.Empty<float>();
    public ushort[] Indices = Array.Empty<ushort>();

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    public Vector3 Position(int i) => new(Positions[3 * i], Positions[3 * i + 1], Positions[3 * i + 2]);
    public Vector3 Normal(int i) => new(Normals[3 * i], Normals[3 * i + 1], Normals[3 * i + 2]);
}

/// <summary>
/// Makes the primitive shapes with normals and texture coordinates, in the engine's sizes.
/// Triangles are wound so that, in our left-handed world drawn through a mirrored view, the
/// outside is the front face: seen from outside, their corners run clockwise in right-handed terms.
/// </summary>
public static class MeshBuilder
{
    public static MeshData Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(1),
        PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
        PrimitiveType.Plane => Plane(10f, 10),
        PrimitiveType.Quad => Quad(1),
        _ => Cube(1),
    };

    /// <summary>
    /// The same shape with its flat faces cut into a grid, for floors and walls: lighting is worked
    /// out at the corners, so a lamp's pool on a big face needs corners inside it.
    /// </summary>
    public static MeshData BuildFine(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(FineCells),
        PrimitiveType.Plane => Plane(10f, FineCells),
        PrimitiveType.Quad => Quad(FineCells),
        _ => Build(type),
    };

    public const int FineCells = 24;

    sealed class Builder
    {
        public readonly List<float> P = new(), N = new(), T = new();
        public readonly List<ushort> I = new();

        public int Vertex(Vector3 p, Vector3 n, float u, float v)
        {
            int i = P.Count / 3;
            P.Add(p.X); P.Add(p.Y); P.Add(p.Z);
            var nn = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            N.Add(nn.X); N.Add(nn.Y); N.Add(nn.Z);
            T.Add(u); T.Add(v);
            return i;
        }

        public void Triangle(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }
        public void QuadFace(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        public MeshData Done()
        {
            var m = new MeshData { Positions = P.ToArray(), Normals = N.ToArray(), UVs = T.ToArray(), Indices = I.ToArray() };
            Orient(m);
            return m;
        }
    }

    /// <summary>
    /// Turns every triangle so its right-handed geometric normal points inward (against the vertex
    /// normals): the mirrored view flips it, and the outside faces the camera.
    /// </summary>
    static void Orient(MeshData m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var pa = m.Position(a);
            var geo = Vector3.Cross(m.Position(b) - pa, m.Position(c) - pa);
            var n = m.Normal(a) + m.Normal(b) + m.Normal(c);
            if (Vector3.Dot(geo, n) > 0f)
            {
                m.Indices[t + 1] = (ushort)c;
                m.Indices[t + 2] = (ushort)b;
            }
        }
    }

    static MeshData Cube(int cells)
    {
        var b = new Builder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            Grid(b, n * 0.5f, u, v, n, cells);
        }
        return b.Done();
    }

    /// <summary>A unit square around <paramref name="centre"/> spanned by <paramref name="u"/> and <paramref name="v"/>, cut into cells x cells.</summary>
    static void Grid(Builder b, Vector3 centre, Vector3 u, Vector3 v, Vector3 n, int cells)
    {
        int first = b.P.Count / 3;
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
        {
            float fu = (float)i / cells, fv = (float)j / cells;
            b.Vertex(centre + u * (fu - 0.5f) + v * (fv - 0.5f), n, fu, 1f - fv);
        }
        int row = cells + 1;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int a = first + j * row + i;
            b.QuadFace(a, a + 1, a + row + 1, a + row);
        }
    }

    /// <summary>Triangles of a latitude/longitude grid of (rings + 1) x (slices + 1) vertices; the poles' rows stay one-sided.</summary>
    static void StitchLatLong(Builder b, int slices, int rings)
    {
        int row = slices + 1;
        for (int y = 0; y < rings; y++)
        for (int x = 0; x < slices; x++)
        {
            int a = y * row + x, c = a + row;
            if (y != 0) b.Triangle(a, a + 1, c);
            if (y != rings - 1) b.Triangle(a + 1, c + 1, c);
        }
    }

    static MeshData Sphere(float r, int slices, int rings)
    {
        var b = new Builder();
        for (int y = 0; y <= rings; y++)
        {
            float v = (float)y / rings, theta = v * MathF.PI;
            for (int x = 0; x <= slices; x++)
            {
                float u = (float)x / slices, phi = u * 2f * MathF.PI;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * r, n, u, v);
            }
        }
        StitchLatLong(b, slices, rings);
        return b.Done();
    }

    static MeshData Cylinder(float r, float h, int slices)
    {
        var b = new Builder();
        float half = h * 0.5f;
        for (int x = 0; x <= slices; x++)
        {
            float u = (float)x / slices, phi = u * 2f * MathF.PI;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Vertex(n * r + new Vector3(0, -half, 0), n, u, 1);
            b.Vertex(n * r + new Vector3(0, half, 0), n, u, 0);
        }
        for (int x = 0; x < slices; x++)
        {
            int a = 2 * x;
            b.QuadFace(a, a + 2, a + 3, a + 1);
        }
        Cap(b, r, half, slices, 1);
        Cap(b, r, -half, slices, -1);
        return b.Done();
    }

    static void Cap(Builder b, float r, float y, int slices, int up)
    {
        var n = new Vector3(0, up, 0);
        int centre = b.Vertex(new Vector3(0, y, 0), n, 0.5f, 0.5f);
        int first = -1;
        for (int x = 0; x <= slices; x++)
        {
            float phi = (float)x / slices * 2f * MathF.PI;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            int i = b.Vertex(new Vector3(cx * r, y, cz * r), n, 0.5f + 0.5f * cx, 0.5f + 0.5f * cz);
            if (first >= 0) b.Triangle(centre, i - 1, i);
            first = i;
        }
    }

    static MeshData Capsule(float r, float h, int slices, int ringsPerCap)
    {
        // a sphere split at its equator, the halves moved apart by the straight part
        var b = new Builder();
        float straight = MathF.Max(0f, h - 2f * r) * 0.5f;
        int rings = ringsPerCap * 2 + 1; // one extra ring: the equator appears twice, once per half
        for (int y = 0; y <= rings; y++)
        {
            float theta;
            float offset;
            if (y <= ringsPerCap) { theta = (float)y / ringsPerCap * MathF.PI * 0.5f; offset = straight; }
            else { theta = MathF.PI * 0.5f + (float)(y - ringsPerCap - 1) / ringsPerCap * MathF.PI * 0.5f; offset = -straight; }
            float v = (float)y / rings;
            for (int x = 0; x <= slices; x++)
            {
                float u = (float)x / slices, phi = u * 2f * MathF.PI;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * r + new Vector3(0, offset, 0), n, u, v);
            }
        }
        StitchLatLong(b, slices, rings);
        return b.Done();
    }

    static MeshData Plane(float size, int cells)
    {
        var b = new Builder();
        float half = size * 0.5f;
        for (int z = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++)
        {
            float u = (float)x / cells, v = (float)z / cells;
            b.Vertex(new Vector3(-half + size * u, 0, -half + size * v), Vector3.UnitY, u * cells, v * cells);
        }
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            int a = z * row + x;
            b.QuadFace(a, a + 1, a + row + 1, a + row);
        }
        return b.Done();
    }

    static MeshData Quad(int cells)
    {
        var b = new Builder();
        Grid(b, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, cells);
        return b.Done();
    }
}

/*
 * Copies a generated shape into raylib's native memory, uploads it, and ties a second buffer of
 * per-instance data to the same vertex array. DrawInstanced grows that buffer through
 * EnsureCapacity when a batch is too big, overwrites it from its start and issues one indexed
 * draw. The constructor uploads at once, so a GL context must already be current, and Dispose
 * needs it too.
 */
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>
/// One generated shape on the GPU with its own instance buffer: a draw sends a block of
/// per-object matrices, colours and material values and draws them all in one call.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    const int GlFloat = 0x1406;
    public Mesh Mesh;
    public readonly int IndexCount;
    uint _instanceVbo;
    int _capacity;

    public GpuMesh(MeshData data)
    {
        var m = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        // Raylib's own allocator is used because UnloadMesh later frees these arrays with the
        // matching call.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(data.Normals.Length * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(data.UVs.Length * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        data.Positions.AsSpan().CopyTo(new Span<float>(m.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(m.Normals, data.Normals.Length));
        data.UVs.AsSpan().CopyTo(new Span<float>(m.TexCoords, data.UVs.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref m, false);
        Mesh = m;
        IndexCount = data.Indices.Length;
        EnsureCapacity(256);
    }

    void EnsureCapacity(int instances)
    {
        if (instances <= _capacity) return;
        // Doubling keeps slowly growing batches from reallocating each time: 600 instances on a
        // fresh mesh go 256, 512, 1024.
        int cap = Math.Max(256, _capacity);
        while (cap < instances) cap *= 2;
        // The old contents are not carried over, since DrawInstanced refills the buffer after this
        // call.
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        int stride = Shaders.InstanceFloats * sizeof(float);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, cap * stride, true);
        Rlgl.EnableVertexArray(Mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        // The matrix takes four slots of four floats at bytes 0, 16, 32 and 48; with the three
        // attributes below, an instance is read up to byte 112, or 28 floats.
        for (int i = 0; i < 4; i++) Attribute((uint)(Shaders.InstanceModelLocation + i), stride, i * 16);
        Attribute(Shaders.InstanceColorLocation, stride, 64);
        Attribute(Shaders.InstanceParamsLocation, stride, 80);
        Attribute(Shaders.InstanceUvLocation, stride, 96);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _capacity = cap;
    }

    static void Attribute(uint location, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        // Steps the attribute once per instance instead of once per vertex.
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    /// <summary>Draws <paramref name="count"/> instances whose data starts at <paramref name="data"/> with the shader already bound.</summary>
    public void DrawInstanced(float[] data, int first, int count)
    {
        if (count <= 0) return;
        EnsureCapacity(count);
        Rlgl.EnableVertexArray(Mesh.VaoId);
        // The start index counts instances, not floats, and the block lands at offset 0 of the
        // buffer.
        fixed (float* p = &data[first * Shaders.InstanceFloats])
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, count * Shaders.InstanceFloats * sizeof(float), 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        Raylib.UnloadMesh(Mesh);
    }
}

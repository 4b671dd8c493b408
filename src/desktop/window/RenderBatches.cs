/*
 * Turns the world's renderers into instanced draws for the shadow and main passes. Build empties
 * last frame's batches, walks the renderers and sends each shape, or each part of a model, to Add,
 * which finds or opens a matching batch and appends one instance block. On the way it merges the
 * world boxes into SceneBounds, from which the sun's view is fitted. The results hold until the
 * next Build, and only indexes below BatchCount belong to the frame.
 */
using Handful.Platform;

namespace Handful.Desktop.Window;

/// <summary>
/// The frame's objects sorted into draws: one batch per shape, texture and blending, each a
/// block of per-instance floats (matrix, colour, material values). Reused frame to frame, so
/// building it allocates nothing once the arrays have grown.
/// </summary>
internal sealed class RenderBatches
{
    internal sealed class Batch
    {
        public PrimitiveType Primitive;
        public Texture2D? Texture;
        public bool Transparent;
        /// <summary>Floors and walls: drawn after the small things in front of them, so hidden floor pixels are skipped by the depth test.</summary>
        public bool Large;
        public bool CastShadows;
        public float[] Data = new float[Shaders.InstanceFloats * 64];
        public int Count;

        public void Add(in Matrix4x4 m, Material? mat)
        {
            int need = (Count + 1) * Shaders.InstanceFloats;
            // One doubling is enough, since need grows a block at a time: 64 instances fill 1,792
            // floats, and the 65th needs 1,820 and gets 3,584.
            if (need > Data.Length) Array.Resize(ref Data, Data.Length * 2);
            int o = Count * Shaders.InstanceFloats;
            var d = Data;
            // The rows are stored one after another and GLSL reads them as columns, which gives
            // the transpose that M * v needs.
            d[o] = m.M11; d[o + 1] = m.M12; d[o + 2] = m.M13; d[o + 3] = m.M14;
            d[o + 4] = m.M21; d[o + 5] = m.M22; d[o + 6] = m.M23; d[o + 7] = m.M24;
            d[o + 8] = m.M31; d[o + 9] = m.M32; d[o + 10] = m.M33; d[o + 11] = m.M34;
            d[o + 12] = m.M41; d[o + 13] = m.M42; d[o + 14] = m.M43; d[o + 15] = m.M44;
            var c = mat != null ? mat!.color : Color.white;
            d[o + 16] = c.r; d[o + 17] = c.g; d[o + 18] = c.b; d[o + 19] = c.a;
            if (mat != null)
            {
                d[o + 20] = mat!.EffectiveBloodAmount; d[o + 21] = mat.glossiness; d[o + 22] = mat.emission; d[o + 23] = mat.mainTexture != null ? 1f : 0f;
                var s = mat.mainTextureScale; var off = mat.mainTextureOffset;
                d[o + 24] = s.X; d[o + 25] = s.Y; d[o + 26] = off.X; d[o + 27] = off.Y;
            }
            else
            {
                // Without a material the block must still be written in full, since the array may
                // hold an earlier frame's values here.
                d[o + 20] = 0; d[o + 21] = 0.3f; d[o + 22] = 0; d[o + 23] = 0;
                d[o + 24] = 1; d[o + 25] = 1; d[o + 26] = 0; d[o + 27] = 0;
            }
            Count++;
        }
    }

    const float LargeExtent = 4f;
    readonly List<Batch> _batches = new();
    /// <summary>
    /// Batches from this index up are spares, kept for their grown arrays.
    /// </summary>
    int _used;

    public int Objects { get; private set; }
    public int BatchCount => _used;
    public Batch this[int i] => _batches[i];
    public Bounds SceneBounds { get; private set; }
    public bool HasBounds { get; private set; }

    public void Build(RenderWorld world)
    {
        for (int i = 0; i < _used; i++) _batches[i].Count = 0;
        _used = 0;
        Objects = 0;
        HasBounds = false;
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.enabled || r.IsDestroyed) continue;
            var filter = r.meshFilter;
            if (filter == null) continue;
            var world4 = r.transform.localToWorldMatrix;
            // Counts renderers, not parts: a model of three parts adds one here but three
            // instances.
            Objects++;
            bool casts = r.castShadows;
            if (!filter!.IsModel)
            {
                Add(filter.primitive, world4, r.MaterialAt(0), casts);
            }
            else
            {
                var parts = filter.parts;
                for (int p = 0; p < parts.Length; p++)
                    Add(parts[p].primitive, parts[p].LocalMatrix * world4, r.MaterialAt(parts[p].material), casts);
            }
        }
    }

    void Add(PrimitiveType prim, in Matrix4x4 m, Material? mat, bool casts)
    {
        // world box of the part: its local box through the matrix (row vectors: world = local * m)
        var local = RenderWorld.PrimitiveBounds(prim).extents;
        // Absolute values give the axis-aligned box around a turned part: half sizes of 0.5 turned
        // 45° about Y reach 0.707 along X and Z.
        var ext = new Vector3(
            MathF.Abs(m.M11) * local.X + MathF.Abs(m.M21) * local.Y + MathF.Abs(m.M31) * local.Z,
            MathF.Abs(m.M12) * local.X + MathF.Abs(m.M22) * local.Y + MathF.Abs(m.M32) * local.Z,
            MathF.Abs(m.M13) * local.X + MathF.Abs(m.M23) * local.Y + MathF.Abs(m.M33) * local.Z);
        var box = new Bounds(m.Translation, ext * 2f);
        // ext is a half size, so a part more than 8 units long on some world axis counts as large.
        bool large = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) > LargeExtent;
        var tex = mat != null ? mat!.mainTexture : null;
        bool transparent = mat != null && mat!.color.a < 0.999f;
        Batch? b = null;
        for (int i = 0; i < _used; i++)
        {
            var x = _batches[i];
            // All five must agree, because the passes choose mesh, texture, order and shadow
            // casting per batch, not per instance.
            if (x.Primitive == prim && ReferenceEquals(x.Texture, tex) && x.Transparent == transparent && x.Large == large && x.CastShadows == casts) { b = x; break; }
        }
        if (b is null)
        {
            if (_used == _batches.Count) _batches.Add(new Batch());
            b = _batches[_used++];
            b.Primitive = prim;
            b.Texture = tex;
            b.Transparent = transparent;
            b.Large = large;
            b.CastShadows = casts;
            b.Count = 0;
        }
        b.Add(m, mat);
        // The first box replaces the bounds; merging it would keep last frame's extent.
        if (!HasBounds) { SceneBounds = box; HasBounds = true; }
        else { var s = SceneBounds; s.Encapsulate(box); SceneBounds = s; }
    }
}

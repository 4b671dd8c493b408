/*
 * Decides whether a drawn shadow map can be kept, by comparing the light matrix and the non-empty
 * casting batches, in order, with copies taken earlier. Remember takes those copies and Matches
 * compares against them. After Forget, Matches fails until Remember runs again.
 */
using Handful.Platform;

namespace Handful.Desktop.Window;

/// <summary>
/// What the shadow map was last drawn from: the light's view and each casting batch's shape and
/// instance data. A frame whose casters and light match it reuses the map as it stands.
/// </summary>
internal sealed class ShadowMapCache
{
    sealed class Entry
    {
        public PrimitiveType Primitive;
        public float[] Data = Array.Empty<float>();
        public int Floats;
    }

    readonly List<Entry> _entries = new();
    /// <summary>
    /// Entries from this index on are left from a larger earlier frame; their arrays are reused.
    /// </summary>
    int _used;
    Matrix4x4 _lightViewProj;
    bool _valid;

    public void Forget() => _valid = false;

    public bool Matches(RenderBatches batches, in Matrix4x4 lightViewProj)
    {
        if (!_valid || _lightViewProj != lightViewProj) return false;
        int e = 0;
        for (int i = 0; i < batches.BatchCount; i++)
        {
            var b = batches[i];
            // This skip must stay the same as in Remember, or batches would be compared with the
            // wrong entries.
            if (b.Count == 0 || !b.CastShadows) continue;
            if (e >= _used) return false;
            var entry = _entries[e++];
            int floats = b.Count * Shaders.InstanceFloats;
            if (entry.Primitive != b.Primitive || entry.Floats != floats) return false;
            if (!b.Data.AsSpan(0, floats).SequenceEqual(entry.Data.AsSpan(0, floats))) return false;
        }
        // Catches casters that went away: with 3 remembered and 2 now, e ends at 2 and the map is
        // stale.
        return e == _used;
    }

    public void Remember(RenderBatches batches, in Matrix4x4 lightViewProj)
    {
        _used = 0;
        for (int i = 0; i < batches.BatchCount; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || !b.CastShadows) continue;
            if (_used == _entries.Count) _entries.Add(new Entry());
            var entry = _entries[_used++];
            int floats = b.Count * Shaders.InstanceFloats;
            // Takes the batch's full array length, so growth within that capacity needs no new
            // array.
            if (entry.Data.Length < floats) entry.Data = new float[b.Data.Length];
            b.Data.AsSpan(0, floats).CopyTo(entry.Data);
            entry.Primitive = b.Primitive;
            entry.Floats = floats;
        }
        _lightViewProj = lightViewProj;
        _valid = true;
    }
}

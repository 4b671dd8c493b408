using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Handful.Platform.Core;

namespace Handful.Platform.Physics;

/// <summary>
/// Keeps Jitter2's set of broad-phase pairs sized to what it holds. The set never has fewer than
/// 16,384 slots (128 KB), and every step's narrow phase walks all of them: a scene with a hundred
/// pairs spent about 20 µs of each step on empty slots back to back, and as much again once the
/// caches are cold. Jitter2 offers no setting for it, so between steps the set is rehashed, by
/// its own resize, into 8 slots per pair (at least <see cref="FewestSlots"/>). Jitter2 itself grows
/// it again (to 16,384 or more) once it is half full, and it is made smaller again only when it
/// has 32 slots or more per pair, so a count that wavers does not resize it back and forth.
/// </summary>
static class PairSlots
{
    internal const int FewestSlots = 1024;

    static readonly FieldInfo? s_pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly MethodInfo? s_resize = s_pairs?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
    static bool s_warned;

    /// <summary>The size the set is made when it is too large for what it holds, or 0 when it is fine as it is.</summary>
    internal static int Target(int slots, int pairs)
    {
        int want = (int)Math.Max(FewestSlots, BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, pairs) * 8));
        return slots >= want * 4 ? want : 0;
    }

    /// <summary>Makes the tree's pair set smaller when it is far larger than its pairs need. Not during a step.</summary>
    internal static void Trim(DynamicTree tree)
    {
        var (slots, pairs) = tree.HashSetInfo;
        int target = Target(slots, pairs);
        if (target == 0) return;
        if (s_pairs == null || s_resize == null)
        {
            if (!s_warned)
            {
                s_warned = true;
                Log.Warning("Physics: Jitter2's pair set has no resize this build knows of; each step walks its " + slots + " slots");
            }
            return;
        }
        s_resize.Invoke(s_pairs.GetValue(tree), [target]);
    }
}

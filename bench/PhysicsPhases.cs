/*
 * Runs the kitchen frame over and over and, after each one, copies the timings Jitter2 kept for
 * its step into one array per phase, from which Run prints medians. Setup, three seconds of
 * warming and the measured loop have to come in that order, with Cleanup in a finally. PrintPairs
 * looks once at the state left after the last frame, reading Jitter2's non-public pair set by
 * reflection.
 */
using System.Diagnostics;
using System.Globalization;
using Jitter2;

namespace Handful.Bench;

/// <summary>
/// Where Jitter2's own step goes in a kitchen frame: the medians of the phase timings it keeps
/// for each step, over paced frames (as <see cref="PacedFrames"/> runs them) or back to back,
/// and what the world holds (bodies, active ones, constraints, the broad phase's pair slots).
/// <c>--phases [Alone|SecondPlayer] [paced|tight] [FRAMES] [pairs]</c> (<c>pairs</c>: also the broad
/// phase's pairs by kind).
/// </summary>
static class PhysicsPhases
{
    public static int Run(string[] args)
    {
        var seat = Enum.Parse<KitchenSeat>(args.Length > 1 ? args[1] : "Alone", true);
        // Only the word tight turns pacing off; a missing or different second argument leaves it
        // on.
        bool paced = args.Length <= 2 || !args[2].Equals("tight", StringComparison.OrdinalIgnoreCase);
        int frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 600;
        bool listPairs = args.Length > 4 && args[4].Equals("pairs", StringComparison.OrdinalIgnoreCase);
        var bench = new KitchenFrameBenchmark { Seat = seat };
        bench.Setup();
        try
        {
            var w = bench.Engine.Physics.W;
            // Last is used as the number of phases in each enum, so it has to stay the final
            // member, with the others running up from zero.
            int phases = (int)World.Timings.Last, treePhases = (int)Jitter2.Collision.DynamicTree.Timings.Last;
            // The world's phases take the first rows and the tree's follow, so tree phase p sits
            // at phases + p here and in the printing below.
            var times = new double[phases + treePhases][];
            for (int p = 0; p < times.Length; p++) times[p] = new double[frames];
            var whole = new double[frames];
            var evict = new byte[64 << 20];
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 3) bench.Frame();
            // A fiftieth of a second in Stopwatch ticks, 20 ms. Gap takes next by reference, so
            // the schedule carries on from frame to frame.
            long period = Stopwatch.Frequency / 50, next = Stopwatch.GetTimestamp();
            // The count so far, taken after warming, so that the subtraction below leaves only the
            // tests of the measured frames.
            long tests = bench.Engine.Physics.TriggerTests;
            for (int i = 0; i < frames; i++)
            {
                // The gap comes before t0 is read, which keeps the waiting out of the frame's
                // time.
                if (paced) PacedFrames.Gap(evict, ref next, period, spin: false);
                long t0 = Stopwatch.GetTimestamp();
                bench.Frame();
                whole[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                // Read straight after the frame, since a later step replaces the values; the
                // factor of 1000 turns milliseconds into the table's microseconds.
                var d = w.DebugTimings; // milliseconds
                for (int p = 0; p < phases; p++) times[p][i] = d[p] * 1000;
                var td = w.DynamicTree.DebugTimings;
                for (int p = 0; p < treePhases; p++) times[phases + p][i] = td[p] * 1000;
            }
            var (slots, pairs) = w.DynamicTree.HashSetInfo;
            double testsPerFrame = (bench.Engine.Physics.TriggerTests - tests) / (double)frames;
            Console.WriteLine($"{seat}, {frames} frames {(paced ? "paced" : "back to back")}: {w.RigidBodies.Count} bodies ({w.RigidBodies.ActiveCount} active), " +
                              $"{w.RawData.ActiveContacts.Length} contacts, {w.RawData.ActiveConstraints.Length} constraints, " +
                              $"{w.DynamicTree.Proxies.Count} proxies, {pairs} pairs in {slots} slots, {testsPerFrame:F1} trigger overlap tests a frame");
            if (listPairs) PrintPairs(bench.Engine.Physics);
            Console.WriteLine(FormattableString.Invariant($"| phase | median µs |\n|---|---|\n| whole frame | {Median(whole):F1} |"));
            // A sum of medians, which need not equal the median of the whole frame: each phase's
            // middle value may come from a different frame. The tree's phases below are not added
            // to it.
            double sum = 0;
            for (int p = 0; p < phases; p++)
            {
                double m = Median(times[p]);
                sum += m;
                Console.WriteLine(FormattableString.Invariant($"| {(World.Timings)p} | {m:F1} |"));
            }
            Console.WriteLine(FormattableString.Invariant($"| sum of the phases | {sum:F1} |"));
            for (int p = 0; p < treePhases; p++)
                Console.WriteLine(FormattableString.Invariant($"| BroadPhase: {(Jitter2.Collision.DynamicTree.Timings)p} | {Median(times[phases + p]):F1} |"));
            return 0;
        }
        finally { bench.Cleanup(); }
    }

    /// <summary>
    /// The pairs the broad phase holds, by the two bodies' kinds, and how many of them have boxes
    /// apart: every step walks them all, though only those whose boxes meet go on.
    /// </summary>
    static void PrintPairs(Handful.Platform.Physics.PhysicsWorld physics)
    {
        var tree = physics.W.DynamicTree;
        // A private field found by name, so another Jitter2 version may lack it. Each lookup below
        // passes null along, and PrintPairs then prints a message and returns instead of throwing.
        var field = typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        var set = field?.GetValue(tree);
        if (set?.GetType().GetField("Slots")?.GetValue(set) is not Array slots)
        {
            Console.WriteLine("the broad phase's pairs are not to be read in this Jitter2");
            return;
        }
        var nodes = tree.Nodes;
        var kinds = new SortedDictionary<string, (int Pairs, int Apart)>();
        foreach (var slot in slots)
        {
            var t = slot.GetType();
            // An ID of zero marks a slot without a pair; its two node indices are not looked up.
            if ((long)t.GetField("ID")!.GetValue(slot)! == 0) continue;
            var a = nodes[(int)t.GetField("ID1")!.GetValue(slot)!].Proxy as Handful.Platform.Physics.ColliderShape;
            var b = nodes[(int)t.GetField("ID2")!.GetValue(slot)!].Proxy as Handful.Platform.Physics.ColliderShape;
            // Pairs where either proxy is not a ColliderShape are left out, so the table can add
            // up to less than the pair count printed by Run.
            if (a == null || b == null) continue;
            static string Kind(Handful.Platform.Physics.ColliderShape s) =>
                $"{s.RigidBody.MotionType}{(s.IsTrigger ? " trigger" : "")}{(s.RigidBody.IsActive ? "" : " asleep")}";
            // The two kinds are sorted before joining, so a Static and Dynamic pair counts under
            // the same key whichever body comes first.
            string key = string.Join(" / ", new[] { Kind(a), Kind(b) }.Order());
            // A key not met before gives (0, 0), so its first pair is stored as (1, 0) or (1, 1).
            var (pairs, apart) = kinds.GetValueOrDefault(key);
            kinds[key] = (pairs + 1, apart + (Jitter2.LinearMath.JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox) ? 1 : 0));
        }
        Console.WriteLine("| pair of bodies | pairs | boxes apart |\n|---|---|---|");
        foreach (var (key, (pairs, apart)) in kinds) Console.WriteLine($"| {key} | {pairs} | {apart} |");
    }

    /// <summary>
    /// Sorts a copy, so the samples stay in frame order. With an even count it takes the upper of
    /// the two middle values, index 300 of 600; it needs at least one value.
    /// </summary>
    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}

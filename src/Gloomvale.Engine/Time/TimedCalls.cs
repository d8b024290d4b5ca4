/*
 * Runs component methods by name once game time reaches their due time, keeping each request as an
 * Entry in one list. Schedule resolves the name to a method and adds an entry; RunPass then
 * repeatedly picks the earliest due entry, records the run and calls it. Cancel only marks
 * entries, and the pass drops them at its end through Compact. Entries carry the number of the
 * first pass that may run them, so a call scheduled during a pass waits for a later one.
 */
using System.Reflection;

namespace Gloomvale.Engine;

/// <summary>
/// Timed calls by name. A call runs in the timed-call pass of the first frame whose game time reached its due
/// time, never inside the scheduling call; repeating calls catch up once per elapsed interval.
/// </summary>
internal static class TimedCalls
{
    private static readonly List<Entry> entries = new(64);
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    private static long sequence;
    private static int pass;
    private static bool dirty;

    /// <summary>
    /// Includes cancelled entries until the next Compact.
    /// </summary>
    internal static int Count => entries.Count;

    internal static void Schedule(GameComponent owner, string methodName, float delay, float interval)
    {
        if (owner.destroyed) return;
        if (string.IsNullOrEmpty(methodName))
        {
            Log.Error($"A timed call on '{owner.name}' needs a method name.");
            return;
        }
        MethodInfo? m = Resolve(owner.GetType(), methodName);
        if (m is null)
        {
            Log.Error($"Timed call '{methodName}' cannot run: {owner.GetType().Name} has no parameterless method of that name.");
            return;
        }
        Action action;
        // A void method is bound directly; any other return type goes through Invoke, which wraps
        // what the method throws in TargetInvocationException, so RunPass unwraps it.
        if (m.ReturnType == typeof(void)) action = m.CreateDelegate<Action>(owner);
        else action = () => m.Invoke(owner, null);
        double now = Time.timeAsDouble;
        entries.Add(new Entry
        {
            Owner = owner,
            Name = methodName,
            Action = action,
            Start = now + Math.Max(0f, delay),
            Interval = interval,
            Sequence = ++sequence,
            AddedInPass = pass + 1,
        });
    }

    /// <summary>
    /// Walks from the concrete type up through its bases, because GetMethod on a derived type does
    /// not return a base's private methods. The most derived match wins, and a miss is cached as
    /// null.
    /// </summary>
    private static MethodInfo? Resolve(Type type, string name)
    {
        if (methods.TryGetValue((type, name), out MethodInfo? m)) return m;
        for (Type? t = type; t is not null && m is null; t = t.BaseType)
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        methods[(type, name)] = m;
        return m;
    }

    /// <summary>
    /// A null name cancels every pending call of the owner.
    /// </summary>
    internal static void Cancel(GameComponent owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e.Cancelled || !ReferenceEquals(e.Owner, owner)) continue;
            if (name is not null && !string.Equals(e.Name, name, StringComparison.Ordinal)) continue;
            e.Cancelled = true;
            dirty = true;
        }
    }

    internal static bool IsPending(GameComponent owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e.Cancelled || !ReferenceEquals(e.Owner, owner)) continue;
            if (name is null || string.Equals(e.Name, name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Frame step 9.</summary>
    internal static void RunPass()
    {
        pass++;
        double now = Time.timeAsDouble + Time.DueTolerance;
        // Rescans after each call, since an action may add or cancel entries. With start 1,
        // interval 0.5 and game time 2.1, one entry runs three times, for 1, 1.5 and 2.
        while (true)
        {
            Entry? next = null;
            int count = entries.Count;
            for (int i = 0; i < count; i++)
            {
                Entry e = entries[i];
                if (e.Cancelled || e.AddedInPass > pass || e.Due > now) continue;
                // An interval at or below zero other than -1 runs once per pass; without this
                // check the entry would stay due and the loop would not end.
                if (e.Interval <= 0f && e.Interval != -1f && e.LastPass == pass) continue;
                if (next is null || e.Due < next.Due || (e.Due == next.Due && e.Sequence < next.Sequence)) next = e;
            }
            if (next is null) break;
            // The run is recorded before the action, so a one-shot that throws is not retried and
            // IsPending no longer reports it while it runs.
            if (next.Interval == -1f)
            {
                next.Cancelled = true;
                dirty = true;
            }
            else if (next.Interval > 0f)
            {
                next.Runs++;
            }
            else
            {
                next.LastPass = pass;
            }
            try { next.Action(); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (dirty) Compact();
    }

    private static void Compact()
    {
        dirty = false;
        entries.RemoveAll(static e => e.Cancelled);
    }

    internal static void Reset()
    {
        entries.Clear();
        methods.Clear();
        dirty = false;
        pass = 0;
    }

    private sealed class Entry
    {
        public GameComponent Owner = null!;
        public string Name = string.Empty;
        public Action Action = null!;
        public double Start;
        public float Interval;
        public long Sequence;
        public int AddedInPass;
        public long Runs;
        public int LastPass = -1;
        public bool Cancelled;

        // Repeating due times are first + k * interval, free of accumulated rounding.
        public double Due => Interval > 0f ? Start + Runs * (double)Interval : Start;
    }
}

/*
 * Keeps a list of method calls waiting for their game time. Add resolves a name to a delegate and
 * queues it, Run fires what is due, and Cancel and IsPending search by owner and name. Drop only
 * flags an entry, so an action may cancel calls while Run is walking the list. The owner's
 * PendingCalls rises in Add and falls in Drop, which lets searches return early at zero.
 */
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Calls of a component's parameterless method by name after a delay in scaled game time, run after
/// the frame's routines. They fire whether or not the component is enabled and die with it.
/// </summary>
internal static class DelayedCalls
{
    private sealed class Call
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private static readonly List<Call> Calls = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    private static int _cancelled;

    public static void Add(Component owner, string name, float delay, float period)
    {
        if (!owner.IsAlive) return;
        var method = Resolve(owner.GetType(), name);
        if (method == null)
        {
            Log.Warning($"{owner.GetType().Name} has no parameterless method '{name}' to call later.");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        Calls.Add(new Call { Owner = owner, Name = name, Action = action, Due = Time.Now + Math.Max(0f, delay), Period = period });
        owner.PendingCalls++;
    }

    public static void Cancel(Component owner, string? name)
    {
        if (owner.PendingCalls == 0) return;
        foreach (var c in Calls)
        {
            if (c.Cancelled || c.Owner != owner || (name != null && c.Name != name)) continue;
            Drop(c);
        }
    }

    public static bool IsPending(Component owner, string? name)
    {
        if (owner.PendingCalls == 0) return false;
        foreach (var c in Calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    public static void Run()
    {
        // Fixed before the loop, so a call added by an action waits for the next pass, even with
        // zero delay.
        var count = Calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = Calls[i];
            if (c.Cancelled || c.Due > Time.Now + 1e-9) continue;
            // Settled before the action runs, so the action can cancel its own repeat or queue
            // itself again. Repeats step from the due time, not from now: due 1.0 with period 0.5,
            // run at 1.2, is next due at 1.5.
            if (c.Period > 0) c.Due += c.Period;
            else Drop(c);
            try { c.Action(); }
            catch (Exception e) { Log.Error($"{c.Owner.GetType().Name}.{c.Name} (called later) failed: {e}"); }
        }
        // Compacts only when flagged entries outnumber half the list: 33 of 65 qualifies, 33 of 66
        // does not.
        if (_cancelled > 32 && _cancelled > Calls.Count / 2)
        {
            Calls.RemoveAll(static c => c.Cancelled);
            _cancelled = 0;
        }
    }

    private static void Drop(Call c)
    {
        c.Cancelled = true;
        c.Owner.PendingCalls--;
        _cancelled++;
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var m)) return m;
        // Walks up from the most derived type because reflection does not return a base class's
        // private methods.
        for (var t = type; t != null && m == null; t = t.BaseType)
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (m != null && m.ReturnType != typeof(void)) m = null;
        // Failed lookups are cached as null too.
        Methods[(type, name)] = m;
        return m;
    }

    public static void Clear()
    {
        Calls.Clear();
        _cancelled = 0;
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Kraken.Platform.Animation;

/// <summary>
/// Delivers clip events by name to the behaviours of an object. Receiver methods are looked up by
/// reflection once per (behaviour type, name) and kept as typed open delegates, so a fire costs two
/// dictionary reads and a direct call: no boxing, no allocation.
/// </summary>
internal static class AnimationEventReceivers
{
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, Receiver?>> s_cache = new();

    /// <summary>
    /// Calls the receiver on every live behaviour of <paramref name="target"/> that has one.
    /// Returns false when none had one (the caller logs that once).
    /// </summary>
    public static bool Dispatch(SceneObject target, AnimationEvent e)
    {
        var found = false;
        var comps = target.Components;
        // Receivers may add or remove components; walk by index against the live count.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.Stage == LifecycleStage.Destroyed)
                continue;
            var receiver = Find(b.GetType(), e.FunctionName);
            if (receiver == null)
                continue;
            found = true;
            try
            {
                receiver.Invoke(b, e);
            }
            catch (Exception ex)
            {
                b.Engine.ReportHookException(b, e.FunctionName, ex);
            }
            if (!target.IsAlive)
                break;
        }
        return found;
    }

    internal static Receiver? Find(Type type, string name)
    {
        if (!s_cache.TryGetValue(type, out var byName))
            byName = s_cache.GetOrAdd(type, static _ => new ConcurrentDictionary<string, Receiver?>(StringComparer.Ordinal));
        if (byName.TryGetValue(name, out var r))
            return r;
        return byName.GetOrAdd(name, Resolve(type, name));
    }

    /// <summary>
    /// The receiver method named <paramref name="name"/>, public or not, declared on the type or a base.
    /// With several overloads the one taking an argument wins, in the order AnimationEvent, string,
    /// float, int, object; else the parameterless one.
    /// </summary>
    private static Receiver? Resolve(Type type, string name)
    {
        MethodInfo? best = null;
        var bestRank = int.MaxValue;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void))
                    continue;
                var rank = Rank(m.GetParameters());
                if (rank < bestRank)
                {
                    best = m;
                    bestRank = rank;
                }
            }
            // An override or a new method in a derived type hides the base's.
            if (best != null)
                break;
        }
        if (best == null)
            return null;
        var declaring = best.DeclaringType!;
        var generic = bestRank switch
        {
            0 => typeof(EventReceiver<>),
            1 => typeof(StringReceiver<>),
            2 => typeof(FloatReceiver<>),
            3 => typeof(IntReceiver<>),
            4 => typeof(ObjectReceiver<>),
            _ => typeof(PlainReceiver<>),
        };
        return (Receiver)Activator.CreateInstance(generic.MakeGenericType(declaring), best)!;
    }

    private static int Rank(ParameterInfo[] ps)
    {
        if (ps.Length == 0)
            return 5;
        if (ps.Length != 1 || ps[0].ParameterType.IsByRef)
            return int.MaxValue;
        var p = ps[0].ParameterType;
        if (p == typeof(AnimationEvent))
            return 0;
        if (p == typeof(string))
            return 1;
        if (p == typeof(float))
            return 2;
        if (p == typeof(int))
            return 3;
        if (p == typeof(object))
            return 4;
        return int.MaxValue;
    }

    internal abstract class Receiver
    {
        public abstract void Invoke(Behaviour target, AnimationEvent e);
    }

    private sealed class PlainReceiver<T>(MethodInfo m) : Receiver where T : Behaviour
    {
        private readonly Action<T> _call = m.CreateDelegate<Action<T>>();

        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)target);
    }

    private sealed class EventReceiver<T>(MethodInfo m) : Receiver where T : Behaviour
    {
        private readonly Action<T, AnimationEvent> _call = m.CreateDelegate<Action<T, AnimationEvent>>();

        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)target, e);
    }

    private sealed class StringReceiver<T>(MethodInfo m) : Receiver where T : Behaviour
    {
        private readonly Action<T, string> _call = m.CreateDelegate<Action<T, string>>();

        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)target, e.StringParameter);
    }

    private sealed class FloatReceiver<T>(MethodInfo m) : Receiver where T : Behaviour
    {
        private readonly Action<T, float> _call = m.CreateDelegate<Action<T, float>>();

        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)target, e.FloatParameter);
    }

    private sealed class IntReceiver<T>(MethodInfo m) : Receiver where T : Behaviour
    {
        private readonly Action<T, int> _call = m.CreateDelegate<Action<T, int>>();

        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)target, e.IntParameter);
    }

    private sealed class ObjectReceiver<T>(MethodInfo m) : Receiver where T : Behaviour
    {
        private readonly Action<T, object?> _call = m.CreateDelegate<Action<T, object?>>();

        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)target, e.ObjectParameter);
    }
}

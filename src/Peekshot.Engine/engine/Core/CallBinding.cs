using System.Collections.Concurrent;
using System.Reflection;

namespace Peekshot.Engine;

/// <summary>
/// Resolves operations named in content (path events, animation events, buttons, delayed calls) to delegates,
/// once, so that a wrong name is an error when content loads rather than a silent no-op at play time.
/// </summary>
public static class CallBinding
{
    static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> cache = new();

    /// <summary>Finds a public or private instance method by name taking no argument (argType null) or one argument of argType.</summary>
    public static MethodInfo? FindMethod(Type type, string name, Type? argType) =>
        cache.GetOrAdd((type, name, argType), static key =>
        {
            var (t, n, a) = key;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType)
            {
                foreach (var m in tt.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (a == null && ps.Length == 0) return m;
                    if (a != null && ps.Length == 1 && ps[0].ParameterType == a) return m;
                }
            }
            return null;
        });

    /// <summary>A no-argument operation of the component, by name; throws ContentException-like ArgumentException when unknown.</summary>
    public static (Action call, string name) ResolveAction(Component target, string name)
    {
        var m = FindMethod(target.GetType(), name, null)
            ?? throw new ArgumentException($"{target.GetType().Name} has no operation '{name}'");
        if (m.ReturnType == typeof(IEnumerator<Wait>))
            return (() => target.StartSequence((IEnumerator<Wait>)m.Invoke(target, null)!), name);
        return (m.CreateDelegate<Action>(target), name);
    }

    /// <summary>A sequence method of the component, by name.</summary>
    public static IEnumerator<Wait> ResolveSequence(Component target, string name)
    {
        var m = FindMethod(target.GetType(), name, null);
        if (m == null || m.ReturnType != typeof(IEnumerator<Wait>))
            throw new ArgumentException($"{target.GetType().Name} has no timed sequence '{name}'");
        return (IEnumerator<Wait>)m.Invoke(target, null)!;
    }

    /// <summary>
    /// Binds an operation by name on any component of the entity, like a message sent to the entity.
    /// argType: null for no argument, or typeof(float)/typeof(string)/typeof(int). Returns null when no component has it.
    /// </summary>
    public static Delegate? BindOnEntity(Entity target, string name, Type? argType)
    {
        foreach (var c in target.components)
        {
            var m = FindMethod(c.GetType(), name, argType);
            if (m == null) continue;
            if (m.ReturnType == typeof(IEnumerator<Wait>))
            {
                var comp = c;
                if (argType == null) return new Action(() => comp.StartSequence((IEnumerator<Wait>)m.Invoke(comp, null)!));
                continue;
            }
            if (m.ReturnType != typeof(void)) continue;
            if (argType == null) return m.CreateDelegate<Action>(c);
            if (argType == typeof(float)) return m.CreateDelegate<Action<float>>(c);
            if (argType == typeof(string)) return m.CreateDelegate<Action<string>>(c);
            if (argType == typeof(int)) return m.CreateDelegate<Action<int>>(c);
        }
        return null;
    }
}

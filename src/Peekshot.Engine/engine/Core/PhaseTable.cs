/*
 * Turns a component type into ComponentPhases flags by asking reflection where each of four hooks
 * is declared, and keeps the answer per type in a concurrent dictionary.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Peekshot.Engine;

/// <summary>Which lifecycle hooks a component type overrides, found once per type so idle hooks cost nothing per frame.</summary>
internal static class PhaseTable
{
    static readonly ConcurrentDictionary<Type, ComponentPhases> cache = new();

    public static ComponentPhases For(Type t) => cache.GetOrAdd(t, static type =>
    {
        var p = ComponentPhases.None;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) p |= ComponentPhases.PhysicsStep;
        if (Overrides(type, nameof(Component.OnUpdate))) p |= ComponentPhases.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) p |= ComponentPhases.LateUpdate;
        if (Overrides(type, nameof(Component.OnApplicationFocus))) p |= ComponentPhases.Focus;
        return p;
    });

    /// <summary>
    /// Inherited overrides count too: if A overrides OnUpdate and B derives from A, B's lookup
    /// reports A as declaring type, not Component, so B gets the Update flag. The lookup is by name
    /// alone, so a hook name must stay free of overloads or GetMethod throws.
    /// </summary>
    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

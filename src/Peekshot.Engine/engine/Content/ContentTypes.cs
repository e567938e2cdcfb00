using System.Collections.Concurrent;
using System.Reflection;

namespace Peekshot.Engine;

/// <summary>Finds component classes by simple name among the loaded assemblies; an ambiguous name is an error.</summary>
internal sealed class ComponentTypes
{
    readonly IReadOnlyList<Assembly>? fixedAssemblies;
    Dictionary<string, List<Type>>? byName;
    int scannedAssemblyCount;

    public ComponentTypes(IEnumerable<Assembly>? assemblies) => fixedAssemblies = assemblies?.Distinct().ToList();

    /// <summary>The component type of the name, or null with the reason.</summary>
    public Type? Find(string name, out string? problem)
    {
        if (byName == null || (!byName.ContainsKey(name) && fixedAssemblies == null && AppDomain.CurrentDomain.GetAssemblies().Length != scannedAssemblyCount))
            Scan();
        problem = null;
        if (!byName!.TryGetValue(name, out var list))
        {
            problem = $"unknown component type '{name}'";
            return null;
        }
        if (list.Count > 1)
        {
            problem = $"component type name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        return list[0];
    }

    void Scan()
    {
        var assemblies = fixedAssemblies?.ToList() ?? AppDomain.CurrentDomain.GetAssemblies().ToList();
        scannedAssemblyCount = fixedAssemblies == null ? assemblies.Count : 0;
        if (!assemblies.Contains(typeof(Component).Assembly)) assemblies.Add(typeof(Component).Assembly);
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var loaded = new Dictionary<string, List<Assembly>>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.GetName().Name is not { } n) continue;
            if (!loaded.TryGetValue(n, out var same)) loaded[n] = same = new List<Assembly>(1);
            same.Add(asm);
        }
        var reaches = new Dictionary<Assembly, bool>();
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic || !MayHoldComponents(asm, loaded, reaches)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t == null || !t.IsClass || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        byName = map;
    }

    /// <summary>
    /// Whether the assembly can define a component: it is the engine's, or it references one that can (a class's
    /// base types are each referenced from the assembly that derives from them). A reference not loaded yet counts
    /// as one that can. Listing every type of the runtime's own library alone took longer than the rest of a start.
    /// </summary>
    static bool MayHoldComponents(Assembly asm, Dictionary<string, List<Assembly>> loaded, Dictionary<Assembly, bool> reaches)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine) return true;
        if (reaches.TryGetValue(asm, out bool known)) return known;
        reaches[asm] = false; // a reference cycle adds nothing
        bool result = false;
        foreach (var r in asm.GetReferencedAssemblies())
        {
            if (r.Name == null || r.Name == engine.GetName().Name || !loaded.TryGetValue(r.Name, out var named)) result = true;
            else foreach (var other in named) result |= MayHoldComponents(other, loaded, reaches);
            if (result) break;
        }
        reaches[asm] = result;
        return result;
    }

    static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> members = new();

    /// <summary>Public instance fields and public settable properties of the type, by exact name.</summary>
    public static Dictionary<string, ContentMember> MembersOf(Type type) => members.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        // Most derived first, so a member hidden with `new` resolves to the derived one.
        for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType)
        {
            foreach (var f in tt.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral) map.TryAdd(f.Name, new ContentMember(f.Name, f.FieldType, f, null));
            foreach (var p in tt.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    map.TryAdd(p.Name, new ContentMember(p.Name, p.PropertyType, null, p));
        }
        return map;
    });
}

/// <summary>A field or property that content can set.</summary>
internal sealed record ContentMember(string Name, Type Type, FieldInfo? Field, PropertyInfo? Property)
{
    /// <summary>The limit the member's attributes put on the values content gives it.</summary>
    public ContentLimits.Limit Limit { get; } = ContentLimits.Of((MemberInfo?)Field ?? Property!);

    public void Set(object target, object? value)
    {
        try
        {
            if (Field != null) Field.SetValue(target, value);
            else Property!.SetValue(target, value);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw ex.InnerException;
        }
    }
}

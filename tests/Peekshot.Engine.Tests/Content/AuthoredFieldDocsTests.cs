/*
 * Compares the engine's public instance fields, found by reflection, with the XML documentation
 * file built beside its assembly, and fails with a list of those that lack a summary.
 * AuthoredTypes supplies the types to check, starting from the components and the animation set
 * and following their fields to the engine classes they hold.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Peekshot.Engine.Tests.Content;

/// <summary>Every field a level maker can write in a scene or an animation set says what it means (and in what unit).</summary>
public sealed class AuthoredFieldDocsTests
{
    [Fact]
    public void Every_authored_engine_field_has_a_summary()
    {
        var engine = typeof(Component).Assembly;
        var docFile = Path.ChangeExtension(engine.Location, ".xml");
        Assert.True(File.Exists(docFile), $"no documentation file beside {engine.Location}");
        // An empty or blank summary counts as missing.
        var documented = XDocument.Load(docFile).Descendants("member")
            .Where(m => !string.IsNullOrWhiteSpace(m.Element("summary")?.Value))
            .Select(m => (string)m.Attribute("name")!)
            .ToHashSet();

        var missing = AuthoredTypes(engine)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Select(f => $"F:{f.DeclaringType!.FullName!.Replace('+', '.')}.{f.Name}")
            .Where(name => !documented.Contains(name))
            .Order()
            .ToList();
        Assert.True(missing.Count == 0, "fields without a /// summary:\n" + string.Join("\n", missing));
    }

    /// <summary>Components, the animation set, and the engine's classes their public fields hold (a material, a path event).</summary>
    static HashSet<Type> AuthoredTypes(Assembly engine)
    {
        var found = new HashSet<Type>();
        var todo = new Stack<Type>(engine.GetExportedTypes().Where(t => t.IsSubclassOf(typeof(Component))).Append(typeof(AnimationSet)));
        while (todo.TryPop(out var t))
        {
            // A type already seen is skipped, which also ends the walk when classes refer to each
            // other.
            if (!found.Add(t)) continue;
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Looks inside containers: an array gives its element type and a List<T> gives T.
                // For a generic type with several arguments, only the first is followed.
                var held = f.FieldType.IsArray ? f.FieldType.GetElementType()!
                    : f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments()[0] : f.FieldType;
                if (held.Assembly == engine && held.IsClass && !held.IsSubclassOf(typeof(Component)) && held != typeof(Entity)) todo.Push(held);
            }
        }
        return found;
    }
}

using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Content;

/// <summary>A library told no assemblies finds component types in every loaded assembly that can define one.</summary>
public sealed class ComponentLookupTests
{
    /// <summary>A component another assembly derives from.</summary>
    public class Inheritable : Component { }

    [Fact]
    public void A_component_whose_assembly_reaches_the_engine_only_through_another_is_found()
    {
        var indirect = Emit("Peekshot.Indirect", "IndirectProbe", typeof(Inheritable));
        // What the lookup must follow: no reference of its own to the engine.
        Assert.DoesNotContain(indirect.GetReferencedAssemblies(), r => r.Name == typeof(Component).Assembly.GetName().Name);
        using var content = new TempContent()
            .Write("scenes/s.json", "{ 'name': 's', 'entities': [ { 'name': 'A', 'components': [ { 'type': 'IndirectProbe' }, { 'type': 'Probe' } ] } ] }");

        // Throws "unknown component type" for a type the lookup missed.
        new ContentLibrary(content.Folder).CheckScene("scenes/s", 0);
    }

    /// <summary>A public sealed class NAME deriving from <paramref name="baseType"/>, in a new assembly loaded from memory.</summary>
    static Assembly Emit(string assembly, string name, Type baseType)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assembly), typeof(object).Assembly);
        var type = builder.DefineDynamicModule(assembly).DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, baseType);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        image.Position = 0;
        return AssemblyLoadContext.Default.LoadFromStream(image);
    }
}

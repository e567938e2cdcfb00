/*
 * Turns parsed content files into live entity trees, for scenes and for the templates they use.
 * BuildScene and GetTemplate both call Build, which recurses through the definitions, creates
 * entities and components and only queues their field values. Finish then drains that queue
 * through SetField and Read, which convert each JSON value by the field's type, and last runs the
 * named-call checks. Each queued value carries a Site, which fixes the file its references resolve
 * in and the place named in errors. Faults found in content surface as a ContentException with
 * file, entity path and field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Peekshot.Engine;

/// <summary>
/// One load of content: builds the entity trees of a scene or a template first, then sets every field
/// (so references may point forward), then checks and binds the operations named in content.
/// Templates met on the way are built once per load and shared within it.
/// </summary>
internal sealed class ContentBuild
{
    /// <summary>Where entities come from: the scene being loaded, or plain prototypes (templates, dry runs).</summary>
    internal delegate Entity EntityFactory(string name, Transform? parent);

    /// <summary>
    /// One context is shared by all sites of one file, and each in-place use of a template gets a
    /// new one. References are looked up through it only in Finish, when its roots have been filled
    /// in.
    /// </summary>
    sealed class FileContext
    {
        public required string File;
        public bool IsTemplate;
        /// <summary>
        /// The root's name as the template file writes it. TryResolve compares against this and not
        /// the entity's current name, because a copy is renamed by the definition that uses it.
        /// </summary>
        public string RootName = "";
        public Entity? TemplateRoot;
        public readonly List<Entity> SceneRoots = new();
    }

    /// <summary>An entity as seen from one file: for error messages and for resolving paths.</summary>
    sealed record Site(FileContext Context, Entity Entity, string Path);

    /// <summary>
    /// Fields are applied in list order. Prefix goes before the field name in error messages only,
    /// so an override of Volume on "Gun:AudioSource" is reported as
    /// "override.Gun:AudioSource.Volume". The values still read from their JSON document when
    /// Finish runs, so that document must not be disposed in between.
    /// </summary>
    sealed record Assignment(Site Site, object Target, IReadOnlyList<(string Name, JsonElement Value)> Fields, string Prefix);

    readonly ContentLibrary library;
    /// <summary>
    /// Keyed by normalised path and handed on to the nested builds that GetTemplate starts. An
    /// entry can be present while its fields are still being set.
    /// </summary>
    readonly Dictionary<string, Template> templates;
    readonly EntityFactory create;
    /// <summary>
    /// Order matters: when two assignments set the same field of a component, the later one wins,
    /// which is how overrides beat the template's values.
    /// </summary>
    readonly List<Assignment> assignments = new();
    // The site whose file last set each component's fields: operations named there resolve from it.
    readonly Dictionary<Component, Site> componentSites = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The keys of the templates being expanded at this moment, outermost first; BuildFromTemplate
    /// uses it as a stack to detect cycles.
    /// </summary>
    readonly List<string> inPlaceTemplates = new();

    internal ContentBuild(ContentLibrary library, Dictionary<string, Template> templates, EntityFactory create)
    {
        this.library = library;
        this.templates = templates;
        this.create = create;
    }

    /// <summary>
    /// Fits EntityFactory, so GetTemplate can pass it to a nested build in place of the scene's own
    /// factory.
    /// </summary>
    internal static Entity CreatePrototype(string name, Transform? parent)
    {
        var e = new Entity(name) { state = EntityState.Prototype };
        if (parent != null) e.Transform.SetParent(parent, false);
        return e;
    }

    /// <summary>Builds every root entity of a scene file; returns the roots.</summary>
    public IReadOnlyList<Entity> BuildScene(ContentFile file)
    {
        var ctx = new FileContext { File = file.Path };
        foreach (var def in file.Roots) ctx.SceneRoots.Add(Build(def, null, ctx).Entity);
        // Must wait until every root is in SceneRoots, since a field of the first root may refer
        // to the last one by name.
        Finish();
        return ctx.SceneRoots;
    }

    /// <summary>The template at the path, built as prototypes once per load.</summary>
    public Template GetTemplate(string path, string file, string? entity, string? field)
    {
        var key = library.NormalizePath(path, file, entity, field);
        if (templates.TryGetValue(key, out var t)) return t;
        var tf = library.GetFile(key, file, entity, field, "no template file");
        if (tf.IsScene) throw new ContentException(file, entity, field, $"'{key}' is a scene, not a template");
        // A separate build with its own queue is needed because this method is reached from a
        // field reader while the calling build is looping over its assignments in Finish; adding
        // to that list would make the loop throw.
        var build = new ContentBuild(library, templates, CreatePrototype);
        var ctx = new FileContext { File = tf.Path, IsTemplate = true, RootName = tf.Roots[0].Name };
        var root = build.Build(tf.Roots[0], null, ctx);
        ctx.TemplateRoot = root.Entity;
        var template = new Template(ContentLibrary.WithoutExtension(key), root.Entity) { PoolKey = key };
        // Registered before its fields are set, so a template may refer to itself (a spawner of its own kind).
        templates[key] = template;
        // If setting the fields fails, the entry is taken out again, so a later lookup of this key
        // does not return a half-filled template.
        try { build.Finish(); }
        catch { templates.Remove(key); throw; }
        return template;
    }

    // ---------------- phase 1: entities and components ----------------

    Site Build(EntityDef def, Transform? parent, FileContext ctx)
    {
        // A use of a template takes its root entity from the other file, so create is not called
        // for this definition itself.
        if (def.Template != null) return BuildFromTemplate(def, parent, ctx);
        var e = create(def.Name, parent);
        var site = new Site(ctx, e, def.Path);
        ApplyHeader(e, def);
        // Queues this entity's fields ahead of its children's, as the recursion below runs parent
        // first.
        AddComponents(site, def);
        foreach (var child in def.Children) Build(child, e.Transform, ctx);
        return site;
    }

    /// <summary>
    /// Builds the template's tree under the parent, then lays the using definition's header,
    /// overrides, extra components and children over it. The template's own assignments are queued
    /// first: if it sets Volume to 0.5 and the override says 0.8, Finish writes both in turn and
    /// 0.8 stays.
    /// </summary>
    Site BuildFromTemplate(EntityDef def, Transform? parent, FileContext ctx)
    {
        var key = library.NormalizePath(def.Template!, ctx.File, def.Path, "template");
        // Without this test a cycle would recurse without end. If A holds B and B holds A, the
        // list is [A, B] when A comes up again, and the load stops here.
        if (inPlaceTemplates.Contains(key))
            throw new ContentException(ctx.File, def.Path, "template", $"template '{key}' contains itself");
        var tf = library.GetFile(key, ctx.File, def.Path, "template", "no template file");
        if (tf.IsScene) throw new ContentException(ctx.File, def.Path, "template", $"'{key}' is a scene, not a template");
        // The copy is built from the template's own data: at load time no hook has run, so this equals a copy of
        // the prototype, and references inside the copy resolve to the copy itself.
        inPlaceTemplates.Add(key);
        var tctx = new FileContext { File = tf.Path, IsTemplate = true, RootName = tf.Roots[0].Name };
        var inner = Build(tf.Roots[0], parent, tctx);
        tctx.TemplateRoot = inner.Entity;
        // Taken off once the copy's tree is complete, so the same template may be used again
        // beside this one, just not inside itself.
        inPlaceTemplates.Remove(key);

        var e = inner.Entity;
        e.Name = def.Name;
        // Second header pass for this entity: the template root's own header was applied inside
        // Build, and only the values this definition states replace it.
        ApplyHeader(e, def);
        var site = new Site(ctx, e, def.Path);
        foreach (var (target, fields) in def.Overrides)
        {
            var component = FindOverrideTarget(site, target);
            var list = new List<(string, JsonElement)>();
            foreach (var p in fields.EnumerateObject()) list.Add((p.Name, p.Value));
            // Values written in this file resolve relative paths from the component's own entity.
            int colon = target.LastIndexOf(':');
            // Used in error messages. For a definition at "Player", target "Gun:AudioSource" gives
            // "Player/Gun", and a plain "AudioSource", which has no colon, gives "Player".
            var holderPath = colon <= 0 ? def.Path : def.Path + "/" + target[..colon];
            assignments.Add(new Assignment(new Site(ctx, component.Entity, holderPath), component, list, "override." + target + "."));
        }
        // Comes after the overrides have been matched, so an override can only find components the
        // template itself brought, not those added by this definition.
        AddComponents(site, def);
        foreach (var child in def.Children) Build(child, e.Transform, ctx);
        return site;
    }

    /// <summary>
    /// Splits the target at its last colon into a child path and a type name: "Gun/Sight:Light"
    /// means Light on the child "Gun/Sight". Without a colon the whole text is a type on the
    /// template's root.
    /// </summary>
    Component FindOverrideTarget(Site site, string target)
    {
        int colon = target.LastIndexOf(':');
        string path = colon < 0 ? "" : target[..colon];
        string typeName = colon < 0 ? target : target[(colon + 1)..];
        string field = "override." + target;
        var type = library.Types.Find(typeName, out var problem)
            ?? throw new ContentException(site.Context.File, site.Path, field, problem!);
        var holder = path.Length == 0 ? site.Entity.Transform : site.Entity.Transform.Find(path);
        if (holder == null) throw new ContentException(site.Context.File, site.Path, field, $"the template has no child '{path}'");
        return holder.Entity.GetComponent(type)
            ?? throw new ContentException(site.Context.File, site.Path, field, $"no {typeName} on '{holder.Entity.Path}'");
    }

    /// <summary>
    /// Writes only what the definition states and leaves the rest alone. That lets it run twice on
    /// a template copy, with unstated values keeping what the template gave.
    /// </summary>
    static void ApplyHeader(Entity e, EntityDef def)
    {
        if (def.Tag != null) e.Tag = def.Tag;
        if (def.Active is bool a) e.SetActive(a);
        if (def.Position is { } p) e.Transform.LocalPosition = p;
        if (def.Rotation is { } r) e.Transform.LocalRotation = MathX.Euler(r);
        if (def.Scale is { } s) e.Transform.LocalScale = s;
    }

    void AddComponents(Site site, EntityDef def)
    {
        for (int i = 0; i < def.Components.Count; i++)
        {
            var cd = def.Components[i];
            string field = $"components[{i}]";
            var type = library.Types.Find(cd.Type, out var problem)
                ?? throw new ContentException(site.Context.File, site.Path, field, problem!);
            // Tested up front because Activator needs a concrete type with a public parameterless
            // constructor, and this way the error can name the content entry.
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
                throw new ContentException(site.Context.File, site.Path, field, $"component type '{cd.Type}' cannot be created from content");
            Component c;
            try { c = (Component)Activator.CreateInstance(type)!; }
            catch (TargetInvocationException ex)
            {
                // Activator wraps whatever a constructor throws, so the useful message is in the
                // inner exception.
                throw new ContentException(site.Context.File, site.Path, field, $"{cd.Type} could not be created: {ex.InnerException?.Message}");
            }
            // Attached now, not in Finish, so that overrides and references to this component can
            // find it on its entity.
            site.Entity.AddComponent(c);
            assignments.Add(new Assignment(site, c, cd.Fields, ""));
        }
    }

    // ---------------- phase 2 and 3: fields, then operations ----------------

    void Finish()
    {
        foreach (var a in assignments)
        {
            // An override for a template's component comes later in the queue and replaces the
            // site, even if it sets a single field.
            if (a.Target is Component c) componentSites[c] = a.Site;
            foreach (var (name, value) in a.Fields) SetField(a.Site, a.Target, name, value, a.Prefix + name);
        }
        assignments.Clear();
        // Starts only when all queued fields are set, as a check may read other fields or
        // components. The resolver handed over takes paths without the "@" and returns null for no
        // match instead of throwing.
        foreach (var (component, site) in componentSites)
            if (component is INamedCalls named)
                named.CheckNamedCalls(new NamedCallSite(site.Context.File, site.Path, site.Entity, path => TryResolve(path, site)));
    }

    /// <summary>
    /// Handles one named field of a component or, through ReadObject, of a nested object. The
    /// fieldPath grows with the nesting, so errors point at the innermost value.
    /// </summary>
    void SetField(Site site, object target, string name, JsonElement value, string fieldPath)
    {
        var members = ComponentTypes.MembersOf(target.GetType());
        if (!members.TryGetValue(name, out var member))
            throw new ContentException(site.Context.File, site.Path, fieldPath, $"{target.GetType().Name} has no field '{name}'");
        var v = Read(member.Type, value, site, fieldPath);
        // Checks the converted value before it is stored, so one that breaks a limit never reaches
        // the target.
        if (ContentLimits.Check(member, v) is { } problem) throw new ContentException(site.Context.File, site.Path, fieldPath, problem);
        // The filter lets a ContentException through as it is, since it already names its place;
        // other failures of the setter are wrapped with this field's.
        try { member.Set(target, v); }
        catch (Exception ex) when (ex is not ContentException)
        {
            throw new ContentException(site.Context.File, site.Path, fieldPath, $"could not be set: {ex.Message}");
        }
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Wrong(...)"
    /// inside conditional expressions.
    /// </summary>
    ContentException Wrong(Site site, string field, string expected, JsonElement got) =>
        new(site.Context.File, site.Path, field, $"expected {expected}, got {ValueReader.Describe(got)}");

    /// <summary>Reads one JSON value as a field's type: by the type's own reader, else by the first family that takes it.</summary>
    delegate object? Reader(ContentBuild build, Type type, JsonElement value, Site site, string field);

    // Types whose every number must be finite: a value beyond the range would load as an infinity and later break
    // the physics step.
    static readonly HashSet<Type> finiteTypes = new()
    {
        typeof(float), typeof(double), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Material),
    };

    /// <summary>
    /// Looked up by exact type after Read has dealt with null and unwrapped Nullable. The table is
    /// static and shared by all builds, so the running build comes in as the first argument.
    /// </summary>
    static readonly Dictionary<Type, Reader> readers = new()
    {
        [typeof(string)] = static (b, _, v, s, f) => v.ValueKind == JsonValueKind.String ? v.GetString() : throw b.Wrong(s, f, "a string", v),
        [typeof(bool)] = static (b, _, v, s, f) =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw b.Wrong(s, f, "true or false", v),
        [typeof(float)] = static (b, _, v, s, f) => (float)b.Number(v, s, f),
        [typeof(double)] = static (b, _, v, s, f) => b.Number(v, s, f),
        [typeof(int)] = WholeNumber, [typeof(long)] = WholeNumber, [typeof(short)] = WholeNumber, [typeof(byte)] = WholeNumber,
        [typeof(uint)] = WholeNumber, [typeof(ulong)] = WholeNumber, [typeof(ushort)] = WholeNumber, [typeof(sbyte)] = WholeNumber,
        [typeof(Vector2)] = static (b, _, v, s, f) =>
            ValueReader.TryVector(v, 2, out var f2) ? new Vector2(f2[0], f2[1]) : throw b.Wrong(s, f, "[x, y]", v),
        [typeof(Vector3)] = static (b, _, v, s, f) =>
            ValueReader.TryVector(v, 3, out var f3) ? new Vector3(f3[0], f3[1], f3[2]) : throw b.Wrong(s, f, "[x, y, z]", v),
        [typeof(Vector4)] = static (b, _, v, s, f) =>
            ValueReader.TryVector(v, 4, out var f4) ? new Vector4(f4[0], f4[1], f4[2], f4[3]) : throw b.Wrong(s, f, "[x, y, z, w]", v),
        [typeof(Quaternion)] = static (b, _, v, s, f) =>
            ValueReader.TryVector(v, 3, out var e3) ? MathX.Euler(e3[0], e3[1], e3[2]) : throw b.Wrong(s, f, "Euler degrees [x, y, z]", v),
        [typeof(Color)] = static (b, _, v, s, f) =>
            ValueReader.TryColor(v, out var col) ? col : throw b.Wrong(s, f, "a colour ([r, g, b], [r, g, b, a] or \"#rrggbb\")", v),
        [typeof(Material)] = static (b, _, v, s, f) => b.ReadMaterial(v, s, f),
        [typeof(Entity)] = static (b, _, v, s, f) => b.ReadReference(v, s, f),
        [typeof(Transform)] = static (b, _, v, s, f) => b.ReadReference(v, s, f).Transform,
        [typeof(Template)] = static (b, _, v, s, f) =>
            v.ValueKind == JsonValueKind.String ? b.GetTemplate(v.GetString()!, s.Context.File, s.Path, f) : throw b.Wrong(s, f, "a template path", v),
        [typeof(AudioClip)] = static (b, _, v, s, f) =>
        {
            if (v.ValueKind != JsonValueKind.String) throw b.Wrong(s, f, "a sound path", v);
            var path = b.library.NormalizeAssetPath(v.GetString()!, s.Context.File, s.Path, f);
            // The name is the file name alone: a path ending in "sounds/shot.wav" gives a clip
            // named "shot" that keeps the whole path as its File.
            return new AudioClip(Path.GetFileNameWithoutExtension(path), path);
        },
    };

    // Kinds of type without a reader of their own, tried in order.
    static readonly (Func<Type, bool> Takes, Reader Read)[] families =
    {
        (static t => t.IsEnum, ReadEnum),
        (static t => typeof(Component).IsAssignableFrom(t), ReadComponent),
        (static t => ContentReference.HandleTarget(t) != null, ReadHandle),
        (static t => ContentLibrary.AssetLoader(t) != null, ReadAsset),
        (static t => t.IsArray && t.GetArrayRank() == 1, ReadArray),
        (static t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), ReadList),
        (static t => t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object),
            ReadObject),
    };

    /// <summary>
    /// Central conversion, called again for array items, list items and object fields. The order is
    /// null, then the finite check, then an exact reader, then the families.
    /// </summary>
    object? Read(Type t, JsonElement v, Site site, string field)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and for Nullable ones. A handle that is a value
            // type becomes an empty instance below, and any other value type, such as int, is
            // refused.
            if (!t.IsValueType || underlying != null) return null;
            if (ContentReference.HandleTarget(t) != null) return Activator.CreateInstance(t);
            throw Wrong(site, field, TypeWords(t), v);
        }
        if (underlying != null) t = underlying;
        if (finiteTypes.Contains(t))
        {
            // Float-based types are tested at float range: 1e39 is a finite double but would turn
            // into infinity as a float. A negative result means no bad number was found.
            int bad = ValueReader.NonFinite(v, asFloat: t != typeof(double));
            if (bad >= 0)
            {
                // Points at the offending element where there is one: [0, 1e39, 0] in a field
                // "Offset" is reported as "Offset[1]".
                bool inArray = v.ValueKind == JsonValueKind.Array;
                throw Wrong(site, inArray ? $"{field}[{bad}]" : field, "a finite number", inArray ? v[bad] : v);
            }
        }
        if (readers.TryGetValue(t, out var reader)) return reader(this, t, v, site, field);
        // The first match wins, so the order of the table counts: ReadObject stands last because
        // its test would also accept a concrete component type or a List.
        foreach (var (takes, read) in families)
            if (takes(t)) return read(this, t, v, site, field);
        throw new ContentException(site.Context.File, site.Path, field, $"a field of type {t.Name} cannot be set from content");
    }

    /// <summary>
    /// The kind is tested first because GetDouble throws its own exception, without file or field,
    /// on anything but a number.
    /// </summary>
    double Number(JsonElement v, Site site, string field) =>
        v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Wrong(site, field, "a number", v);

    static object WholeNumber(ContentBuild b, Type t, JsonElement v, Site site, string field)
    {
        // TryGetInt64 fails on fractions such as 1.5 and on numbers outside the range of long,
        // which also bounds what a ulong field can take.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long l)) throw b.Wrong(site, field, "a whole number", v);
        // Narrows to the field's type with a range check: 300 for a byte or -1 for a uint
        // overflows and is reported as not fitting.
        try { return Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw b.Wrong(site, field, $"a whole number that fits {t.Name}", v); }
    }

    static object ReadEnum(ContentBuild b, Type t, JsonElement v, Site site, string field)
    {
        // The exact name is required before parsing, since Enum.Parse alone would also accept
        // numbers in text, such as "3", and comma-separated names.
        if (v.ValueKind == JsonValueKind.String && Enum.GetNames(t).Contains(v.GetString()!, StringComparer.Ordinal))
            return Enum.Parse(t, v.GetString()!, ignoreCase: false);
        throw b.Wrong(site, field, $"one of {string.Join(", ", Enum.GetNames(t).Select(n => '"' + n + '"'))}", v);
    }

    Entity ReadReference(JsonElement v, Site site, string field) =>
        v.ValueKind == JsonValueKind.String ? ResolveReference(v.GetString()!, site, field) : throw Wrong(site, field, "a reference \"@path\"", v);

    static object ReadComponent(ContentBuild b, Type t, JsonElement v, Site site, string field)
    {
        // Refuses anything but a string, so the GetString call in the message below cannot fail.
        var e = b.ReadReference(v, site, field);
        return e.GetComponent(t) ?? throw new ContentException(site.Context.File, site.Path, field, $"no {t.Name} on '{e.Path}' ({v.GetString()})");
    }

    // A kept reference is written as the reference it keeps.
    static object ReadHandle(ContentBuild b, Type t, JsonElement v, Site site, string field) =>
        Activator.CreateInstance(t, b.Read(ContentReference.HandleTarget(t)!, v, site, field))!;

    /// <summary>
    /// Chosen only when AssetLoader gives a loader for the type, which is why the result is used
    /// below without a null test.
    /// </summary>
    static object? ReadAsset(ContentBuild b, Type t, JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw b.Wrong(site, field, $"a path to a {t.Name}", v);
        var path = b.library.NormalizeAssetPath(v.GetString()!, site.Context.File, site.Path, field);
        return b.library.LoadAsset(t, ContentLibrary.AssetLoader(t)!, path, site.Context.File, site.Path, field);
    }

    static object ReadArray(ContentBuild b, Type t, JsonElement v, Site site, string field)
    {
        var et = t.GetElementType()!;
        if (v.ValueKind != JsonValueKind.Array) throw b.Wrong(site, field, "an array", v);
        var arr = Array.CreateInstance(et, v.GetArrayLength());
        int i = 0;
        // Each item goes back through Read, so nested arrays and objects work, and the index is
        // added to the field path for errors.
        foreach (var item in v.EnumerateArray()) { arr.SetValue(b.Read(et, item, site, $"{field}[{i}]"), i); i++; }
        return arr;
    }

    static object ReadList(ContentBuild b, Type t, JsonElement v, Site site, string field)
    {
        var et = t.GetGenericArguments()[0];
        if (v.ValueKind != JsonValueKind.Array) throw b.Wrong(site, field, "an array", v);
        // The argument is the starting capacity, not a count: the list begins empty and an empty
        // JSON array leaves it so.
        var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
        int i = 0;
        foreach (var item in v.EnumerateArray()) list.Add(b.Read(et, item, site, $"{field}[{i++}]"));
        return list;
    }

    static object ReadObject(ContentBuild b, Type t, JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.Object) throw b.Wrong(site, field, $"an object of {t.Name} fields", v);
        // Starts from a new instance, so fields the JSON does not mention keep the values the
        // constructor gave them.
        var obj = Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject()) b.SetField(site, obj, p.Name, p.Value, field + "." + p.Name);
        return obj;
    }

    /// <summary>
    /// Used only when null is given for a plain value type. bool, float and double are tested
    /// before IsPrimitive because they are primitives too and would be called whole numbers.
    /// </summary>
    static string TypeWords(Type t) =>
        t == typeof(bool) ? "true or false" : t == typeof(float) || t == typeof(double) ? "a number"
        : t.IsPrimitive ? "a whole number" : "a value of " + t.Name;

    Material ReadMaterial(JsonElement v, Site site, string field)
    {
        // The short form: a bare colour sets only the colour. Anything else must be an object,
        // whose keys are matched with exact case.
        if (ValueReader.TryColor(v, out var c)) return new Material(c);
        if (v.ValueKind != JsonValueKind.Object) throw Wrong(site, field, "a colour or { \"color\": ..., \"emission\": ..., \"unlit\": ... }", v);
        var m = new Material();
        foreach (var p in v.EnumerateObject())
        {
            string f = field + "." + p.Name;
            switch (p.Name)
            {
                case "color": m.Color = (Color)Read(typeof(Color), p.Value, site, f)!; break;
                // Read refuses null for float and bool, so these casts never unbox a null.
                case "emission": m.Emission = (float)Read(typeof(float), p.Value, site, f)!; break;
                case "unlit": m.Unlit = (bool)Read(typeof(bool), p.Value, site, f)!; break;
                default: throw new ContentException(site.Context.File, site.Path, f, "Material has no field '" + p.Name + "'");
            }
        }
        return m;
    }

    // ---------------- references ----------------

    /// <summary>"@Root/Child" from the file's roots, "@./Child" from the holder, "@.." its parent, "@../Sibling".</summary>
    Entity ResolveReference(string text, Site site, string field)
    {
        // At least one character must follow the "@". This method turns a failed lookup into an
        // error, whereas TryResolve reports it as null.
        if (text.Length < 2 || text[0] != '@')
            throw new ContentException(site.Context.File, site.Path, field, $"expected a reference \"@path\", got \"{text}\"");
        return TryResolve(text[1..], site)
            ?? throw new ContentException(site.Context.File, site.Path, field, $"no entity at '{text}'");
    }

    static Entity? TryResolve(string path, Site site)
    {
        var parts = path.Split('/');
        Entity? e;
        int start = 1;
        // The first part picks the starting entity and the loop walks the rest: "../Gun/Sight"
        // starts at the holder's parent, then goes to Gun, then Sight. In a template the only name
        // that can start a path is its root's; in a scene, the first root with that name is taken.
        if (parts[0] == ".") e = site.Entity;
        else if (parts[0] == "..") e = site.Entity.Transform.Parent?.Entity;
        else if (site.Context.IsTemplate) e = parts[0] == site.Context.RootName ? site.Context.TemplateRoot : null;
        else e = site.Context.SceneRoots.FirstOrDefault(r => r.Name == parts[0]);
        // Stops at the first step that finds nothing, such as ".." on an entity without a parent,
        // and null is returned.
        for (int i = start; i < parts.Length && e != null; i++)
        {
            var part = parts[i];
            // Empty and "." parts stay on the same entity, so "Player//Gun" and "Player/./Gun"
            // both mean "Player/Gun".
            if (part.Length == 0 || part == ".") continue;
            e = part == ".." ? e.Transform.Parent?.Entity : e.Transform.Find(part)?.Entity;
        }
        return e;
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;

namespace Peekshot.Engine;

/// <summary>
/// The component types a level maker can place, their content fields and the docs written on them: the source of
/// the content's JSON Schema (for editor completion and checking) and of the component reference, so both say what
/// the loader reads. Docs come from the XML files the compiler writes beside the assemblies.
/// </summary>
public sealed class ContentReference
{
    readonly Dictionary<string, string> docs = new(StringComparer.Ordinal);

    /// <summary>Every creatable component type of the assemblies, by name.</summary>
    public IReadOnlyList<Type> Components { get; }

    /// <summary>The components of the assemblies (the engine's own always among them), with the docs found beside each.</summary>
    public ContentReference(IEnumerable<Assembly> assemblies)
    {
        var list = new List<Type>();
        var all = assemblies.Append(typeof(Component).Assembly).Distinct().ToList();
        foreach (var asm in all)
        {
            foreach (var t in asm.GetTypes())
                if (t.IsPublic && t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t)
                    && t.GetConstructor(Type.EmptyTypes) != null)
                    list.Add(t);
            LoadDocs(asm);
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        Components = list;
    }

    void LoadDocs(Assembly asm)
    {
        // Beside the program, not asm.Location: a single-file download has no assembly paths.
        var xml = Path.Combine(AppContext.BaseDirectory, asm.GetName().Name + ".xml");
        if (!File.Exists(xml)) return;
        foreach (var m in XDocument.Load(xml).Descendants("member"))
        {
            var summary = m.Element("summary");
            if (summary == null) continue;
            docs[(string)m.Attribute("name")!] = Flatten(summary);
        }
    }

    // The summary as one line: references by their short name, whitespace folded.
    static string Flatten(XElement e)
    {
        var sb = new StringBuilder();
        foreach (var node in e.Nodes())
        {
            if (node is XText text) sb.Append(text.Value);
            else if (node is XElement el)
            {
                var cref = (string?)el.Attribute("cref") ?? (string?)el.Attribute("name") ?? (string?)el.Attribute("langword");
                if (cref != null)
                {
                    var name = cref.Contains(':') ? cref[(cref.IndexOf(':') + 1)..] : cref;
                    int paren = name.IndexOf('(');
                    if (paren >= 0) name = name[..paren];
                    sb.Append('`').Append(name[(name.LastIndexOf('.') + 1)..]).Append('`');
                }
                else sb.Append(Flatten(el));
            }
        }
        return string.Join(' ', sb.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The summary written on a type, or "".</summary>
    public string DocOf(Type t) => docs.GetValueOrDefault("T:" + t.FullName!.Replace('+', '.'), "");

    /// <summary>The summary written on a member (on the type that declares it), or "".</summary>
    public string DocOf(MemberInfo m)
    {
        var owner = m.DeclaringType!.FullName!.Replace('+', '.');
        return docs.GetValueOrDefault((m is FieldInfo ? "F:" : "P:") + owner + "." + m.Name, "");
    }

    /// <summary>The fields content can set on the type, in declaration order, base types first.</summary>
    public static List<(string Name, Type Type, MemberInfo Member)> FieldsOf(Type t)
    {
        var chain = new List<Type>();
        for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType) chain.Insert(0, tt);
        var members = ComponentTypes.MembersOf(t);
        var list = new List<(string, Type, MemberInfo)>();
        foreach (var tt in chain)
            foreach (var m in tt.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
                if (m is FieldInfo or PropertyInfo && members.TryGetValue(m.Name, out var cm) && ((MemberInfo?)cm.Field ?? cm.Property) == m)
                    list.Add((m.Name, cm.Type, m));
        return list;
    }

    /// <summary>The other components this one expects on its entity (from its <see cref="ExpectsAttribute"/>).</summary>
    public static IReadOnlyList<Type> ExpectedBy(Type t) => t.GetCustomAttribute<ExpectsAttribute>(true)?.Components ?? Array.Empty<Type>();

    // ---------------- values as content writes them ----------------

    /// <summary>How content writes a value of the type, in a few words ("[x, y, z]", "a reference \"@path\"").</summary>
    public static string Form(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) return Form(u) + " or null";
        if (HandleTarget(t) is { } kept) return Form(kept);
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "true / false";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t.IsPrimitive) return "whole number";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t).Select(n => '"' + n + '"'));
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z]";
        if (t == typeof(Color)) return "colour";
        if (t == typeof(Material)) return "colour or material";
        if (t == typeof(Entity)) return "\"@path\"";
        if (t == typeof(Transform)) return "\"@path\" (its transform)";
        if (typeof(Component).IsAssignableFrom(t)) return $"\"@path\" (its {t.Name})";
        if (t == typeof(Template)) return "template path";
        if (t == typeof(AudioClip)) return "sound path";
        if (ContentLibrary.AssetLoader(t) != null) return $"{t.Name} path";
        if (ElementOf(t) is { } et) return "array of " + Form(et);
        return $"object of {t.Name} fields";
    }

    /// <summary>The type a <see cref="Handle{T}"/> keeps, or null when the type is not a handle.</summary>
    public static Type? HandleTarget(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Handle<>) ? t.GetGenericArguments()[0] : null;

    static Type? ElementOf(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>The value a fresh instance holds, as content would write it; null when there is nothing worth saying.</summary>
    public static JsonNode? DefaultOf(object instance, MemberInfo m)
    {
        object? v;
        try { v = m is FieldInfo f ? f.GetValue(instance) : ((PropertyInfo)m).GetValue(instance); }
        catch (TargetInvocationException) { return null; }
        return v switch
        {
            null => null,
            string s => s,
            bool b => b,
            float f => Short(f),
            double d => d,
            int i => i,
            long l => l,
            byte b => (int)b,
            Enum e => e.ToString(),
            Vector2 v2 => new JsonArray(Short(v2.X), Short(v2.Y)),
            Vector3 v3 => new JsonArray(Short(v3.X), Short(v3.Y), Short(v3.Z)),
            Vector4 v4 => new JsonArray(Short(v4.X), Short(v4.Y), Short(v4.Z), Short(v4.W)),
            Color c => new JsonArray(Short(c.R), Short(c.G), Short(c.B), Short(c.A)),
            IList { Count: 0 } => new JsonArray(),
            _ => null,
        };
    }

    // A float as it is written (0.15, not 0.15000000596).
    static double Short(float f) => double.Parse(f.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>
    /// The operations content can call by name on the type (path events take one number, buttons and animation
    /// events none): its own public methods of those shapes.
    /// </summary>
    public static List<MethodInfo> OperationsOf(Type t)
    {
        var list = new List<MethodInfo>();
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
        {
            if (m.IsSpecialName || m.IsGenericMethodDefinition || m.GetBaseDefinition().DeclaringType != t) continue;
            if (m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator<Wait>)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(float))) list.Add(m);
        }
        return list;
    }

    /// <summary>The summary written on a method, or "".</summary>
    public string DocOf(MethodInfo m)
    {
        var ps = m.GetParameters();
        var key = "M:" + m.DeclaringType!.FullName!.Replace('+', '.') + "." + m.Name + (ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => p.ParameterType.FullName)) + ")");
        return docs.GetValueOrDefault(key, "");
    }

    /// <summary>What the field's attributes allow beyond its form ("above 0"), or "".</summary>
    public static string LimitOf(MemberInfo m) => ContentLimits.Of(m) switch
    {
        ContentLimits.Limit.Positive => "above 0",
        ContentLimits.Limit.NotNegative => "0 or more",
        _ => "",
    };

    // ---------------- the schema ----------------

    /// <summary>The JSON Schema of scene and template files: a scene has "entities", a template is one entity.</summary>
    public JsonObject ContentSchema()
    {
        var defs = new JsonObject();
        // Each component's fields apply when its "type" matches, so an editor completes the fields of the type written.
        var componentRefs = new JsonArray();
        foreach (var t in Components)
        {
            defs["c." + t.Name] = ComponentSchema(t);
            componentRefs.Add(Ref("c." + t.Name));
        }
        defs["component"] = new JsonObject
        {
            ["description"] = "A component: \"type\" names its class, the other keys set its public fields by exact name.",
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = new JsonArray(Components.Select(c => (JsonNode)c.Name).ToArray()) } },
            ["allOf"] = componentRefs,
        };
        defs["entity"] = EntitySchema();
        defs["scene"] = new JsonObject
        {
            ["type"] = "object",
            ["additionalProperties"] = false,
            ["required"] = new JsonArray("entities"),
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["name"] = Described(new JsonObject { ["type"] = "string" }, "The scene's name; a level is named by its build index (\"2\" for level 1). Default: the file's name."),
                ["entities"] = Described(new JsonObject { ["type"] = "array", ["items"] = Ref("entity") }, "The root entities."),
            },
        };
        return new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = "Peekshot scene or template",
            ["description"] = "A scene file (scenes/*.json: \"name\" and \"entities\") or a template file (templates/*.json: one entity). Generated from the component types; do not edit by hand.",
            ["if"] = new JsonObject { ["type"] = "object", ["required"] = new JsonArray("entities") },
            ["then"] = Ref("scene"),
            ["else"] = Ref("entity"),
            ["$defs"] = defs,
        };
    }

    static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };

    static JsonObject Described(JsonObject schema, string doc)
    {
        if (doc.Length > 0) schema["description"] = doc;
        return schema;
    }

    JsonObject EntitySchema()
    {
        var vec = ValueSchema(typeof(Vector3));
        return new JsonObject
        {
            ["type"] = "object",
            ["additionalProperties"] = false,
            ["required"] = new JsonArray("name"),
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["name"] = Described(new JsonObject { ["type"] = "string", ["minLength"] = 1, ["maxLength"] = ContentParser.MaxNameLength, ["pattern"] = "^(?!\\.{1,2}$)(?!@)(?!\\s)(?!.*\\s$)[^/]+$" },
                    "One step of an entity path: no '/', not '.' or '..', no leading '@', no padding spaces; unique among its siblings."),
                ["tag"] = Described(new JsonObject { ["type"] = "string" }, "Tag that code finds the entity by (\"Player\", \"ENEMY\", \"MainCamera\"). Default \"Untagged\"."),
                ["active"] = Described(new JsonObject { ["type"] = "boolean" }, "Whether the entity starts active. Default true."),
                ["position"] = Described(vec.DeepClone().AsObject(), "Local position in metres. Default [0, 0, 0]."),
                ["rotation"] = Described(vec.DeepClone().AsObject(), "Local rotation, Euler degrees applied z, then x, then y. Default [0, 0, 0]."),
                ["scale"] = Described(vec.DeepClone().AsObject(), "Local scale. Default [1, 1, 1]."),
                ["template"] = Described(new JsonObject { ["type"] = "string" }, "Start from a copy of this template (\"templates/crate\"); its root becomes this entity."),
                ["override"] = Described(new JsonObject { ["type"] = "object", ["additionalProperties"] = new JsonObject { ["type"] = "object" } },
                    "Only with \"template\": field values for components inside the copy, by \"Type\" (on the root) or \"child/path:Type\"."),
                ["components"] = Described(new JsonObject { ["type"] = "array", ["items"] = Ref("component") }, "Components added to the entity (after a template's own)."),
                ["children"] = Described(new JsonObject { ["type"] = "array", ["items"] = Ref("entity") }, "Child entities."),
            },
        };
    }

    JsonObject ComponentSchema(Type t)
    {
        var props = new JsonObject { ["type"] = new JsonObject { ["const"] = t.Name } };
        object? instance = null;
        try { instance = Activator.CreateInstance(t); }
        catch (TargetInvocationException) { }
        foreach (var (name, type, member) in FieldsOf(t))
        {
            var s = ValueSchema(type);
            ApplyLimit(s, member);
            var doc = DocOf(member);
            if (instance != null && DefaultOf(instance, member) is { } d)
            {
                s["default"] = d;
            }
            if (doc.Length > 0) s["description"] = doc;
            props[name] = s;
        }
        var schema = new JsonObject
        {
            ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = t.Name } } },
            ["then"] = new JsonObject { ["properties"] = props, ["additionalProperties"] = false },
        };
        var tdoc = DocOf(t);
        if (tdoc.Length > 0) schema["description"] = tdoc;
        return schema;
    }

    static void ApplyLimit(JsonObject s, MemberInfo m)
    {
        var limit = ContentLimits.Of(m);
        if (limit == ContentLimits.Limit.None) return;
        var target = s["type"]?.GetValue<string>() == "array" && s["items"] is JsonObject items ? items : s;
        if (limit == ContentLimits.Limit.Positive) target["exclusiveMinimum"] = 0;
        else target["minimum"] = 0;
    }

    static JsonObject NumberArray(int n) => new()
    {
        ["type"] = "array",
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = n,
        ["maxItems"] = n,
    };

    static JsonObject ColourSchema() => new()
    {
        ["anyOf"] = new JsonArray(
            new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 3, ["maxItems"] = 4 },
            new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" }),
    };

    /// <summary>The schema of a value of the field type, as the content reader reads it.</summary>
    public static JsonObject ValueSchema(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) return new JsonObject { ["anyOf"] = new JsonArray(ValueSchema(u), new JsonObject { ["type"] = "null" }) };
        if (t == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "null") };
        if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (t == typeof(float) || t == typeof(double)) return new JsonObject { ["type"] = "number" };
        if (t.IsPrimitive) return new JsonObject { ["type"] = "integer" };
        if (t.IsEnum) return new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(t).Select(n => (JsonNode)n).ToArray()) };
        if (t == typeof(Vector2)) return NumberArray(2);
        if (t == typeof(Vector3) || t == typeof(Quaternion)) return NumberArray(3);
        if (t == typeof(Vector4)) return NumberArray(4);
        if (t == typeof(Color)) return ColourSchema();
        if (t == typeof(Material))
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(ColourSchema(), new JsonObject
                {
                    ["type"] = "object",
                    ["additionalProperties"] = false,
                    ["properties"] = new JsonObject
                    {
                        ["color"] = ColourSchema(),
                        ["emission"] = new JsonObject { ["type"] = "number", ["description"] = "Glow, 0 (none) to 1." },
                        ["unlit"] = new JsonObject { ["type"] = "boolean", ["description"] = "Drawn in its own colour, without light." },
                    },
                }),
            };
        if (t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || HandleTarget(t) != null)
            return new JsonObject { ["type"] = new JsonArray("string", "null"), ["pattern"] = "^@" };
        if (t == typeof(Template) || t == typeof(AudioClip) || ContentLibrary.AssetLoader(t) != null)
            return new JsonObject { ["type"] = new JsonArray("string", "null") };
        if (ElementOf(t) is { } et) return new JsonObject { ["type"] = "array", ["items"] = ValueSchema(et) };
        var props = new JsonObject();
        foreach (var (name, type, member) in FieldsOf(t))
        {
            var s = ValueSchema(type);
            ApplyLimit(s, member);
            props[name] = s;
        }
        return new JsonObject { ["type"] = "object", ["additionalProperties"] = false, ["properties"] = props };
    }

    /// <summary>The JSON Schema of the build list, content/build.json.</summary>
    public static JsonObject BuildListSchema()
    {
        var paths = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "string" } };
        return new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = "Peekshot build list",
            ["type"] = "object",
            ["additionalProperties"] = false,
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["scenes"] = Described(paths.DeepClone().AsObject(), "Scene paths; a scene's position is its build index (level N sits at N + 1). Generated levels follow the last one."),
                ["named"] = Described(paths.DeepClone().AsObject(), "Scenes reached by name only."),
            },
        };
    }

    /// <summary>The JSON Schema of animation set files, content/animations/*.json, key by key as the reader takes them.</summary>
    public static JsonObject AnimationSetSchema()
    {
        JsonObject Obj(JsonObject props, params string[] required)
        {
            var o = new JsonObject { ["type"] = "object", ["additionalProperties"] = false, ["properties"] = props };
            if (required.Length > 0) o["required"] = new JsonArray(required.Select(r => (JsonNode)r).ToArray());
            return o;
        }
        JsonObject Num(string doc, bool positive = false, bool notNegative = false)
        {
            var n = new JsonObject { ["type"] = "number", ["description"] = doc };
            if (positive) n["exclusiveMinimum"] = 0;
            if (notNegative) n["minimum"] = 0;
            return n;
        }
        JsonObject Str(string doc) => new() { ["type"] = "string", ["description"] = doc };
        JsonObject Arr(JsonNode items) => new() { ["type"] = "array", ["items"] = items };
        var key = Obj(new JsonObject
        {
            ["t"] = Num("Seconds into the clip; keys go in time order.", notNegative: true),
            ["pos"] = Described(NumberArray(3), "Local position of the part, metres; left out keeps the rest position."),
            ["rot"] = Described(NumberArray(3), "Local rotation of the part, Euler degrees (z, then x, then y)."),
        });
        var ev = Obj(new JsonObject
        {
            ["call"] = Str("Operation (no argument) called on the character's components."),
            ["time"] = Num("Seconds into the clip.", notNegative: true),
            ["at"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1, ["description"] = "Fraction of the clip's length, 0 to 1." },
        }, "call");
        var clip = Obj(new JsonObject
        {
            ["name"] = Str("The clip's name, unique in the set."),
            ["loop"] = new JsonObject { ["type"] = "boolean", ["description"] = "Loops; default true." },
            ["length"] = Num("Length in seconds; left out takes the time of the last key.", positive: true),
            ["tracks"] = new JsonObject { ["type"] = "object", ["description"] = "Keys by rig part path under the character (\"Rig/Hips/Spine\").", ["additionalProperties"] = Arr(key) },
            ["events"] = Arr(ev),
        }, "name");
        var state = new JsonObject
        {
            ["anyOf"] = new JsonArray(Str("A state playing the clip of this name."), Obj(new JsonObject
            {
                ["name"] = Str("The state's name, unique in the set."),
                ["clip"] = Str("The clip it plays; default the state's name."),
                ["speed"] = Num("Playback speed; default 1."),
            }, "name")),
        };
        var transition = Obj(new JsonObject
        {
            ["from"] = new JsonObject { ["anyOf"] = new JsonArray(Str("A state, or \"any\"."), Arr(new JsonObject { ["type"] = "string" })) },
            ["to"] = Str("The state it leads to."),
            ["when"] = Described(Arr(new JsonObject { ["type"] = "string" }), "Conditions: \"NAME\" (true, or a set trigger) or \"!NAME\" (false)."),
            ["fade"] = Num("Crossfade seconds; default 0.15.", notNegative: true),
            ["exit"] = Num("Normalised time of the source clip from which it may be taken; default none."),
            ["toSelf"] = new JsonObject { ["type"] = "boolean", ["description"] = "A transition from \"any\" may restart its own state." },
        }, "from", "to");
        var set = Obj(new JsonObject
        {
            ["$schema"] = new JsonObject { ["type"] = "string" },
            ["name"] = Str("Name in log lines; default the file's name."),
            ["parameters"] = Obj(new JsonObject
            {
                ["bools"] = Arr(new JsonObject
                {
                    ["anyOf"] = new JsonArray(Str("A boolean starting false."), Obj(new JsonObject
                    {
                        ["name"] = Str("The boolean's name (case-sensitive)."),
                        ["default"] = new JsonObject { ["type"] = "boolean" },
                    }, "name")),
                }),
                ["triggers"] = Arr(Str("A trigger's name (case-sensitive).")),
            }),
            ["default"] = Str("The state an animator enters first; default the first state."),
            ["clips"] = Arr(clip),
            ["states"] = Arr(state),
            ["transitions"] = Arr(transition),
        });
        set["$schema"] = "https://json-schema.org/draft/2020-12/schema";
        set["title"] = "Peekshot animation set";
        return set;
    }

    // ---------------- the component reference ----------------

    /// <summary>docs/components.md: each component, what it is, its fields (form, default, limit, meaning) and what it expects.</summary>
    public string Markdown()
    {
        var sb = new StringBuilder();
        sb.Append("# Components\n\n");
        sb.Append("Every component a scene or template can place, generated from the component types and their docs ");
        sb.Append("(do not edit by hand: `tools/update-content-reference.sh` writes it again with the schemas in `docs/schema/`). ");
        sb.Append("A component is written `{ \"type\": \"Name\", \"Field\": value, ... }`; how each form is written is in ");
        sb.Append("[content-format.md](content-format.md). Fields left out keep their default. A limit is checked when the level loads.\n\n");
        foreach (var group in Components.GroupBy(t => t.Assembly == typeof(Component).Assembly ? "Engine" : "Game").OrderBy(g => g.Key == "Engine" ? 1 : 0))
        {
            sb.Append("## ").Append(group.Key == "Engine" ? "Engine components" : "Game components").Append("\n\n");
            sb.Append(string.Join(" · ", group.Select(t => $"[{t.Name}](#{t.Name.ToLowerInvariant()})"))).Append("\n\n");
            foreach (var t in group)
            {
                sb.Append("### ").Append(t.Name).Append("\n\n");
                var doc = DocOf(t);
                if (doc.Length > 0) sb.Append(doc).Append("\n\n");
                if (t.BaseType != null && t.BaseType != typeof(Component)) sb.Append("Is a `").Append(t.BaseType.Name).Append("`. ");
                var expects = ExpectedBy(t);
                if (expects.Count > 0) sb.Append("Expects on its entity: ").Append(string.Join(", ", expects.Select(e => $"[{e.Name}](#{e.Name.ToLowerInvariant()})"))).Append(". ");
                if (t.GetInterface(nameof(INamedCalls)) != null) sb.Append("Names it holds are checked when the level loads. ");
                if ((t.BaseType != null && t.BaseType != typeof(Component)) || expects.Count > 0 || t.GetInterface(nameof(INamedCalls)) != null) sb.Append("\n\n");
                object? instance = null;
                try { instance = Activator.CreateInstance(t); }
                catch (TargetInvocationException) { }
                var fields = FieldsOf(t);
                if (fields.Count == 0) { sb.Append("No fields.\n\n"); continue; }
                sb.Append("| Field | Written as | Default | Limit | Meaning |\n|---|---|---|---|---|\n");
                foreach (var (name, type, member) in fields)
                {
                    var d = instance != null ? DefaultOf(instance, member) : null;
                    sb.Append("| `").Append(name).Append("` | ").Append(Cell(Form(type))).Append(" | ")
                      .Append(d == null ? "" : "`" + Cell(d.ToJsonString()) + "`").Append(" | ")
                      .Append(LimitOf(member)).Append(" | ").Append(Cell(DocOf(member))).Append(" |\n");
                }
                sb.Append('\n');
                var ops = OperationsOf(t);
                if (ops.Count > 0)
                {
                    sb.Append("Operations content can name (path events pass a number, buttons and animation events none):\n\n");
                    foreach (var m in ops)
                    {
                        var p = m.GetParameters();
                        sb.Append("- `").Append(m.Name).Append(p.Length == 0 ? "()" : $"({p[0].Name}: number)").Append('`');
                        var mdoc = DocOf(m);
                        if (mdoc.Length > 0) sb.Append(" — ").Append(mdoc);
                        sb.Append('\n');
                    }
                    sb.Append('\n');
                }
            }
        }
        return sb.ToString();
    }

    static string Cell(string s) => s.Replace("|", "\\|");

    /// <summary>Writes a schema as the committed files hold it: indented, with a final newline.</summary>
    public static string Text(JsonNode node) =>
        node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";

    /// <summary>Invariant text of a number for docs.</summary>
    internal static string Number(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>The other components a component expects on its entity; the component reference lists them.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExpectsAttribute(params Type[] components) : Attribute
{
    /// <summary>The expected component types.</summary>
    public IReadOnlyList<Type> Components { get; } = components;
}

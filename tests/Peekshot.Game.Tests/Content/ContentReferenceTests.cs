/*
 * Generates the schemas and the component reference in memory, compares them with the files in the
 * repository, and then holds content against the schemas. Generate is the single source for both
 * halves: the schema tests use the fresh text and not the committed file, so an outdated file
 * fails only its own comparison. Schema turns that text into a validator, Parse reads content
 * leniently, and Keeps reports what broke. The last test goes the other way, with small scenes
 * that must be refused.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using Peekshot.Engine;

namespace Peekshot.Game.Tests.Content;

/// <summary>
/// The content's JSON Schemas and the component reference are generated from the component types: the committed
/// files match a fresh generation, and every shipped content file (and a few generated levels) keeps the schema.
/// With PEEKSHOT_WRITE_REFERENCE=1 the test writes the files instead (tools/update-content-reference.sh).
/// </summary>
public sealed class ContentReferenceTests
{
    static readonly string Root = FindRoot();
    /// <summary>
    /// The component types are taken from the assembly that holds PLAYER, so a component added
    /// there changes the generated text and makes the committed files out of date.
    /// </summary>
    static readonly ContentReference Reference = new(new[] { typeof(PLAYER).Assembly });

    static string FindRoot()
    {
        // Climbs from the folder of the test binaries until the solution file is found. Parent is
        // null above the drive's root, which ends the loop and leads to the exception; as this
        // runs in a static initializer, that fails every test of the class.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Peekshot.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Peekshot.slnx above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Files => new() { "docs/schema/content.schema.json", "docs/schema/animation-set.schema.json", "docs/schema/build.schema.json", "docs/components.md" };

    /// <summary>
    /// The last arm takes any other name, so a file added to Files needs an arm of its own or it is
    /// compared with the Markdown reference.
    /// </summary>
    static string Generate(string file) => file switch
    {
        "docs/schema/content.schema.json" => ContentReference.Text(Reference.ContentSchema()),
        "docs/schema/animation-set.schema.json" => ContentReference.Text(ContentReference.AnimationSetSchema()),
        "docs/schema/build.schema.json" => ContentReference.Text(ContentReference.BuildListSchema()),
        _ => Reference.Markdown(),
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_committed_file_is_what_the_component_types_generate(string file)
    {
        var path = Path.Combine(Root, file);
        var text = Generate(file);
        // Writing comes before the comparison, so a run in write mode checks what it has just
        // written.
        if (Environment.GetEnvironmentVariable("PEEKSHOT_WRITE_REFERENCE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        // Only the text from disk has its line endings evened out, so a checkout with CRLF passes,
        // while the generated text must itself use "\n".
        Assert.True(File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == text,
            $"{file} is out of date: run tools/update-content-reference.sh and commit it");
    }

    static JsonSchema Schema(string file) => JsonSchema.FromText(Generate(file));

    /// <summary>
    /// Comments and trailing commas are allowed because content files may hold them; a strict parse
    /// would throw before the schema was asked.
    /// </summary>
    static JsonElement Parse(string text) =>
        JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;

    static void Keeps(JsonSchema schema, JsonElement value, string what)
    {
        // The List format gives the failures as one flat list, each with its place in the
        // document. The message shows at most ten, since one mistake can break many rules at once.
        var result = schema.Evaluate(value, new EvaluationOptions { OutputFormat = OutputFormat.List });
        var errors = (result.Details ?? []).Where(d => d.Errors is { Count: > 0 }).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"));
        Assert.True(result.IsValid, $"{what} breaks the schema:\n" + string.Join("\n", errors.Take(10)));
    }

    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        var folder = GameOptions.DefaultContentFolder();
        // Sorted by ordinal comparison, so the cases come in the same order on every machine.
        // Subfolders are not searched.
        foreach (var sub in new[] { "scenes", "templates", "animations" })
            foreach (var f in Directory.GetFiles(Path.Combine(folder, sub), "*.json").Order(StringComparer.Ordinal))
                data.Add(sub + "/" + Path.GetFileName(f));
        data.Add("build.json");
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_content_file_keeps_its_schema(string key)
    {
        // Scenes and templates share the content schema; only the build list and the animation
        // sets have their own.
        var schema = key == "build.json" ? Schema("docs/schema/build.schema.json")
            : key.StartsWith("animations/", StringComparison.Ordinal) ? Schema("docs/schema/animation-set.schema.json")
            : Schema("docs/schema/content.schema.json");
        Keeps(schema, Parse(File.ReadAllText(Path.Combine(GameOptions.DefaultContentFolder(), key))), key);
    }

    [Fact]
    public void The_example_level_in_the_docs_keeps_the_schema() =>
        Keeps(Schema("docs/schema/content.schema.json"), Parse(File.ReadAllText(Path.Combine(Root, "docs", "examples", "level13.json"))), "docs/examples/level13.json");

    /// <summary>
    /// The second argument is the last listed level, from which the generated ones climb in
    /// difficulty.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(40)]
    public void A_generated_level_keeps_the_schema(int buildIndex) =>
        Keeps(Schema("docs/schema/content.schema.json"), Parse(LevelGenerator.Describe(buildIndex, 12)), $"generated level at {buildIndex}");

    /// <summary>
    /// One mistake in each scene: a misspelt component field, a size of zero, an unknown enum
    /// value, an unknown component type, a name starting with "@", and a misspelt entity key.
    /// </summary>
    [Theory]
    [InlineData("{ 'name': 'L', 'entities': [ { 'name': 'A', 'components': [ { 'type': 'BoxCollider', 'Sise': [1, 1, 1] } ] } ] }")]
    [InlineData("{ 'name': 'L', 'entities': [ { 'name': 'A', 'components': [ { 'type': 'BoxCollider', 'Size': [0, 1, 1] } ] } ] }")]
    [InlineData("{ 'name': 'L', 'entities': [ { 'name': 'A', 'components': [ { 'type': 'PathFollower', 'LoopMode': 'Around' } ] } ] }")]
    [InlineData("{ 'name': 'L', 'entities': [ { 'name': 'A', 'components': [ { 'type': 'Nope' } ] } ] }")]
    [InlineData("{ 'name': 'L', 'entities': [ { 'name': '@A' } ] }")]
    [InlineData("{ 'name': 'L', 'entities': [ { 'name': 'A', 'compnents': [] } ] }")]
    public void The_schema_refuses_what_the_loader_refuses(string scene)
    {
        // The scenes are written with single quotes to stay readable in the attributes, so none of
        // their values may contain an apostrophe.
        var result = Schema("docs/schema/content.schema.json").Evaluate(Parse(scene.Replace('\'', '"')));
        Assert.False(result.IsValid);
    }
}

using System.Reflection;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// The rules a level's content must keep, checked while the bot plays it (attach as the survey's watch). Each rule is
/// one <see cref="ContentRule"/> type in this folder, found by its type: a new rule is written in one place.
/// <see cref="Broken"/> lists what the last level broke, one line per rule and place.
/// </summary>
public sealed class ContentRules : ILevelWatch
{
    readonly ContentRule[] rules;
    readonly WatchedLevel level = new();
    bool firstFrame;

    /// <summary>Every content rule of the game.</summary>
    public ContentRules() : this(All()) { }

    /// <summary>Only the given rules.</summary>
    public ContentRules(IEnumerable<ContentRule> rules) => this.rules = rules.ToArray();

    /// <summary>One of each rule type the game defines, in the order of their names.</summary>
    public static IEnumerable<ContentRule> All()
    {
        var types = new List<Type>();
        foreach (var t in typeof(ContentRule).Assembly.GetTypes())
            if (!t.IsAbstract && typeof(ContentRule).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null) types.Add(t);
        types.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var t in types) yield return (ContentRule)Activator.CreateInstance(t)!;
    }

    /// <summary>The rules watched, each with its <see cref="ContentRule.Name"/>.</summary>
    public IReadOnlyList<ContentRule> Rules => rules;

    /// <summary>What the last level broke, one line per rule and place ("rule: where, what"); empty when it kept them all.</summary>
    public IReadOnlyList<string> Broken => level.Broken;

    public void LevelStarted(World world, int number)
    {
        level.Start(world);
        firstFrame = true;
        foreach (var r in rules) r.Started(level);
    }

    public void AfterFrame(World world)
    {
        if (level.Director == null || level.Player == null) return;
        if (firstFrame)
        {
            // After the first frame every component has started and the level stands as it will be played.
            firstFrame = false;
            level.CollectProps();
            foreach (var r in rules) r.FirstFrame(level);
        }
        if (level.BeginFrame())
            foreach (var r in rules) r.Won(level);
        foreach (var r in rules) r.Frame(level);
    }

    public void LevelEnded(World world, LevelResult result)
    {
        foreach (var r in rules) r.Ended(level, result);
    }

    /// <summary>The level's lines for a printout: "level N: ok", or "level N: rule: detail" for each broken rule.</summary>
    public IEnumerable<string> Lines(int number)
    {
        if (Broken.Count == 0) { yield return $"level {number}: ok"; yield break; }
        foreach (var b in Broken) yield return $"level {number}: {b}";
    }
}

/// <summary>
/// One rule a level's content must keep. A rule looks at the <see cref="WatchedLevel"/> at the hooks it needs and
/// reports each fault once per subject; its <see cref="Name"/> begins every line it reports.
/// </summary>
public abstract class ContentRule
{
    protected ContentRule(string name) => Name = name;

    /// <summary>The rule's name, as its lines begin ("bodies overlap").</summary>
    public string Name { get; }

    /// <summary>The level has just started; nothing has run a frame yet.</summary>
    public virtual void Started(WatchedLevel level) { }
    /// <summary>After the first frame: every component has started and the props are collected.</summary>
    public virtual void FirstFrame(WatchedLevel level) { }
    /// <summary>The frame the last listed enemy went down, before that frame's <see cref="Frame"/>.</summary>
    public virtual void Won(WatchedLevel level) { }
    /// <summary>After every frame of a level with a director and a player.</summary>
    public virtual void Frame(WatchedLevel level) { }
    /// <summary>The level has ended.</summary>
    public virtual void Ended(WatchedLevel level, LevelResult result) { }

    /// <summary>Reports a fault of this rule; a fault that lasts many frames is reported once per subject.</summary>
    protected void Report(WatchedLevel level, string subject, string detail) => level.Report(Name, subject, detail);
}

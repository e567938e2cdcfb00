namespace Peekshot.Engine;

/// <summary>A recording stand-in for "android.content.Intent": action, type and text extras.</summary>
public sealed class IntentStandIn : IAndroidStandIn
{
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraText = "android.intent.extra.TEXT";

    public string? Action { get; private set; }
    public string? Type { get; private set; }
    /// <summary>Extras in the order they were put (a later value under the same key replaces the earlier one).</summary>
    public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);
    /// <summary>Every method called on the intent, in order.</summary>
    public List<string> CallOrder { get; } = new();

    /// <summary>The class stand-in with its static fields and a constructor for empty intents.</summary>
    public static AndroidClassStandIn CreateClass()
    {
        var cls = new AndroidClassStandIn(AndroidBridge.IntentClass) { Constructor = _ => new IntentStandIn() };
        cls.StaticFields["ACTION_SEND"] = ActionSend;
        cls.StaticFields["EXTRA_SUBJECT"] = ExtraSubject;
        cls.StaticFields["EXTRA_TEXT"] = ExtraText;
        return cls;
    }

    public bool TryCall(string method, object?[] args, out object? result)
    {
        result = this; // the Java setters answer the intent itself
        switch (method)
        {
            case "setAction" when args.Length == 1 && args[0] is string or null:
                Action = (string?)args[0];
                break;
            case "setType" when args.Length == 1 && args[0] is string or null:
                Type = (string?)args[0];
                break;
            case "putExtra" when args.Length == 2 && args[0] is string key:
                Extras[key] = args[1];
                break;
            default:
                result = null;
                return false;
        }
        CallOrder.Add(method);
        return true;
    }
}

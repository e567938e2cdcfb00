using Peekshot.Engine;

namespace QuonSDK;

/// <summary>Writes the service layer's lines to the running world's log (the service objects are not all components).</summary>
internal static class ServiceLog
{
    public static void Info(string text) => World.CurrentOrNull?.Log.Info(text);
    public static void Error(string text) => World.CurrentOrNull?.Log.Error(text);
}

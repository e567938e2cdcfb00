namespace Peekshot.Engine;

/// <summary>
/// A Java object as the desktop sees it: something that answers method calls by name. The host (desktop
/// program or test) supplies these for the Android classes the game uses; there is no JVM here.
/// </summary>
public interface IAndroidStandIn
{
    /// <summary>Runs the named method; false when the object has no such method or the arguments do not fit.</summary>
    bool TryCall(string method, object?[] args, out object? result);
}

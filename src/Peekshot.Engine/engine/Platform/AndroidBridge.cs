namespace Peekshot.Engine;

/// <summary>
/// The engine's bridge to Android classes. A Java handle reaches the classes of the running world's platform
/// (<see cref="PlatformServices.Android"/>: on the desktop, the stand-ins its host registered). Calls that reach no
/// class or method are logged as errors and answer the default value.
/// </summary>
public static class AndroidBridge
{
    /// <summary>The engine's player class, whose static field <see cref="CurrentActivityField"/> is the host activity.</summary>
    public const string PlayerClass = "peekshot.engine.PlayerActivity";
    public const string CurrentActivityField = "currentActivity";
    public const string IntentClass = "android.content.Intent";

    /// <summary>The class of this name on the running world's platform (<see cref="PlatformServices.Android"/>), or null.</summary>
    internal static AndroidClassStandIn? FindClass(string name) => World.CurrentOrNull?.Platform.Android.Find(name);

    internal static void Fail(string text) => World.CurrentOrNull?.Log.Error(text);

    /// <summary>Converts a stand-in's answer to the type the caller asked for; null when it does not convert.</summary>
    internal static bool TryConvert<T>(object? value, out T result)
    {
        result = default!;
        switch (value)
        {
            case null:
                return !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null;
            case T t:
                result = t;
                return true;
            case IAndroidStandIn s when typeof(T) == typeof(AndroidJavaObject):
                result = (T)(object)new AndroidJavaObject(s.GetType().Name, s);
                return true;
            case AndroidJavaObject o when o.StandIn is T inner:
                result = inner;
                return true;
        }
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
        {
            try
            {
                result = (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException) { }
        }
        return false;
    }
}

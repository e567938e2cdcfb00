namespace Peekshot.Engine;

/// <summary>
/// A handle on a Java object reached through the engine's bridge. Calling a method that the object lacks,
/// or using a handle whose class is not available, writes an error line and answers the default value.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    IAndroidStandIn? target;
    bool disposed;

    /// <summary>The Java class name this handle was made for.</summary>
    public string ClassName { get; }

    /// <summary>Creates a new object of the class with the constructor arguments.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        ClassName = className;
        var cls = AndroidBridge.FindClass(className);
        if (cls?.Constructor == null)
        {
            AndroidBridge.Fail($"Android class '{className}' is not available");
            return;
        }
        target = cls.Constructor(args ?? Array.Empty<object?>());
    }

    internal AndroidJavaObject(string className, IAndroidStandIn? target)
    {
        ClassName = className;
        this.target = target;
    }

    private protected AndroidJavaObject(string className, bool forClass)
    {
        ClassName = className;
    }

    /// <summary>The desktop stand-in behind the handle (tests inspect it); null when nothing stands behind it.</summary>
    public IAndroidStandIn? StandIn => target;

    /// <summary>Calls a method without a result.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args, out _);

    /// <summary>Calls a method and returns its result as T (default when the call fails or the result does not convert).</summary>
    public T Call<T>(string method, params object?[] args)
    {
        if (!Invoke(method, args, out var value)) return default!;
        if (AndroidBridge.TryConvert(value, out T result)) return result;
        AndroidBridge.Fail($"Android method '{ClassName}.{method}' answered {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
        return default!;
    }

    private protected virtual bool Invoke(string method, object?[]? args, out object? value)
    {
        value = null;
        if (disposed)
        {
            AndroidBridge.Fail($"Android object '{ClassName}' was used after it was released");
            return false;
        }
        if (target == null)
        {
            AndroidBridge.Fail($"Android object '{ClassName}' is not available for '{method}'");
            return false;
        }
        if (!target.TryCall(method, args ?? Array.Empty<object?>(), out value))
        {
            AndroidBridge.Fail($"Android method '{ClassName}.{method}' is not available for {args?.Length ?? 0} argument(s)");
            return false;
        }
        return true;
    }

    /// <summary>Releases the handle; the object behind it lives on for other handles.</summary>
    public virtual void Dispose()
    {
        disposed = true;
        target = null;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => ClassName;
}

/// <summary>A handle on a Java class: its static fields and static methods.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    readonly AndroidClassStandIn? cls;

    public AndroidJavaClass(string className) : base(className, forClass: true)
    {
        cls = AndroidBridge.FindClass(className);
        if (cls == null) AndroidBridge.Fail($"Android class '{className}' is not available");
    }

    /// <summary>Reads a static field as T (default when the class or field is missing or the value does not convert).</summary>
    public T GetStatic<T>(string field)
    {
        if (cls == null) return default!;
        if (!cls.StaticFields.TryGetValue(field, out var value))
        {
            AndroidBridge.Fail($"Android field '{ClassName}.{field}' is not available");
            return default!;
        }
        if (AndroidBridge.TryConvert(value, out T result)) return result;
        AndroidBridge.Fail($"Android field '{ClassName}.{field}' is not a {typeof(T).Name}");
        return default!;
    }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args, out _);

    public T CallStatic<T>(string method, params object?[] args) => Call<T>(method, args);

    private protected override bool Invoke(string method, object?[]? args, out object? value)
    {
        value = null;
        if (cls == null) return false;
        if (!cls.StaticMethods.TryGetValue(method, out var m))
        {
            AndroidBridge.Fail($"Android method '{ClassName}.{method}' is not available");
            return false;
        }
        value = m(args ?? Array.Empty<object?>());
        return true;
    }
}

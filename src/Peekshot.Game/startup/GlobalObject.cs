namespace Corvane.Flinter;

/// <summary>Base of a run-long singleton: the first use of <see cref="Instance"/> creates it and hands it to the manager.</summary>
public abstract class GlobalObject<T> : IGlobalObject where T : GlobalObject<T>, new()
{
    static T? _instance;

    protected GlobalObject() { }

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            // Stored before Init so that Init's own uses of Instance see this object.
            var created = new T();
            _instance = created;
            created.Init();
            GlobalObjectManager.Retain(created);
            return _instance ?? created;
        }
    }

    /// <summary>Runs once on each new instance, before the manager retains it.</summary>
    protected virtual void Init() { }

    public virtual void Active() { }

    /// <summary>Forgets the instance; the next use of <see cref="Instance"/> makes a new one.</summary>
    public virtual void Release() => _instance = null;

    internal static void Forget() => _instance = null;
}

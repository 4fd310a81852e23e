namespace Quorindal.Engine;

/// <summary>A named object of the scene that carries components.</summary>
public sealed class EngineObject
{
    private readonly List<Component> _components = new();

    public EngineObject(string name)
    {
        Name = name;
        Scene.Register(this);
    }

    public string Name { get; set; }

    /// <summary>True once the end-of-frame destruction removed the object.</summary>
    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True for an object that is set and not destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>The first live object of that name, or null.</summary>
    public static EngineObject? Find(string name) => Scene.Find(name);

    /// <summary>Requests destruction; it takes effect at the end of the current frame.</summary>
    public static void Destroy(EngineObject obj) => Scene.RequestDestroy(obj);

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public T? GetComponent<T>() where T : class => _components.OfType<T>().FirstOrDefault();

    private Component Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"object {Name} is destroyed");
        component.Owner = this;
        _components.Add(component);
        Scene.ComponentAdded(component);
        component.OnCreate();
        return component;
    }

    public override string ToString() => Name;
}

/// <summary>Behaviour attached to an object: called when created, on its first frame and on every frame.</summary>
public abstract class Component
{
    private EngineObject? _owner;

    public EngineObject Owner
    {
        get => _owner ?? throw new InvalidOperationException("component is not attached");
        internal set => _owner = value;
    }

    /// <summary>True when the component was never attached or its object is destroyed.</summary>
    public bool IsDestroyed => _owner is null || _owner.IsDestroyed;

    internal bool Started { get; set; }

    /// <summary>Runs inside AddComponent, right after the component is attached.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs once, in the first frame after creation, before that frame's OnFrame.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Runs on every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs at the end of the frame in which the object was destroyed.</summary>
    protected internal virtual void OnDestroyed() { }
}

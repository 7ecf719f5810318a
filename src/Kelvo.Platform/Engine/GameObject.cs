namespace Kelvo.Platform;

/// <summary>
/// A named host object that carries components. The engine creates the persistent one named "GlobalData";
/// screens are components attached to it.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine { get; }

    /// <summary>The object's name, by which <see cref="Engine.Find"/> finds it.</summary>
    public string Name { get; }

    /// <summary>True after <see cref="Engine.DestroyObject"/>.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The live components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates a component of type <typeparamref name="T"/>, attaches it and runs its <c>Awake</c> at once.
    /// Its <c>Start</c> runs before its first tick.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to the destroyed object \"{Name}\".");
        if (component.GameObject != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to \"{component.GameObject.Name}\".");
        component.Attach(this);
        _components.Add(component);
        Engine.OnComponentAdded(component);
        Engine.Guard(component, "Awake", component.InvokeAwake);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>All live components of type <typeparamref name="T"/>.</summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>Detaches and destroys <paramref name="component"/> at once: its tasks and timers stop and its
    /// <c>OnDestroy</c> runs. Removing a component that is already gone does nothing.</summary>
    public void RemoveComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GameObject != this || component.IsDestroyed) return;
        _components.Remove(component);
        component.Destroy();
    }

    internal void DestroyAll()
    {
        foreach (var c in _components.ToArray()) RemoveComponent(c);
    }

    /// <inheritdoc />
    public override string ToString() => $"GameObject \"{Name}\"";
}

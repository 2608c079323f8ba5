namespace Zephyrunner.Engine.Core;

/// <summary>
/// A named node of the scene: a transform, components, children and an active flag. An object is active in
/// the hierarchy only while it and every parent are active; components of an inactive object receive no
/// callbacks. Objects are made through <see cref="World.CreateObject"/> or <see cref="CreateChild"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly ComponentList _components = new();
    private bool _activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>Free text the game tests against ("Player", "Untagged").</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Collision layer (0..31) for ray casts and physics filters.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Kept when a scene loads (the engine's "do not destroy on load").</summary>
    public bool SurvivesSceneLoads { get; set; }

    /// <summary>Destroy was asked for; the object goes at the end of the frame and gets no more callbacks.</summary>
    public bool IsDestroying { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Made by a scene build still under way: not part of the running world yet.</summary>
    internal bool IsStaged { get; set; }

    /// <summary>Neither destroyed nor waiting to be.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroying;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IReadOnlyList<Component> Components => _components;

    public int ChildCount => Transform.ChildCount;

    public SceneObject GetChild(int index) => Transform.GetChild(index).SceneObject;

    /// <summary>A descendant by a path of names, inactive ones included.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    public SceneObject CreateChild(string name)
    {
        var child = World.CreateObject(name);
        child.Transform.SetParent(Transform, keepWorldPosition: false);
        return child;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (one with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already on '{component.SceneObject.Name}'");
        }

        _components.Add(component);
        component.Attach(this);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (ComponentMatch<T>.As(c) is { } t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (ComponentMatch<T>.As(c) is { } t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>This object's component of the type, else the first in its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(into);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.CollectInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Scene path of names from the root ("Canvas/GaragePanel/Play").</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public override string ToString() => Path;

    internal void OnParentChanged()
    {
        if (Parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        RefreshActiveInHierarchy();
    }

    internal void RemoveComponent(Component component) => _components.RemoveSame(component);

    internal void RefreshActiveInHierarchy()
    {
        var now = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        if (World.IsConstructing)
        {
            // Callbacks of a tree under construction run once the whole tree exists.
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i);
                child.SceneObject.RefreshActiveInHierarchy();
            }

            return;
        }

        if (now)
        {
            // Index loops: a callback may add components or children while we walk.
            for (var i = 0; i < _components.Count; i++)
            {
                if (!ActiveInHierarchy)
                {
                    return;
                }

                _components[i].OnObjectActivated();
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].OnObjectDeactivated();
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshActiveInHierarchy();
        }
    }

    internal void RunDeferredActivation()
    {
        for (var i = 0; i < _components.Count && ActiveInHierarchy && !IsDestroying; i++)
        {
            _components[i].OnObjectActivated();
        }
    }
}

namespace Spireward.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a physics layer, an active flag, a <see cref="Transform"/>
/// with children, and components. An object built outside any scene (a template, or one under
/// construction by a factory) runs no component code until it is added to a scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private Scene? rootScene;
    private bool activeSelf = true;
    private bool isLive;
    private int layer;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            Transform.SetParent(parent.Transform, keepWorld: false);
        }
    }

    public string Name { get; set; }

    /// <summary>The object's tag ("Player", "Enemy", "MainCamera", …); empty when untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public Transform Transform { get; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>The scene the object belongs to, or null for a template or an object under construction.</summary>
    public Scene? Scene => Transform.Parent is { } parent ? parent.SceneObject.Scene : rootScene;

    public World? World => Scene?.World;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True from the end of the frame in which <see cref="World.Destroy(SceneObject)"/> was called.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the call to <see cref="World.Destroy(SceneObject)"/> until the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Set on instances made by the asset system from an address key.</summary>
    internal LoadHandle? AddressHandle { get; set; }

    /// <summary>True while the object is in a scene, active in the hierarchy and not destroyed: its components run.</summary>
    internal bool IsLive => isLive;

    internal int RootIndex => rootScene?.IndexOfRoot(this) ?? 0;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Turns the object on or off. Turning it off stops its components' sequences and runs their <c>OnDisable</c>.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }

        activeSelf = active;
        RefreshLiveness();
        if (active)
        {
            // Not drawn until now (a pooled object taken again): it must not slide in from where it was put away.
            Transform.Snap();
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a component made by the caller (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObjectOrNull is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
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

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.SceneObject.activeSelf)
            {
                continue;
            }

            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and below it, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        GetComponents(results);

        // Indexed, here and in the other walks: a foreach over the read-only list allocates its enumerator.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            GetComponentsInChildren(results, includeInactive);
        }

        return results;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A descendant by child path ("BG/ItemNameText"), inactive ones included.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Calls the parameterless method <paramref name="methodName"/> on every component that has one.</summary>
    /// <returns>True when at least one component had the method.</returns>
    public bool SendMessage(string methodName)
    {
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            var handler = MessageHandlers.Find(component.GetType(), methodName);
            if (handler is not null)
            {
                any = true;
                handler(component);
            }
        }

        return any;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => $"{Name} ({(activeSelf ? "active" : "inactive")})";

    internal void SetRootScene(Scene? scene)
    {
        rootScene = scene;
    }

    internal void OnParentChanging(SceneObject? newParent)
    {
        if (Transform.Parent is null && rootScene is not null && newParent is not null)
        {
            rootScene.RemoveRoot(this);
            rootScene = null;
        }
    }

    internal void OnParentChanged()
    {
        RefreshLiveness();
    }

    internal void RemoveComponentNow(Component component)
    {
        components.Remove(component);
    }

    /// <summary>
    /// Brings the component state of this subtree in line with whether each object is live:
    /// creation and enabling for objects that came alive, disabling for those that stopped.
    /// </summary>
    internal void RefreshLiveness()
    {
        bool live = Scene is not null && ActiveInHierarchy && !IsDestroyed;
        ApplyLiveness(live);
    }

    private void ApplyLiveness(bool live)
    {
        if (live != isLive)
        {
            isLive = live;
            if (live)
            {
                // Components added by a handler of this pass get their own calls when attached.
                for (int i = 0; i < components.Count && isLive; i++)
                {
                    components[i].BecomeLive();
                }
            }
            else
            {
                for (int i = 0; i < components.Count; i++)
                {
                    components[i].StopBeingLive();
                }
            }
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            child.ApplyLiveness(live && child.activeSelf && !child.IsDestroyed);
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    private void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (isLive)
        {
            component.BecomeLive();
        }
    }
}

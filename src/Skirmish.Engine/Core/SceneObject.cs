using System.Numerics;

namespace Skirmish.Engine.Core;

/// <summary>
/// An object in the world: a name, tag, layer, active flag, a transform in a hierarchy and a list of components.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object that was given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;
    private string name;

    /// <summary>Creates an object in a world, optionally under a parent.</summary>
    public SceneObject(World world, string name = "Object", SceneObject? parent = null)
    {
        World = world;
        this.name = name;
        Transform = new Transform(this);
        world.Register(this);
        if (parent != null) Transform.SetParent(parent.Transform, keepWorld: false);
    }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name; not unique.</summary>
    public string Name { get => name; set => name = value ?? ""; }

    /// <summary>A free-form tag used to find objects ("SpawnA", "Waypoint").</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            if (layer == value) return;
            layer = value;
            for (int i = 0; i < components.Count; i++) components[i].OnObjectLayerChanged();
        }
    }

    /// <summary>This object's placement and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The parent object, or null for a root.</summary>
    public SceneObject? Parent => Transform.Parent?.Object;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active, and the object is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object.activeSelf) return false;
            return true;
        }
    }

    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction has been asked for, even if it has not happened yet.</summary>
    public bool IsDestroyQueued { get; internal set; }

    /// <summary>True when this root object is kept across scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Sets the object's own active flag; behaviours below get their enable and disable calls.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyChanged(was);
    }

    /// <summary>Adds a component of type T and returns it.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component instance that belongs to no object yet.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.objectRef != null) throw new InvalidOperationException("The component already belongs to an object.");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.objectRef = this;
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>True and the component when this object has a component of type T.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>All components of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or below it (depth first), skipping inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the read-only list would box its enumerator.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A descendant by slash-separated path of names, or null.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.Object;

    /// <summary>
    /// Calls the operation of that name on every behaviour of this object that has one (no argument, or one
    /// argument the value fits). Objects without such an operation ignore the message. Returns how many received it.
    /// </summary>
    public int SendMessage(string operation, object? argument = null) => Messages.Send(this, operation, argument, hasArgument: argument != null);

    /// <summary>Destroys this object and everything below it at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>Instantiates a child from a template, placed at local position and rotation.</summary>
    public SceneObject AddChildFromTemplate(string template, Vector3 localPosition, Quaternion localRotation)
    {
        var obj = World.Instantiate(template, Vector3.Zero, Quaternion.Identity, this);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalRotation = localRotation;
        return obj;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        PropagateActive(now, isChanged: true);
    }

    private void PropagateActive(bool nowActive, bool isChanged)
    {
        // Below the object that changed, children inactive by their own flag do not change state.
        if (!isChanged && !activeSelf) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) World.OnBehaviourActiveChanged(b, nowActive);
            else components[i].OnObjectActiveChanged(nowActive);
        }
        var children = Transform.Children;
        int n = children.Count;
        if (n == 0) return;
        // A copy, since the calls above may re-parent children; a pooled one, since effects toggle often.
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        for (int i = 0; i < n; i++) copy[i] = children[i];
        try
        {
            for (int i = 0; i < n; i++) copy[i].Object.PropagateActive(nowActive, isChanged: false);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.CollectInChildren(list, includeInactive);
    }
}

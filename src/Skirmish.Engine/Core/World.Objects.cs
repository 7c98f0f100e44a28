using System.Buffers;
using System.Numerics;

namespace Skirmish.Engine.Core;

// Finding, instantiating and destroying objects.
public sealed partial class World
{
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<(SceneObject obj, double at)> delayedDestroys = new();
    private readonly List<Component> componentDestroyQueue = new();

    /// <summary>
    /// Changes whenever an object is re-parented or destroyed: what was found below an object, and whether it is
    /// still there, stands while this is unchanged.
    /// </summary>
    internal int HierarchyVersion;

    /// <summary>
    /// The first active object with that name, or, for a path such as "Setting/Canvas_screenEffect", the object
    /// at that path below an active root of that name. Null when none.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        int slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            foreach (var o in objects)
                if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
            return null;
        }
        // Compared and walked over the path's characters: a marker found by its canvas's path makes no strings.
        var rootName = nameOrPath.AsSpan(0, slash);
        var rest = nameOrPath.AsSpan(slash + 1);
        foreach (var o in objects)
        {
            if (o.Parent != null || !rootName.SequenceEqual(o.Name) || o.IsDestroyed) continue;
            var t = o.Transform.Find(rest);
            if (t != null && t.Object.ActiveInHierarchy) return t.Object;
        }
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) => FindAllWithTag(tag, new List<SceneObject>());

    /// <summary>Every active object with the tag, in creation order, put into a list the caller keeps (cleared first).</summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var o in objects)
            if (o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
        return into;
    }

    /// <summary>Every live component of type T on active objects.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first live component of type T on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>
    /// Builds an instance of a template, named template + "(Clone)", at a world position and rotation,
    /// optionally under a parent. Throws when no template has that name.
    /// </summary>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        TryInstantiate(template, position, rotation, parent)
        ?? throw new KeyNotFoundException($"No template named '{template}'.");

    /// <summary>Builds an instance of a template where its builder places it. Throws when no template has that name.</summary>
    public SceneObject Instantiate(string template) =>
        TryInstantiate(template, null, null, null) ?? throw new KeyNotFoundException($"No template named '{template}'.");

    /// <summary>Like Instantiate, but returns null (with a log line) when no template has that name.</summary>
    public SceneObject? TryInstantiate(string template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        TryInstantiate(template, (Vector3?)position, (Quaternion?)rotation, parent);

    private SceneObject? TryInstantiate(string template, Vector3? position, Quaternion? rotation, SceneObject? parent)
    {
        if (!Templates.TryGet(template, out var build))
        {
            Log.Error($"No template named '{template}'.");
            return null;
        }
        BeginBuild();
        try
        {
            var obj = build(this);
            obj.Name = template + "(Clone)";
            if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorld: false);
            if (position is { } p) obj.Transform.Position = p;
            if (rotation is { } r) obj.Transform.Rotation = r;
            return obj;
        }
        finally { EndBuild(); }
    }

    /// <summary>Destroys an object and its descendants at the end of this frame (step 10).</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyQueued) return;
        obj.IsDestroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after delay seconds of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay <= 0f) Destroy(obj);
        else delayedDestroys.Add((obj, Time.Time + delay));
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Keeps an object (its root, if it has a parent) through scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj) => obj.Transform.Root.Object.SurvivesSceneLoad = true;

    /// <summary>Destroys an object and its descendants now, with their destroy calls. Use only outside the frame's calls.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
        obj.Transform.ClearParentForDestroy();
        DestroyTree(obj);
        objects.RemoveAll(o => o.IsDestroyed);
    }

    private void ProcessDestroyQueue()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
                if (delayedDestroys[i].at <= Time.Time)
                {
                    Destroy(delayedDestroys[i].obj);
                    delayedDestroys.RemoveAt(i);
                }
        }
        if (componentDestroyQueue.Count > 0)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                if (c.IsDestroyed || c.objectRef == null) continue;
                DestroyComponentNow(c);
                c.objectRef.RemoveComponentInternal(c);
            }
        }
        if (destroyQueue.Count == 0) return;
        // Destroy calls may queue more destruction; keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            int n = destroyQueue.Count;
            var batch = ArrayPool<SceneObject>.Shared.Rent(n);
            destroyQueue.CopyTo(batch);
            destroyQueue.Clear();
            for (int i = 0; i < n; i++)
            {
                var obj = batch[i];
                if (obj.IsDestroyed) continue;
                obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
                obj.Transform.ClearParentForDestroy();
                DestroyTree(obj);
            }
            Give(batch, n);
        }
        objects.RemoveAll(o => o.IsDestroyed);
    }

    // Children and components are destroyed from copies (the lists change as their entries go), copies borrowed from
    // a shared pool so that destroying an object makes no garbage of its own.
    private void DestroyTree(SceneObject obj)
    {
        var children = obj.Transform.Children;
        int n = children.Count;
        if (n > 0)
        {
            var copy = ArrayPool<Transform>.Shared.Rent(n);
            for (int i = 0; i < n; i++) copy[i] = children[i];
            for (int i = 0; i < n; i++) DestroyTree(copy[i].Object);
            Give(copy, n);
        }
        Routines.StopOwnedBy(obj);
        var components = obj.Components;
        n = components.Count;
        if (n > 0)
        {
            var copy = ArrayPool<Component>.Shared.Rent(n);
            for (int i = 0; i < n; i++) copy[i] = components[i];
            for (int i = 0; i < n; i++) DestroyComponentNow(copy[i]);
            Give(copy, n);
        }
        obj.IsDestroyed = true;
        obj.IsDestroyQueued = true;
        HierarchyVersion++;
    }

    private static void Give<T>(T[] borrowed, int used) where T : class
    {
        Array.Clear(borrowed, 0, used);
        ArrayPool<T>.Shared.Return(borrowed);
    }
}

/// <summary>Named object builders. An instance of template "X" is named "X(Clone)".</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<World, SceneObject>> builders = new();

    /// <summary>Registers (or replaces) a builder that returns the root of a new object hierarchy.</summary>
    public void Register(string name, Func<World, SceneObject> build) => builders[name] = build;

    /// <summary>True when a template of that name exists.</summary>
    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>The builder of a template.</summary>
    public bool TryGet(string name, out Func<World, SceneObject> build) => builders.TryGetValue(name, out build!);

    /// <summary>Every template name.</summary>
    public IEnumerable<string> Names => builders.Keys;
}

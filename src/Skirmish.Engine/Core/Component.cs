namespace Skirmish.Engine.Core;

/// <summary>A piece of data or behaviour attached to one scene object.</summary>
public abstract class Component
{
    internal SceneObject? objectRef;
    internal bool attachPending;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object => objectRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the object.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>The world of the object.</summary>
    public World World => Object.World;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Shorthand for the object's name.</summary>
    public string Name => Object.Name;

    /// <summary>Called once right after the component is attached (outside template building) or when building ends.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the object becomes active or inactive in the hierarchy (non-behaviour components).</summary>
    protected internal virtual void OnObjectActiveChanged(bool active) { }

    /// <summary>Called after the object's layer changed.</summary>
    internal virtual void OnObjectLayerChanged() { }

    /// <summary>Called once when the component is destroyed.</summary>
    protected internal virtual void OnComponentDestroyed() { }
}

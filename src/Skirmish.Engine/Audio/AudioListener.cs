using Skirmish.Engine.Core;

namespace Skirmish.Engine.Audio;

/// <summary>Where the player hears from; spatial sources fade with distance from the first active listener.</summary>
public sealed class AudioListener : Component
{
    /// <summary>A disabled listener hears nothing (another listener takes over).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True when enabled on a live active object.</summary>
    public bool IsListening => Enabled && !IsDestroyed && objectRef != null && Object.ActiveInHierarchy;

    /// <inheritdoc/>
    protected internal override void OnAttached() => AudioSystem.Of(World).Add(this);

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed() => AudioSystem.Of(World).Remove(this);
}

using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// The scene's one light: parallel rays shining along its object's forward, plus the scene's ambient light and fog.
/// When several are active the first one made is used.
/// </summary>
public sealed class DirectionalLight : Component
{
    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);

    /// <summary>Brightness multiplier of the light (0 turns it off).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, whatever way it faces.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>The colour distant surfaces fade into; usually the camera's clear colour.</summary>
    public Color FogColor { get; set; } = new(0.55f, 0.68f, 0.82f);

    /// <summary>Fog density per world unit (exponential-squared fog); 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.015f;

    /// <summary>Whether the light shines.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True when enabled on a live active object.</summary>
    public bool IsShining => Enabled && !IsDestroyed && objectRef != null && Object.ActiveInHierarchy;

    /// <inheritdoc/>
    protected internal override void OnAttached() => RenderSystem.Of(World).Add(this);

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed() => RenderSystem.Of(World).Remove(this);
}

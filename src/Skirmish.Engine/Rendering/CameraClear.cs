namespace Skirmish.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour and depth: the camera's clear colour fills the screen.</summary>
    Color,

    /// <summary>Depth only: draws over what earlier cameras drew (weapon and overlay cameras).</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}

using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Tools;

/// <summary>A free-flying camera for looking around a scene: mouse turns, W/A/S/D moves, Q/E climb, Shift fast, Control slow.</summary>
public sealed class EditorCam : Behaviour
{
    public float cameraSensitivity = 90f, climbSpeed = 4f, normalMoveSpeed = 10f, slowMoveFactor = 0.25f, fastMoveFactor = 3f;
    public float rotationX, rotationY;

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        var input = World.Input;
        rotationX += input.GetAxis(Axes.MouseX) * cameraSensitivity * dt;
        rotationY = System.Math.Clamp(rotationY + input.GetAxis(Axes.MouseY) * cameraSensitivity * dt, -90f, 90f);
        // Positive rotationY raises the view: a turn about the left axis, i.e. a negative pitch.
        Transform.LocalRotation = Rotation.AngleAxis(rotationX, Vector3.UnitY) * Rotation.AngleAxis(rotationY, -Vector3.UnitX);
        Transform.Position += MoveStep(input, dt);
        if (input.IsKeyDown(Key.Q)) Transform.Position += Transform.Up * climbSpeed * dt;
        if (input.IsKeyDown(Key.E)) Transform.Position -= Transform.Up * climbSpeed * dt;
    }

    /// <summary>Speed by modifier keys: Shift wins over Control.</summary>
    public float Speed(InputState input) =>
        input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift) ? normalMoveSpeed * fastMoveFactor
        : input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl) ? normalMoveSpeed * slowMoveFactor
        : normalMoveSpeed;

    private Vector3 MoveStep(InputState input, float dt)
    {
        float v = Speed(input);
        return Transform.Forward * v * input.GetAxis(Axes.Vertical) * dt + Transform.Right * v * input.GetAxis(Axes.Horizontal) * dt;
    }
}

/// <summary>Asks for 60 frames per second when it starts.</summary>
public sealed class FPSLimitter : Behaviour
{
    protected override void OnFirstFrame() => World.App.TargetFrameRate = 60;
}

/// <summary>Replaces the materials of its object's renderers with one material (wireframe display).</summary>
public sealed class @wireframe : Behaviour
{
    public Material? mat;

    protected override void OnFirstFrame()
    {
        if (mat == null) return;
        foreach (var r in Object.GetComponents<MeshRenderer>()) r.Material = mat;
    }
}

/// <summary>Keeps its object upright and unturned whatever its parent does.</summary>
public sealed class AlwaysStanding : Behaviour
{
    public Transform? tf;

    protected override void OnFirstFrame() => tf = Transform;

    protected override void OnAfterFrame() => (tf ?? Transform).Rotation = Quaternion.Identity;
}

/// <summary>Hides its object a moment after every activation.</summary>
public sealed class FalseTimer : Behaviour
{
    public float time = 0.6f;

    protected override void OnEnabled() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(time);
        Object.SetActive(false);
    }
}

/// <summary>Writes its object's world rotation to the log every frame.</summary>
public sealed class @tester : Behaviour
{
    public float val;
    public Transform? parent;

    protected override void OnFrame() => Log.Info(Transform.Rotation.ToString());
}

/// <summary>A probe without behaviour.</summary>
public sealed class @test : Behaviour { }

using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Controls;

/// <summary>
/// A draggable copy of a HUD control in the layout editor. It shares its object name with the control it places;
/// the place is stored under that name when the editor closes and deleted by its reset.
/// </summary>
public sealed class ButtonPositionSetting : Behaviour, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public WidgetTransform? rectTransform;

    protected override void OnAttached()
    {
        Log.Info("AWAKE");
        rectTransform = Object.GetComponent<WidgetTransform>();
    }

    protected override void OnFirstFrame()
    {
        rectTransform ??= Object.GetComponent<WidgetTransform>();
        if (rectTransform != null && TryStored(World, Object.Name, out var place)) rectTransform.AnchoredPosition = place;
    }

    /// <summary>The stored place of a control by its object name; the "_x" key decides whether one exists.</summary>
    public static bool TryStored(World world, string objectName, out Vector2 place)
    {
        place = Vector2.Zero;
        string kx = ProfileKeys.ButtonPosition(objectName, 'x');
        if (!world.Prefs.HasKey(kx)) return false;
        place = new Vector2(world.Prefs.GetFloat(kx), world.Prefs.GetFloat(ProfileKeys.ButtonPosition(objectName, 'y')));
        return true;
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDragEnd(PointerEvent e) { }

    /// <summary>Moves the copy with the finger, converting screen pixels into the parent's units; no clamping.</summary>
    public void OnDrag(PointerEvent e)
    {
        if (rectTransform == null) return;
        float scale = Transform.Parent?.LocalScale.X ?? 1f;
        if (scale == 0f) return;
        rectTransform.LocalPosition += new Vector3(e.Delta.X, e.Delta.Y, 0f) * (1f / scale);
    }

    /// <summary>Stores the anchored position under the two keys of the object name.</summary>
    public void SavePosition()
    {
        if (rectTransform == null) return;
        var p = rectTransform.AnchoredPosition;
        World.Prefs.SetFloat(ProfileKeys.ButtonPosition(Object.Name, 'x'), p.X);
        World.Prefs.SetFloat(ProfileKeys.ButtonPosition(Object.Name, 'y'), p.Y);
    }

    /// <summary>Deletes both keys; the copy itself stays where it is.</summary>
    public void ResetPosition()
    {
        World.Prefs.DeleteKey(ProfileKeys.ButtonPosition(Object.Name, 'x'));
        World.Prefs.DeleteKey(ProfileKeys.ButtonPosition(Object.Name, 'y'));
    }
}

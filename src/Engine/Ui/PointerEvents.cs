using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Ui;

/// <summary>What a pointer handler learns about the pointer, in reference (world) pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer when it went down.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object under the pointer now.</summary>
    public SceneObject? Target { get; internal set; }

    /// <summary>Wheel notches this frame (positive: away from the user, content moves down).</summary>
    public float Wheel { get; internal set; }

    /// <summary>Whether the pointer moved far enough while down to count as a drag.</summary>
    public bool IsDragging { get; internal set; }
}

/// <summary>The pointer went down over this control (or a child that does not handle it).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>The pointer that went down over this control was released (anywhere), or a drag took it over.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Went down and came up over this control without dragging.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Receives a drag that starts over it once the pointer moved past the drag threshold.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>The pointer came over this control (or a child that does not handle hovering).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }

/// <summary>The pointer left this control, or something else came between it and the pointer.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>Receives the mouse wheel while the pointer is over it.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A control that can become the selected one (the one keyboard input goes to).</summary>
public interface ISelectable
{
    void OnSelect();
    void OnDeselect();
}

/// <summary>Receives the frame's typed characters and editing keys while selected.</summary>
public interface IKeyboardHandler { void OnKeyboard(InputState input); }

/// <summary>A feature that keeps pointer events from reaching its children outside a region.</summary>
public interface IClipsPointer
{
    bool AllowsPointer(Vector2 world);
}

using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.UI;

/// <summary>Data passed with every interface event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public GameObject? SelectedObject { get; set; }
}

public enum InputButton { Left, Right, Middle }

/// <summary>One raycast hit: the object, the raycaster that found it and how to order it.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    /// <summary>Order in which the raycaster reported it.</summary>
    public int Index;
    /// <summary>Drawing order within its canvas (higher is in front).</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module != null && GameObject != null && !GameObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => GameObject == null ? "(nothing)" : $"{GameObject.Name} depth {Depth} distance {Distance}";
}

/// <summary>The state of one pointer (a finger), passed with pointer and drag events.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public InputButton Button { get; set; } = InputButton.Left;

    /// <summary>The object the pointer is over (the first raycast hit), or null.</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (a down or click handler), or null.</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object that was hit when the press began, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? LastPress { get; set; }
    /// <summary>The object that receives drag events for this press, or null.</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer entered (the hit object and its ancestors), innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {PointerId} at {Position} over {PointerEnter?.Name ?? "nothing"} press {PointerPress?.Name ?? "none"} drag {PointerDrag?.Name ?? "none"}";
}

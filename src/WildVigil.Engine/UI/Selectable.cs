namespace WildVigil.Engine.UI;

/// <summary>
/// Base of interactive controls: an interactable flag (also switched off by a non-interactable canvas group
/// above), a target graphic, and pointer state. Subclasses extend the virtual handlers and call the base first.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Serialized] bool _interactable = true;
    [Serialized] Graphic? _targetGraphic;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public Graphic? TargetGraphic { get => _targetGraphic.IsMissing() ? null : _targetGraphic; set => _targetGraphic = value; }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    public bool IsPressed => IsActive() && IsInteractable() && IsPointerDown;

    /// <summary>Interactable itself and not switched off by any canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable()) IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    protected override void OnEnable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }
}

/// <summary>A control that raises <see cref="OnClick"/> when tapped (released over it) or submitted, while interactable.</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : EngineEvent { }

    public ButtonClickedEvent OnClick { get; set; } = new();

    /// <summary>Raises the click when the button is active and interactable.</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

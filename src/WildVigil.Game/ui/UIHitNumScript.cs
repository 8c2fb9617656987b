using System.Globalization;
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// A floating number (damage, critical damage, healing, buff) pinned over a scene object: it follows the
/// object after the frame's updates and plays the matching trigger of its template's animator. Two forms:
/// digit sprites ("view/italic/m_0".."m_20", each with an "img" child) or a gradient label ("view/normal").
/// </summary>
[Patchable]
public partial class UIHitNumScript : Behaviour
{
    /// <summary>More digit slots than this are ignored (m_0 to m_20).</summary>
    public const int MaxDigitImages = 21;

    public static readonly int TriggerHitNormal = Animator.StringToHash("hit_normal");
    public static readonly int TriggerHitCrit = Animator.StringToHash("hit_crit");
    public static readonly int TriggerRecovery = Animator.StringToHash("recovery");
    public static readonly int TriggerBuff = Animator.StringToHash("buff");
    public static readonly int TriggerTip = Animator.StringToHash("tip");

    public static readonly CornerGradient Red = new(new Color(1f, 0.27f, 0.26f, 1f), new Color(0.66f, 0.18f, 0.18f, 1f));
    public static readonly CornerGradient Green = new(new Color(0.64f, 1f, 0.4f, 1f), new Color(0.37f, 0.79f, 0.24f, 1f));

    /// <summary>The digit sprites, index = digit; filled in the template.</summary>
    [Serialized] public Sprite?[] italicSpriteNumbers = [];

    RectTransform? _rectTransform;
    RectTransform? _parentRect;
    Transform? _targetTrans;
    Vector3 _targetPosition;
    Vector3 _followOffset;
    Camera? _mainCamera;
    readonly List<Image> _italicIMGList = new();
    GameObject? _italicNode;
    RichTextLabel? _normalTMP;
    Animator? _animator;
    // A template without its required children leaves the widget inert (reported once, not every call).
    bool _inert;

    public UIHitNumScript() { PatchSlots.ctor?.Invoke(this); }

    /// <summary>The digit images in slot order (for tests and tools).</summary>
    public IReadOnlyList<Image> DigitImages { get { if (PatchSlots.get_DigitImages is { } p) return p(this); return _italicIMGList; } }

    /// <summary>The last world point followed (target position plus offset).</summary>
    public Vector3 TargetPosition { get { if (PatchSlots.get_TargetPosition is { } p) return p(this); return _targetPosition; } }

    protected override void Awake()
    {
        if (PatchSlots.Awake is { } p) { p(this); return; }
        _rectTransform = Transform as RectTransform;
        _mainCamera = Camera.Main;
        var view = Transform.Find("view");
        var italic = Transform.Find("view/italic");
        _normalTMP = Transform.Find("view/normal")?.GameObject.GetComponent<RichTextLabel>();
        if (view == null || italic == null || _normalTMP == null || _rectTransform == null)
        {
            _inert = true;
            Logger.LogError("UIHitNumScript on {0} lacks view, view/italic or view/normal; it stays inert.", GameObject.Name);
            return;
        }
        _italicNode = italic.GameObject;
        _animator = view.GameObject.GetComponent<Animator>();
        for (int i = 0; ; i++)
        {
            var slot = italic.Find("m_" + i.ToString(CultureInfo.InvariantCulture));
            if (slot == null) break;
            if (slot.Find("img")?.GameObject.GetComponent<Image>() is { } img) _italicIMGList.Add(img);
            if (_italicIMGList.Count >= MaxDigitImages) break;
        }
    }

    [ScriptCallable]
    public void Init(RectTransform parent, GameObject? target, Vector3 offset)
    {
        if (PatchSlots.Init is { } p) { p(this, parent, target, offset); return; }
        if (_inert) return;
        _parentRect = parent;
        _targetTrans = target?.Transform;
        _followOffset = offset;
        Follow();
    }

    [ScriptCallable]
    public void ShowHitItalic(int value, bool crit)
    {
        if (PatchSlots.ShowHitItalic is { } p) { p(this, value, crit); return; }
        if (_inert) return;
        _normalTMP!.GameObject.SetActive(false);
        _italicNode!.SetActive(true);
        WriteDigits(value.ToString(CultureInfo.InvariantCulture));
        _animator?.SetTrigger(crit ? TriggerHitCrit : TriggerHitNormal);
    }

    [ScriptCallable]
    public void ShowHitNormal(int value, bool crit)
    {
        if (PatchSlots.ShowHitNormal is { } p) { p(this, value, crit); return; }
        ShowText(value.ToString(CultureInfo.InvariantCulture), Red, crit ? TriggerHitCrit : TriggerHitNormal);
    }

    [ScriptCallable]
    public void ShowRecovery(int value)
    {
        if (PatchSlots.ShowRecovery is { } p) { p(this, value); return; }
        ShowText("+" + value.ToString(CultureInfo.InvariantCulture), Green, TriggerRecovery);
    }

    [ScriptCallable]
    public void ShowBuff(int value)
    {
        if (PatchSlots.ShowBuff is { } p) { p(this, value); return; }
        ShowText(value.ToString(CultureInfo.InvariantCulture), Red, TriggerBuff);
    }

    void ShowText(string text, CornerGradient gradient, int trigger)
    {
        if (PatchSlots.ShowText is { } p) { p(this, text, gradient, trigger); return; }
        if (_inert) return;
        _italicNode!.SetActive(false);
        var label = _normalTMP!;
        label.GameObject.SetActive(true);
        label.TextValue = text;
        label.UseGradient = true;
        label.SetGradient(gradient.Top, gradient.Top, gradient.Bottom, gradient.Bottom);
        _animator?.SetTrigger(trigger);
    }

    /// <summary>
    /// One image per character in slot order. Only a decimal digit with a sprite shows: a minus sign or
    /// any other character hides its slot rather than reading as 0.
    /// </summary>
    void WriteDigits(string text)
    {
        if (PatchSlots.WriteDigits is { } p) { p(this, text); return; }
        var sprites = italicSpriteNumbers ?? [];
        for (int i = 0; i < _italicIMGList.Count; i++)
        {
            var img = _italicIMGList[i];
            int digit = i < text.Length && text[i] is >= '0' and <= '9' ? text[i] - '0' : -1;
            if (digit >= 0 && digit < sprites.Length)
            {
                img.Sprite = sprites[digit];
                img.GameObject.SetActive(true);
            }
            else img.GameObject.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        if (PatchSlots.LateUpdate is { } p) { p(this); return; }
        Follow();
    }

    /// <summary>The after-frame step: moves over the target's current position (no target: stays put).</summary>
    public void Follow()
    {
        if (PatchSlots.Follow is { } p) { p(this); return; }
        if (_inert || EngineObject.IsMissing(_parentRect)) return;
        // A destroyed target reads as none: the number keeps its last position.
        if (EngineObject.IsMissing(_targetTrans)) { _targetTrans = null; return; }
        if (EngineObject.IsMissing(_mainCamera)) _mainCamera = Camera.Main;
        if (_mainCamera == null) return;
        _targetPosition = _targetTrans!.Position + _followOffset;
        if (UITool.CheckWorldPositionToLocalRect(_parentRect!, _targetPosition, _mainCamera, out var local))
            _rectTransform!.AnchoredPosition = local;
    }

    protected override void OnDisable()
    {
        if (PatchSlots.OnDisable is { } p) { p(this); return; }
        _parentRect = null;
        _targetTrans = null;
    }
}

/// <summary>Colours of a label's four corners: both top corners alike, both bottom ones alike.</summary>
public readonly record struct CornerGradient(Color Top, Color Bottom);

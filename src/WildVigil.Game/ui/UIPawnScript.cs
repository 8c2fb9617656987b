/*
 * Keeps a health bar over a world actor and animates its fill and number. Init must run first: it
 * looks up the template's children, resets the state and places the bar; until then the bar
 * neither moves nor animates. SetHPValue compares the new health with _curHP and _curHPRate to
 * choose a falling or a rising animation, then stores it for the next comparison. LateUpdate hands
 * over to LateUpdateFollow, which projects the actor's position into the parent rect. A PatchSlots
 * entry that is set runs instead of the member's own body.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

/// <summary>
/// An actor's health bar pinned over it: it follows the actor after the frame's updates, animates its two
/// fills (the current one and a trailing one) and counts its number up. The template provides "hp" with
/// "tween" and "cur"; "m_text", "bite", "waring" and "m_DebugText" are optional.
/// </summary>
[Patchable]
public partial class UIPawnScript : Behaviour
{
    public static readonly int Scale = Animator.StringToHash("Scale");
    public static readonly int Shake = Animator.StringToHash("Shake");
    /// <summary>
    /// Used in two ways: as a bool for the low-health flash on the "hp" animator and as a trigger
    /// on the "bite" animator.
    /// </summary>
    public static readonly int Show = Animator.StringToHash("show");

    /// <summary>
    /// On a drop the front fill is cut at once; the trailing fill waits 0.2 s, then closes the gap
    /// in 0.5 s, settling 0.7 s after the hit.
    /// </summary>
    public const float DropDelay = 0.2f;
    public const float DropDuration = 0.5f;
    public const float RiseDuration = 1.5f;

    Animator? _hpAnim;
    Image? _hpTweenImg;
    Image? _hpCurImg;
    RichTextLabel? _hpText;
    int _curHP;
    /// <summary>
    /// At least 0 but free to pass 1: 120 of 100 is kept as 1.2, so a following 110 of 100 (1.1)
    /// still counts as a drop.
    /// </summary>
    float _curHPRate;
    RectTransform? _parentRect;
    RectTransform? _rectTransform;
    Transform? _targetTrans;
    Tween? _textTween;
    Camera? _mainCamera;
    /// <summary>
    /// Also gates the following: LateUpdateFollow returns early while this is false.
    /// </summary>
    bool _showHp;
    /// <summary>
    /// World units above the actor's position, read from its scale in Init only; later scale
    /// changes do not move the bar.
    /// </summary>
    float _offsetY;
    GameObject? _waring;
    /// <summary>
    /// Init fills this and _hpAnim from the same Animator on "hp", so flash, shake and scale drive
    /// one component.
    /// </summary>
    Animator? _lowHPRateAnimator;
    Animator? _biteAnimator;
    GameObject? _hp;
    // Set once a template without "hp", "hp/tween" or "hp/cur" was reported; the bar then stays inert.
    bool _inert;

    public UIPawnScript() { PatchSlots.ctor?.Invoke(this); }

    /// <summary>The last health value shown.</summary>
    public int CurHP { get { if (PatchSlots.get_CurHP is { } p) return p(this); return _curHP; } }

    /// <summary>The last fill rate (not limited to 1; the images clamp what they show).</summary>
    public float CurHPRate { get { if (PatchSlots.get_CurHPRate is { } p) return p(this); return _curHPRate; } }

    /// <summary>
    /// Can be called again to bind the bar to another actor; fills, number and stored health then
    /// start over. The required parts are checked before any field but _inert is written, so a
    /// failed call leaves earlier bindings in place.
    /// </summary>
    [ScriptCallable]
    public void Init(RectTransform parent, GameObject? target, bool showHp, bool showHPNum, Camera? camera)
    {
        if (PatchSlots.Init is { } p) { p(this, parent, target, showHp, showHPNum, camera); return; }
        var hp = Transform.Find("hp");
        var tween = hp?.Find("tween")?.GameObject.GetComponent<Image>();
        var cur = hp?.Find("cur")?.GameObject.GetComponent<Image>();
        if (hp == null || tween == null || cur == null || Transform is not RectTransform)
        {
            if (!_inert) Logger.LogError("UIPawnScript on {0} lacks hp, hp/tween or hp/cur; it stays inert.", GameObject.Name);
            _inert = true;
            return;
        }
        _inert = false;
        _hp = hp.GameObject;
        hp.LocalRotation = Quaternion.Identity;
        _hpAnim = _hp.GetComponent<Animator>();
        _hpTweenImg = tween;
        _hpCurImg = cur;
        tween.FillAmount = 1f;
        cur.FillAmount = 1f;
        _lowHPRateAnimator = _hp.GetComponent<Animator>();
        if (_lowHPRateAnimator != null)
        {
            _lowHPRateAnimator.Enabled = true;
            _lowHPRateAnimator.SetBool(Show, false);
        }
        // The stored rate starts at 0 although both images are full, so a first SetHPValue with a
        // positive rate takes the rising branch.
        _curHP = 0;
        _curHPRate = 0f;
        _hp.SetActive(showHp);
        _showHp = showHp;
        // Stays null unless the number is wanted and its label exists; SetHPValue then skips the
        // text.
        _hpText = null;
        if (hp.Find("m_text") is { } text)
        {
            text.GameObject.SetActive(showHPNum);
            if (showHPNum)
            {
                _hpText = text.GameObject.GetComponent<RichTextLabel>();
                if (_hpText != null) _hpText.TextValue = "";
            }
        }
        _biteAnimator = hp.Find("bite")?.GameObject.GetComponent<Animator>();
        _waring = hp.Find("waring")?.GameObject;
        _waring?.SetActive(false);
        _parentRect = parent;
        _rectTransform = Transform as RectTransform;
        _targetTrans = target?.Transform;
        // Without a camera of its own the bar projects through the main camera.
        _mainCamera = camera.IsMissing() ? Camera.Main : camera;
        // An actor of height scale 2 gets its bar 3 units above its position.
        _offsetY = _targetTrans != null ? _targetTrans.LossyScale.Y + 1f : 1f;
        // Places the bar now instead of leaving it at its old spot until the next LateUpdate.
        LateUpdateFollow();
    }

    [ScriptCallable]
    public void ShowHP(bool show)
    {
        if (PatchSlots.ShowHP is { } p) { p(this, show); return; }
        _hp?.SetActive(show);
        _showHp = show;
    }

    [ScriptCallable]
    public void ShowWaring(bool show)
    {
        if (PatchSlots.ShowWaring is { } p) { p(this, show); return; }
        _waring?.SetActive(show);
    }

    [ScriptCallable]
    public void ShowLowHPRateFlash(bool show)
    {
        if (PatchSlots.ShowLowHPRateFlash is { } p) { p(this, show); return; }
        _lowHPRateAnimator?.SetBool(Show, show);
    }

    [ScriptCallable]
    public void ShowBite()
    {
        if (PatchSlots.ShowBite is { } p) { p(this); return; }
        _biteAnimator?.SetTrigger(Show);
    }

    [ScriptCallable]
    public void ShakeHP()
    {
        if (PatchSlots.ShakeHP is { } p) { p(this); return; }
        _hpAnim?.SetTrigger(Shake);
    }

    [ScriptCallable]
    public void ScaleHP()
    {
        if (PatchSlots.ScaleHP is { } p) { p(this); return; }
        _hpAnim?.SetTrigger(Scale);
    }

    /// <summary>
    /// Going from 80 to 30 of 100 cuts the front fill to 0.3, lets the trailing fill follow and
    /// writes 30 at once. Going from 30 to 80 moves both fills to 0.8 and counts the number up over
    /// 1.5 s. An equal rate starts no fill tween.
    /// </summary>
    [ScriptCallable]
    public void SetHPValue(int curHP, int hp)
    {
        if (PatchSlots.SetHPValue is { } p) { p(this, curHP, hp); return; }
        // The cast keeps the fraction (30 of 80 is 0.375, not 0). A maximum of 0 or less gives 0
        // instead of a division by zero, and negative health also gives 0.
        float rate = hp <= 0 ? 0f : MathF.Max(0f, (float)curHP / hp);
        if (_hpTweenImg != null && _hpCurImg != null)
        {
            // Earlier fills are ended first, so an old tween does not write FillAmount against the
            // new one.
            Tweens.Complete(_hpTweenImg, withCallbacks: false);
            Tweens.Complete(_hpCurImg, withCallbacks: false);
            if (rate < _curHPRate)
            {
                _hpCurImg.FillAmount = rate;
                _hpTweenImg.TweenFill(rate, DropDuration).SetDelay(DropDelay);
            }
            else if (rate > _curHPRate)
            {
                _hpTweenImg.TweenFill(rate, RiseDuration);
                _hpCurImg.TweenFill(rate, RiseDuration);
            }
        }
        if (_hpText != null)
        {
            _textTween?.Complete();
            if (_curHP < curHP)
            {
                // The lambdas hold their own label and counter, so a later Init that changes
                // _hpText does not redirect a running count.
                var label = _hpText;
                float shown = _curHP;
                _textTween = Tweens.To(() => shown, v =>
                {
                    shown = v;
                    label.TextValue = UITool.CastNumToUIText((int)v, "w");
                }, curHP, RiseDuration, this).OnComplete(() => _textTween = null);
            }
            else _hpText.TextValue = UITool.CastNumToUIText(curHP, "w");
        }
        // Stored last, because the branches above compare against the previous values.
        _curHP = curHP;
        _curHPRate = rate;
    }

    /// <summary>
    /// Looks the label up on each call directly under this object, not under "hp", so it needs no
    /// Init.
    /// </summary>
    [ScriptCallable]
    public void ShowDebugText(string text)
    {
        if (PatchSlots.ShowDebugText is { } p) { p(this, text); return; }
        if (Transform.Find("m_DebugText")?.GameObject.GetComponent<Text>() is { } label) label.TextValue = text;
    }

    protected override void LateUpdate()
    {
        if (PatchSlots.LateUpdate is { } p) { p(this); return; }
        LateUpdateFollow();
    }

    /// <summary>The after-frame step: moves over the actor while the bar is shown.</summary>
    [ScriptCallable]
    public void LateUpdateFollow()
    {
        if (PatchSlots.LateUpdateFollow is { } p) { p(this); return; }
        if (!_showHp || _inert || EngineObject.IsMissing(_parentRect) || EngineObject.IsMissing(_targetTrans)) return;
        // Looks up the main camera again when the stored one is gone, for example after it was
        // destroyed.
        if (EngineObject.IsMissing(_mainCamera)) _mainCamera = Camera.Main;
        if (_mainCamera == null) return;
        var at = _targetTrans!.Position;
        at.Y += _offsetY;
        // When the projection reports failure, the bar keeps its last position.
        if (UITool.CheckWorldPositionToLocalRect(_parentRect!, at, _mainCamera, out var local))
            _rectTransform!.AnchoredPosition = local;
    }
}

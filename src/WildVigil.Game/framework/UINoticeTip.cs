/*
 * Runs a notice dialog from showing to click. Assigning UISceneObject caches the dialog's children
 * and resets the view; without it a Show call only logs an error. Each Show method clears the view
 * through ResetView, turns on its buttons, fills in the texts and binds the clicks. A click runs
 * the action, stores the index and hides the dialog, which lets a waiting coroutine end.
 * LastClickIndex is static and carries the result between the two sides. A delegate set in
 * PatchSlots takes over the body of its method.
 */
using System.Collections;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.UI;

/// <summary>
/// Drives the notice dialog that the start-up hands over: a title, a text and one to three buttons.
/// A click runs the caller's action, records its button in <see cref="LastClickIndex"/> and hides the
/// dialog; callers without actions wait with <see cref="WaitForResponse"/>.
/// </summary>
[Patchable]
public partial class UINoticeTip : SceneSingleton<UINoticeTip>
{
    const string NoDialogError = "You should set UISceneObject first!";

    // Tested with the engine-null test throughout: a destroyed dialog object counts as none.
    GameObject? go;
    Text? titleText;
    Text? noticeText;
    Text? buttonOneText;
    Text? buttonTwoText;
    Text? buttonThreeText;
    Button? buttonOne;
    Button? buttonTwo;
    Button? buttonThree;
    GameObject? buttonOneGo;
    GameObject? buttonTwoGo;
    GameObject? buttonThreeGo;

    public UINoticeTip() { PatchSlots.ctor?.Invoke(this); }

    /// <summary>-1 while a dialog waits for its click; afterwards the index of the clicked button.</summary>
    [ScriptCallable]
    public static int LastClickIndex
    {
        get { if (PatchSlots.get_LastClickIndex is { } p) return p(); return field; }
        // A patched setter returns before the backing field is written, so an unpatched getter
        // would go on giving the old value; patch the two together.
        private set { if (PatchSlots.set_LastClickIndex is { } p) { p(value); return; } field = value; }
    }

    [ScriptCallable]
    public bool IsShowing
    {
        get { if (PatchSlots.get_IsShowing is { } p) return p(this); return field; }
        private set { if (PatchSlots.set_IsShowing is { } p) { p(this, value); return; } field = value; }
    }

    [ScriptCallable]
    public GameObject? UISceneObject
    {
        get { if (PatchSlots.get_UISceneObject is { } p) return p(this); return go; }
        set
        {
            if (PatchSlots.set_UISceneObject is { } p) { p(this, value); return; }
            if (ReferenceEquals(value, go)) return;
            // Stored before InitGo runs, because ResetView at its end works on go and not on the
            // argument.
            go = value;
            InitGo(value);
        }
    }

    [ScriptCallable]
    public float progress { get { if (PatchSlots.get_progress is { } p) return p(this); return 0f; } }

    /// <summary>
    /// True as soon as a dialog object is set at the start of a run, because LastClickIndex begins
    /// at 0; a Show call makes it false by setting -1.
    /// </summary>
    [ScriptCallable]
    public bool isDone { get { if (PatchSlots.get_isDone is { } p) return p(this); return !EngineObject.IsMissing(go) && LastClickIndex != -1; } }

    void InitGo(GameObject? obj)
    {
        if (PatchSlots.InitGo is { } p) { p(this, obj); return; }
        if (EngineObject.IsMissing(obj)) return;
        var t = obj.Transform;
        titleText = t.Find("BgRoot/BgParent/m_WinTitle")?.GameObject.GetComponent<Text>();
        noticeText = t.Find("ContentRoot/m_NoticeInfo")?.GameObject.GetComponent<Text>();
        buttonOneText = t.Find("ContentRoot/ButtonOne/Button/m_text")?.GameObject.GetComponent<Text>();
        buttonTwoText = t.Find("ContentRoot/ButtonTwo/Button/m_text")?.GameObject.GetComponent<Text>();
        buttonThreeText = t.Find("ContentRoot/ButtonThree/Button/m_text")?.GameObject.GetComponent<Text>();
        buttonOne = t.Find("ContentRoot/ButtonOne/Button")?.GameObject.GetComponent<Button>();
        buttonTwo = t.Find("ContentRoot/ButtonTwo/Button")?.GameObject.GetComponent<Button>();
        buttonThree = t.Find("ContentRoot/ButtonThree/Button")?.GameObject.GetComponent<Button>();
        buttonOneGo = t.Find("ContentRoot/ButtonOne")?.GameObject;
        buttonTwoGo = t.Find("ContentRoot/ButtonTwo")?.GameObject;
        buttonThreeGo = t.Find("ContentRoot/ButtonThree")?.GameObject;
        // Brings the new object into line with the current state. A missing button makes this
        // throw out of the UISceneObject setter, while a missing text is noticed only when a Show
        // method writes to it.
        ResetView(IsShowing);
    }

    void ResetView(bool isShow)
    {
        if (PatchSlots.ResetView is { } p) { p(this, isShow); return; }
        IsShowing = isShow;
        // Hiding leaves the index alone, because a click stores it just before it hides the dialog
        // and waiting callers still have to read it.
        if (isShow) LastClickIndex = -1;
        if (EngineObject.IsMissing(go)) return;
        go.SetActive(isShow);
        Require(buttonOneGo).SetActive(false);
        Require(buttonTwoGo).SetActive(false);
        Require(buttonThreeGo).SetActive(false);
        // Without this a button would keep the actions of earlier dialogs and run them again on
        // the next click, as BindCallback only adds.
        Require(buttonOne).OnClick.RemoveAllListeners();
        Require(buttonTwo).OnClick.RemoveAllListeners();
        Require(buttonThree).OnClick.RemoveAllListeners();
    }

    // A dialog object that lacks a child leaves its field empty; using it then fails loudly to the caller.
    static T Require<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The notice dialog lacks a " + typeof(T).Name + " child it needs.");

    void BindCallback(int index, Button? button, Action? action)
    {
        if (PatchSlots.BindCallback is { } p) { p(this, index, button, action); return; }
        Require(button).OnClick.AddListener(() =>
        {
            // The action runs while LastClickIndex is still -1, so a waiting coroutine goes on
            // only after it has finished. A null action is allowed; the click is recorded all the
            // same.
            action?.Invoke();
            LastClickIndex = index;
            ResetView(false);
        });
    }

    [ScriptCallable]
    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
    {
        if (PatchSlots.ShowOneButtonTip is { } p) { p(this, title, content, btnText, callback); return; }
        if (EngineObject.IsMissing(go)) { Logger.LogError(NoDialogError); return; }
        // Has to come before the button is switched on and bound, since it turns all three off and
        // drops their listeners.
        ResetView(true);
        // A single answer uses the second of the three button objects yet reports index 0: the
        // index counts the caller's buttons, not the objects.
        Require(buttonTwoGo).SetActive(true);
        Require(titleText).TextValue = title;
        Require(noticeText).TextValue = content;
        Require(buttonTwoText).TextValue = btnText;
        BindCallback(0, buttonTwo, callback);
    }

    [ScriptCallable]
    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        if (PatchSlots.ShowTwoButtonTip is { } p) { p(this, title, content, btnText1, btnText2, callback1, callback2); return; }
        if (EngineObject.IsMissing(go)) { Logger.LogError(NoDialogError); return; }
        ResetView(true);
        // Two answers use the first and third objects and leave the second off; the third object
        // reports index 1.
        Require(buttonOneGo).SetActive(true);
        Require(buttonThreeGo).SetActive(true);
        Require(titleText).TextValue = title;
        Require(noticeText).TextValue = content;
        Require(buttonOneText).TextValue = btnText1;
        Require(buttonThreeText).TextValue = btnText2;
        BindCallback(0, buttonOne, callback1);
        BindCallback(1, buttonThree, callback2);
    }

    [ScriptCallable]
    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3)
    {
        if (PatchSlots.ShowThreeButtonTip is { } p) { p(this, title, content, btnText1, btnText2, btnText3, callback1, callback2, callback3); return; }
        if (EngineObject.IsMissing(go)) { Logger.LogError(NoDialogError); return; }
        ResetView(true);
        Require(buttonOneGo).SetActive(true);
        Require(buttonTwoGo).SetActive(true);
        Require(buttonThreeGo).SetActive(true);
        Require(titleText).TextValue = title;
        Require(noticeText).TextValue = content;
        Require(buttonOneText).TextValue = btnText1;
        Require(buttonTwoText).TextValue = btnText2;
        Require(buttonThreeText).TextValue = btnText3;
        BindCallback(0, buttonOne, callback1);
        BindCallback(1, buttonTwo, callback2);
        BindCallback(2, buttonThree, callback3);
    }

    [ScriptCallable]
    public void HideTip()
    {
        if (PatchSlots.HideTip is { } p) { p(this); return; }
        if (!EngineObject.IsMissing(go)) go.SetActive(false);
    }

    /// <summary>Ends at the first per-frame check at which a button has been clicked.</summary>
    public IEnumerator WaitForResponse()
    {
        if (PatchSlots.WaitForResponse is { } p) { yield return p(this); yield break; }
        while (LastClickIndex == -1) yield return null;
    }

    [ScriptCallable]
    public override void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        // DestroySelf calls this before it destroys the component's own object. The dialog was
        // handed in from outside, so it has to be destroyed here; afterwards it counts as missing
        // and Show calls only log.
        if (!EngineObject.IsMissing(go)) EngineObject.Destroy(go);
        base.Dispose();
    }

    /// <summary>Back to the start-of-run value (tests).</summary>
    internal static void ResetForTests()
    {
        if (PatchSlots.ResetForTests is { } p) { p(); return; }
        // Any value but -1 means that no click is awaited, so WaitForResponse would end at once.
        LastClickIndex = 0;
    }
}

using System.Collections;
using WildVigil.Engine;
using WildVigil.Engine.UI;

/// <summary>
/// Drives the notice dialog that the start-up hands over: a title, a text and one to three buttons.
/// A click runs the caller's action, records its button in <see cref="LastClickIndex"/> and hides the
/// dialog; callers without actions wait with <see cref="WaitForResponse"/>.
/// </summary>
public class UINoticeTip : SceneSingleton<UINoticeTip>
{
    const string NoDialogError = "You should set UISceneObject first!";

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

    /// <summary>-1 while a dialog waits for its click; afterwards the index of the clicked button.</summary>
    public static int LastClickIndex { get; private set; }

    public bool IsShowing { get; private set; }

    public GameObject? UISceneObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go)) return;
            go = value;
            InitGo(value);
        }
    }

    public float progress => 0f;

    public bool isDone => go != null && LastClickIndex != -1;

    void InitGo(GameObject? obj)
    {
        if (obj == null) return;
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
        ResetView(IsShowing);
    }

    void ResetView(bool isShow)
    {
        IsShowing = isShow;
        if (isShow) LastClickIndex = -1;
        if (go == null) return;
        go.SetActive(isShow);
        Require(buttonOneGo).SetActive(false);
        Require(buttonTwoGo).SetActive(false);
        Require(buttonThreeGo).SetActive(false);
        Require(buttonOne).OnClick.RemoveAllListeners();
        Require(buttonTwo).OnClick.RemoveAllListeners();
        Require(buttonThree).OnClick.RemoveAllListeners();
    }

    // A dialog object that lacks a child leaves its field empty; using it then fails loudly to the caller.
    static T Require<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The notice dialog lacks a " + typeof(T).Name + " child it needs.");

    void BindCallback(int index, Button? button, Action? action)
    {
        Require(button).OnClick.AddListener(() =>
        {
            action?.Invoke();
            LastClickIndex = index;
            ResetView(false);
        });
    }

    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
    {
        if (go == null) { Logger.LogError(NoDialogError); return; }
        ResetView(true);
        Require(buttonTwoGo).SetActive(true);
        Require(titleText).TextValue = title;
        Require(noticeText).TextValue = content;
        Require(buttonTwoText).TextValue = btnText;
        BindCallback(0, buttonTwo, callback);
    }

    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        if (go == null) { Logger.LogError(NoDialogError); return; }
        ResetView(true);
        Require(buttonOneGo).SetActive(true);
        Require(buttonThreeGo).SetActive(true);
        Require(titleText).TextValue = title;
        Require(noticeText).TextValue = content;
        Require(buttonOneText).TextValue = btnText1;
        Require(buttonThreeText).TextValue = btnText2;
        BindCallback(0, buttonOne, callback1);
        BindCallback(1, buttonThree, callback2);
    }

    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3)
    {
        if (go == null) { Logger.LogError(NoDialogError); return; }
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

    public void HideTip()
    {
        if (go != null) go.SetActive(false);
    }

    /// <summary>Ends at the first per-frame check at which a button has been clicked.</summary>
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1) yield return null;
    }

    public override void Dispose()
    {
        if (go != null) EngineObject.Destroy(go);
        base.Dispose();
    }

    /// <summary>Back to the start-of-run value (tests).</summary>
    internal static void ResetForTests() => LastClickIndex = 0;
}

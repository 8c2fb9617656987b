/*
 * Gives the update tests their user interface and a clean start without any prefab. MakeDialog and
 * MakeLaunchScreen grow object trees through Child, and TextAt, IsActive and ButtonAt look up the
 * same paths again. ResetStatics belongs both before and after a test, since the static state it
 * clears outlives the test that changed it.
 */
using AssetBundles;
using GameChannel;
using WildVigil.Engine;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.update;

/// <summary>Dialog and launch-screen objects built by code with the child paths the components look up, and static resets.</summary>
public static class UpdateFixture
{
    /// <summary>
    /// An update run fills in the server addresses and the anti-addiction settings; without this
    /// the next test in the process would start with them.
    /// </summary>
    public static void ResetStatics()
    {
        Logger.ResetForTests();
        UINoticeTip.ResetForTests();
        ChannelManager.Release();
        URLSetting.SERVER_RESOURCE_URL = null;
        URLSetting.NOTICE_URL = null;
        URLSetting.APP_DOWNLOAD_URL = null;
        Config.AntiAddictionChannels = null;
        Config.AntiAddictionOnlyNewbieEnable = true;
    }

    /// <summary>
    /// Walks the path and creates only the parts that are missing. After
    /// "ContentRoot/ButtonOne/Button", a call for "ContentRoot/ButtonOne/Button/m_text" adds just
    /// the last object and returns it.
    /// </summary>
    static GameObject Child(GameObject parent, string path)
    {
        var cur = parent;
        foreach (var part in path.Split('/'))
        {
            var found = cur.Transform.Find(part)?.GameObject;
            if (found == null)
            {
                found = new GameObject(part, typeof(RectTransform));
                found.Transform.SetParent(cur.Transform, false);
            }
            cur = found;
        }
        return cur;
    }

    /// <summary>A notice dialog object with the eleven children, hidden as after the hand-over.</summary>
    public static GameObject MakeDialog()
    {
        var go = new GameObject("UINoticeTip", typeof(RectTransform));
        Child(go, "BgRoot/BgParent/m_WinTitle").AddComponent<Text>();
        Child(go, "ContentRoot/m_NoticeInfo").AddComponent<Text>();
        foreach (var b in new[] { "ButtonOne", "ButtonTwo", "ButtonThree" })
        {
            Child(go, "ContentRoot/" + b + "/Button").AddComponent<Button>();
            Child(go, "ContentRoot/" + b + "/Button/m_text").AddComponent<Text>();
        }
        return go;
    }

    /// <summary>
    /// The path starts below the dialog's root. A wrong path throws, as the ! only quiets the
    /// compiler, so a mistyped name cannot pass as an empty text.
    /// </summary>
    public static string TextAt(GameObject dialog, string path) => dialog.Transform.Find(path)!.GameObject.GetComponent<Text>()!.TextValue;

    public static bool IsActive(GameObject dialog, string path) => dialog.Transform.Find(path)!.GameObject.ActiveSelf;

    public static Button ButtonAt(GameObject dialog, string which) =>
        dialog.Transform.Find("ContentRoot/" + which + "/Button")!.GameObject.GetComponent<Button>()!;

    /// <summary>A launch screen with the status line and progress bar the update component uses.</summary>
    public static GameObject MakeLaunchScreen(out Text status, out Image progress)
    {
        var go = new GameObject("UILaunch", typeof(RectTransform));
        // This call creates content, and the next one finds it and hangs the progress bar beside
        // the status line.
        status = Child(go, "content/m_loading_desc").AddComponent<Text>();
        progress = Child(go, "content/progress").AddComponent<Image>();
        return go;
    }
}

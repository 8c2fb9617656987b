using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Audio;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// The sound and display sample: plays the sample music through the mixer, remembers the music and
/// sound switches in the preference store, and opens a panel that measures the quality level, lowers
/// the resolution, shows the role camera's portrait and a marker drawn by the shader
/// <see cref="RealMarkerShader"/> from "_UnscaledTime" (which keeps going while the game is paused)
/// beside one moved by game time (which stops).
/// </summary>
[ScriptCallable]
public class AudioQualitySample : Behaviour
{
    public const string MusicKey = "SampleMusicOn", SoundKey = "SampleSoundOn";
    public const string PanelName = "audio_quality_panel";
    public const float MeasureSeconds = 2f;
    public const string RealMarkerShader = "Sample/UnscaledMarker";
    const int UiLayer = 5;

    AudioMixerScript? _mixer;
    AudioSource? _music, _sound;
    AutoSetGameQuality? _quality;
    GameObject? _panel, _role;
    Text? _status;
    Text? _pauseLabel;
    RectTransform? _gameMarker;
    Action? _onClose;
    float _measureUntil = -1f;
    string _measured = "";

    public bool MusicOn { get; private set; }
    public bool SoundOn { get; private set; }
    public AudioSource? Music => _music;
    public AudioSource? Sound => _sound;
    public AutoSetGameQuality? Quality => _quality;

    /// <summary>
    /// Wires the sample's audio object (made from its template: the mixer script, a "bgm" and an "sfx"
    /// source) to the mixer's groups, restores the remembered switches and starts the music.
    /// </summary>
    public static AudioQualitySample Attach(GameObject audioRoot)
    {
        var s = audioRoot.GetComponent<AudioQualitySample>() ?? audioRoot.AddComponent<AudioQualitySample>();
        GameObject.DontDestroyOnLoad(audioRoot);
        s._mixer = audioRoot.GetComponent<AudioMixerScript>();
        s._music = audioRoot.Transform.Find("bgm")?.GameObject.GetComponent<AudioSource>();
        s._sound = audioRoot.Transform.Find("sfx")?.GameObject.GetComponent<AudioSource>();
        if (s._mixer?.mixer is { } m)
        {
            if (s._music != null) s._music.OutputAudioMixerGroup = m.FindGroup("BGM");
            if (s._sound != null) s._sound.OutputAudioMixerGroup = m.FindGroup("Audio");
        }
        s._quality = audioRoot.GetComponent<AutoSetGameQuality>() ?? audioRoot.AddComponent<AutoSetGameQuality>();
        if (audioRoot.GetComponent<ShaderGlobal>() == null) audioRoot.AddComponent<ShaderGlobal>();
        s.MusicOn = Prefs.GetInt(MusicKey, 1) != 0;
        s.SoundOn = Prefs.GetInt(SoundKey, 1) != 0;
        s._mixer?.SetBGMOn(s.MusicOn);
        s._mixer?.SetAudioOn(s.SoundOn);
        s._music?.Play();
        return s;
    }

    public void SetMusicOn(bool on)
    {
        MusicOn = on;
        _mixer?.SetBGMOn(on);
        Remember(MusicKey, on);
    }

    public void SetSoundOn(bool on)
    {
        SoundOn = on;
        _mixer?.SetAudioOn(on);
        Remember(SoundKey, on);
        Click();
    }

    static void Remember(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
    }

    void Click()
    {
        if (_sound?.Clip is { } c) _sound.PlayOneShot(c);
    }

    /// <summary>Samples the frame rate for <see cref="MeasureSeconds"/> of real time, then sets the quality level.</summary>
    public void Measure()
    {
        if (_quality == null) return;
        _quality.StartCalc();
        _measureUntil = Time.realtimeSinceStartup + MeasureSeconds;
        _measured = "测量中...";
    }

    /// <summary>Asks for a resolution four fifths as wide (never below the quality component's minimum).</summary>
    public void LowerResolution() => _quality?.SetResolution(Screen.Width * 0.8f);

    /// <summary>Stops or restarts game time; returns whether the game is paused now.</summary>
    public bool TogglePause()
    {
        Time.timeScale = Time.timeScale > 0f ? 0f : 1f;
        return Time.timeScale == 0f;
    }

    public string StatusText
    {
        get
        {
            int level = _quality?.GetQualityLevel() ?? Screen.QualityLevel;
            var names = Screen.QualityNames;
            return $"音乐: {(MusicOn ? "开" : "关")}   音效: {(SoundOn ? "开" : "关")}\n" +
                   $"画质等级: {level} ({names[Math.Clamp(level, 0, names.Count - 1)]}) {_measured}\n" +
                   $"分辨率: {Screen.Width}x{Screen.Height}";
        }
    }

    protected override void Update()
    {
        if (_measureUntil >= 0f && Time.realtimeSinceStartup >= _measureUntil)
        {
            _measureUntil = -1f;
            _quality?.CalcQualityLevel();
            _measured = "(已测量)";
        }
        if (_status != null) _status.TextValue = StatusText;
        if (_gameMarker != null) _gameMarker.AnchoredPosition = new Vector2(MathF.Sin(Time.time * 2f) * 150f, 0);
    }

    // ------------------------------------------------------------ panel

    /// <summary>Opens the panel under the screen (once); <paramref name="onClose"/> runs when it is closed.</summary>
    public GameObject OpenPanel(Transform parent, Action? onClose)
    {
        if (_panel != null && !_panel.IsDestroyed) return _panel;
        _onClose = onClose;
        var panel = Box(PanelName, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 1100));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.18f, 0.96f);
        _panel = panel.GameObject;

        Label("title", panel, new Vector2(0, 500), new Vector2(600, 70), "音画设置", 40);
        _status = Label("status", panel, new Vector2(0, 400), new Vector2(600, 130), StatusText, 26);

        string[] labels = ["音乐开关", "音效开关", "测量", "降低分辨率", "暂停", "返回"];
        Action[] actions = [() => SetMusicOn(!MusicOn), () => SetSoundOn(!SoundOn), Measure, LowerResolution,
            () => _pauseLabel!.TextValue = TogglePause() ? "继续" : "暂停", ClosePanel];
        for (int i = 0; i < labels.Length; i++)
        {
            var b = Button(ButtonName(i), panel, new Vector2(i % 2 == 0 ? -150 : 150, 270 - i / 2 * 90), labels[i], actions[i]);
            if (i == 4) _pauseLabel = b;
        }

        // The role portrait: what the role camera draws into its screen-sized texture.
        var portrait = Box("portrait", panel, new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(190, 338));
        var raw = portrait.GameObject.AddComponent<RawImage>();
        var rtc = MakeRoleCamera();
        // The camera makes its texture before its first frame and again after each resolution change.
        rtc.OnResize.AddListener(() => raw.Texture = rtc.RenderTexture);

        Label("real_caption", panel, new Vector2(0, -330), new Vector2(600, 36), "实时 (_UnscaledTime)", 22);
        RealMarker(Track("real_marker_track", panel, -370), new Color(0.95f, 0.8f, 0.2f, 1));
        Label("game_caption", panel, new Vector2(0, -420), new Vector2(600, 36), "游戏时间 (暂停即停)", 22);
        _gameMarker = Box("game_marker", Track("game_marker_track", panel, -460), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        _gameMarker.GameObject.AddComponent<Image>().Color = new Color(0.4f, 0.8f, 1f, 1);
        Click();
        return _panel;
    }

    public static string ButtonName(int index) => "button_" + index;

    public void ClosePanel()
    {
        if (_panel == null) return;
        Click();
        Time.timeScale = 1f;
        GameObject.Destroy(_panel);
        if (_role != null) GameObject.Destroy(_role);
        _panel = _role = null;
        _status = _pauseLabel = null;
        _gameMarker = null;
        var close = _onClose;
        _onClose = null;
        close?.Invoke();
    }

    /// <summary>A capsule far below the sample world, seen only by "role_camera" against a warm background.</summary>
    RenderTextureCamera MakeRoleCamera()
    {
        var root = new GameObject("role_portrait");
        root.Transform.Position = new Vector3(0, -500, 0);
        var role = PrimitiveMesh.CreatePrimitive(PrimitiveType.Capsule, "role");
        role.Layer = Layer.Player;
        role.Transform.SetParent(root.Transform, false);
        role.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.3f, 0.55f, 0.9f, 1);
        var camGo = new GameObject(AutoSetGameQuality.RoleCameraName);
        camGo.Transform.SetParent(root.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0, 0.2f, -4);
        camGo.Transform.LookAt(root.Transform.Position);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = RoleBackground;
        cam.CullingMask = 1 << Layer.Player;
        cam.Depth = -10;
        var rtc = camGo.AddComponent<RenderTextureCamera>();
        _role = root;
        return rtc;
    }

    public static readonly Color RoleBackground = new(0.95f, 0.55f, 0.2f, 1f);

    internal static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = UiLayer };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    internal static Text Label(string name, RectTransform parent, Vector2 pos, Vector2 size, string text, int fontSize)
    {
        var t = Box(name, parent, new Vector2(0.5f, 0.5f), pos, size).GameObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = fontSize;
        t.Color = new Color(1, 1, 1, 1);
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }

    internal static Text Button(string name, RectTransform parent, Vector2 pos, string text, Action onClick)
    {
        var rt = Box(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(270, 70));
        rt.GameObject.AddComponent<Image>().Color = new Color(0.18f, 0.45f, 0.42f, 0.95f);
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Label("m_text", rt, Vector2.Zero, new Vector2(270, 70), text, 26);
        return label;
    }

    static RectTransform Track(string name, RectTransform parent, float y)
    {
        var track = Box(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(340, 8));
        track.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.25f);
        return track;
    }

    /// <summary>
    /// The real-time marker: an image as wide as the track whose shader draws the square where
    /// "_UnscaledTime" puts it, so nothing here moves it frame by frame. Without the shader the marker
    /// is left out (a plain image would fill the whole strip).
    /// </summary>
    static void RealMarker(RectTransform track, Color colour)
    {
        if (Shader.Find(RealMarkerShader) is not { } shader)
        {
            EngineLog.LogWarning($"AudioQualitySample: no shader \"{RealMarkerShader}\"; the real-time marker is left out");
            return;
        }
        var image = Box("real_marker", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 30)).GameObject.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        image.Material.Shader = shader;
    }
}

using System.Collections;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.Engine.Video;

/// <summary>Cycles the image on its object through its sprites, one every 0.1 s of real time (also while paused).</summary>
public class FrameSequenceAnim : Behaviour
{
    [Serialized] Sprite[]? _sprites;

    internal Sprite[]? Sprites { get => _sprites; set => _sprites = value; }

    protected override void Start() => StartRoutine(Cycle());

    IEnumerator Cycle()
    {
        var image = GetComponent<Image>();
        if (image == null || _sprites == null || _sprites.Length == 0) yield break;
        var wait = new WaitForSecondsRealtime(0.1f);
        for (int i = 0; ; i = (i + 1) % _sprites.Length)
        {
            if (EngineObject.IsMissing(image)) yield break;
            image.Sprite = _sprites[i];
            yield return wait;
        }
    }
}

/// <summary>Reports the end of the video played by the child "video".</summary>
public class UICGScript : Behaviour
{
    public class OnPlayCompleteHandler : EngineEvent { }

    [ScriptCallable]
    public OnPlayCompleteHandler? onPlayComplete = new();
    VideoPlayer? _mediaPlayer;

    protected override void OnEnable()
    {
        _mediaPlayer = Transform.Find("video")?.GameObject.GetComponent<VideoPlayer>();
        _mediaPlayer?.Events.AddListener(OnVideoEvent);
    }

    protected override void OnDisable()
    {
        if (!EngineObject.IsMissing(_mediaPlayer)) _mediaPlayer.Events.RemoveListener(OnVideoEvent);
        _mediaPlayer = null;
    }

    void OnVideoEvent(VideoPlayer player, VideoEventType kind, string error)
    {
        if (kind == VideoEventType.Finished) onPlayComplete?.Invoke();
    }
}

/// <summary>
/// Freezes the scene behind a panel: the main camera renders one last frame into a texture shown by the
/// raw image of the child "bg" and is then switched off, until the panel is disabled.
/// </summary>
public class UISceneCameraRestScript : Behaviour
{
    Camera? _mainCamera;
    RawImage? _rawImage;
    RenderTexture? _rt;
    Routine? _freeze;

    protected override void Awake()
    {
        _rawImage = Transform.Find("bg")?.GameObject.GetComponent<RawImage>();
        _rt = RenderTexture.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 8);
        if (_rawImage != null)
        {
            _rawImage.Texture = _rt;
            _rawImage.Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        var cam = Camera.Main;
        if (EngineObject.IsMissing(cam)) return;
        _mainCamera = cam;
        _freeze = StartRoutine(Freeze(cam));
    }

    IEnumerator Freeze(Camera cam)
    {
        cam.TargetTexture = _rt;
        // This frame the camera draws the scene into the texture; from the next the picture stands still.
        yield return null;
        if (EngineObject.IsMissing(cam)) yield break;
        cam.Enabled = false;
        if (!EngineObject.IsMissing(_rawImage)) _rawImage.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_freeze != null) { StopRoutine(_freeze); _freeze = null; }
        if (!EngineObject.IsMissing(_mainCamera))
        {
            _mainCamera.TargetTexture = null;
            _mainCamera.Enabled = true;
        }
        _mainCamera = null;
        if (!EngineObject.IsMissing(_rawImage)) _rawImage.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsMissing(_rawImage)) _rawImage.Texture = null;
        RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
    }
}

/// <summary>Turns the animation events of a result screen into events for the scripts.</summary>
public class UIResultAnimEvent : Behaviour
{
    [ScriptCallable] public EngineEvent OnPlayProgressEvent = new();
    [ScriptCallable] public EngineEvent OnAnimOverEvent = new();

    public void OnPlayProgress() => OnPlayProgressEvent?.Invoke();

    public void OnAnimOver() => OnAnimOverEvent?.Invoke();
}

/// <summary>Turns the level-up animation's event into an event for the scripts.</summary>
public class UIResidentLevelUpScript : Behaviour
{
    public class OnShowNextLevelHandler : EngineEvent { }

    [ScriptCallable] public OnShowNextLevelHandler onShowNextLevel = new();

    public void AnimShowNextLevel() => onShowNextLevel?.Invoke();
}

/// <summary>Relays the recruit screen's animation events and drives its animator's integer "Settle".</summary>
public class UIResidentRecruitSettleScript : Behaviour
{
    public class OnShowNextHandler : EngineEvent { }
    public class OnPlayCompleteHandler : EngineEvent { }

    static readonly int Settle = Animator.StringToHash("Settle");

    [ScriptCallable] public OnShowNextHandler onShowNext = new();
    [ScriptCallable] public OnPlayCompleteHandler onPlayComplete = new();
    Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    public void AnimShowNext() => onShowNext?.Invoke();

    public void AnimPlayComplete() => onPlayComplete?.Invoke();

    [ScriptCallable]
    public void SetAnimValue(int value)
    {
        if (!EngineObject.IsMissing(_animator)) _animator.SetInteger(Settle, value);
    }

    [ScriptCallable]
    public void PauseAnim(bool pause)
    {
        if (!EngineObject.IsMissing(_animator)) _animator.Speed = pause ? 0f : 1f;
    }
}

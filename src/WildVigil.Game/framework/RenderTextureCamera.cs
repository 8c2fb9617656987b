using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;

/// <summary>
/// Makes the camera on its object draw into a screen-sized texture from the temporary pool, with a
/// field of view fitted to the aspect it is given (<see cref="fov"/> holds at the design aspect 0.5622189).
/// </summary>
public class RenderTextureCamera : Behaviour
{
    /// <summary>Width over height of the design screen at which <see cref="fov"/> is used unchanged.</summary>
    public const float DesignAspect = 0.5622189f;

    public class OnResizeHandler : EngineEvent { }

    /// <summary>Raised after every new texture.</summary>
    [ScriptCallable]
    public OnResizeHandler OnResize = new();

    [ScriptCallable]
    public float fov = 50f;

    RenderTexture? _renderTexture;
    Camera? _camera;

    [ScriptCallable]
    public RenderTexture? RenderTexture => _renderTexture;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        GenRenderTexture(Screen.Width, Screen.Height);
    }

    /// <summary>
    /// Takes a texture of the current screen size, makes it the camera's target and sets the field of
    /// view for the aspect <paramref name="width"/> ÷ <paramref name="height"/>. A size below 1 is refused.
    /// </summary>
    [ScriptCallable]
    public void GenRenderTexture(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            EngineLog.LogError($"RenderTextureCamera: texture size {width}x{height} refused; the current texture is kept.");
            return;
        }
        ReleaseTexture();
        _renderTexture = RenderTexture.GetTemporary(Screen.Width, Screen.Height, 8);
        if (_camera != null && !_camera.IsDestroyed)
        {
            _camera.TargetTexture = _renderTexture;
            _camera.FieldOfView = fov * DesignAspect / ((float)width / height);
        }
        OnResize.Invoke();
    }

    [ScriptCallable]
    public float GetScreenHeight() => Screen.Height;

    protected override void OnDestroy() => ReleaseTexture();

    void ReleaseTexture()
    {
        if (_renderTexture == null) return;
        // The pool may hand the texture to someone else at once: the camera lets go of it first.
        if (_camera != null && !_camera.IsDestroyed && ReferenceEquals(_camera.TargetTexture, _renderTexture)) _camera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
    }
}

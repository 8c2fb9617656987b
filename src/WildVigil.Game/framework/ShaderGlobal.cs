using WildVigil.Engine;
using WildVigil.Engine.Rendering;

/// <summary>Gives shaders the real time since start-up as "_UnscaledTime", so their animations run while the game is paused.</summary>
public class ShaderGlobal : Behaviour
{
    static readonly int s_unscaledTime = Shader.PropertyToID("_UnscaledTime");

    protected override void Update() => Shader.SetGlobalFloat(s_unscaledTime, Time.realtimeSinceStartup);
}

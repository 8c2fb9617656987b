using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;

/// <summary>The exploration scene's buoys and boats, looked up by 1-based ids.</summary>
public class ExploreScript : Behaviour
{
    [Serialized] internal GameObject[] _bouys = [];
    [Serialized] internal ExploreBoatScript[] _boats = [];

    [ScriptCallable] public GameObject? GetBouy(int id) => At(_bouys, id);

    [ScriptCallable] public ExploreBoatScript? GetBoatScript(int id) => At(_boats, id);

    internal static T? At<T>(T[]? items, int luaIndex) where T : class =>
        items != null && luaIndex >= 1 && luaIndex <= items.Length ? items[luaIndex - 1] : null;
}

/// <summary>A boat: the places on it, the anchor of the team's interface and its animator.</summary>
public class ExploreBoatScript : Behaviour
{
    public const string AnchorName = "explore_team_ui_anchor";

    public Transform[] slotTransforms = [];
    public Animator? animator;
    Transform? _teamUIAnchorTransform;
    ExploreBoatAnimScript? _animScript;

    protected override void Awake()
    {
        _teamUIAnchorTransform = Transform.Find(AnchorName);
        _animScript = animator?.GameObject.GetComponent<ExploreBoatAnimScript>();
    }

    [ScriptCallable] public Vector3 GetTeamAnchorPosition() => _teamUIAnchorTransform?.Position ?? Transform.Position;

    [ScriptCallable] public Transform? GetSlotTransform(int luaIndex) => ExploreScript.At(slotTransforms, luaIndex);

    [ScriptCallable] public Animator? GetAnimator() => animator;

    [ScriptCallable] public ExploreBoatAnimScript? GetAnimScript() => _animScript;
}

/// <summary>Next to a boat's animator: the leave animation's event ends up in <see cref="onBoatLeaveComplete"/>.</summary>
public class ExploreBoatAnimScript : Behaviour
{
    public sealed class BoatLeaveCompleteHandler : EngineEvent { }

    [ScriptCallable] public BoatLeaveCompleteHandler onBoatLeaveComplete = new();

    [ScriptCallable] public void LeaveComplete() => onBoatLeaveComplete.Invoke();
}

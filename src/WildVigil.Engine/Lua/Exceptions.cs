namespace WildVigil.Engine.Lua;

/// <summary>A Lua error that reached .NET: the error message and the Lua traceback where it was raised.</summary>
public class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaStackTrace) : base(message) => LuaStackTrace = luaStackTrace;

    public string LuaStackTrace { get; }

    public override string StackTrace => LuaStackTrace + Environment.NewLine + base.StackTrace;
}

/// <summary>Raised by any handle (callable, delegate, enumerator, patch) whose Lua state was closed.</summary>
public sealed class LuaStateClosedException : ObjectDisposedException
{
    public LuaStateClosedException() : base(nameof(LuaState), "The Lua state is closed; handles into it can no longer be used.") { }
}

/// <summary>A Lua value that does not convert to the .NET type a member expects.</summary>
public sealed class LuaConversionException : Exception
{
    public LuaConversionException(int index, string expected, string got)
        : base($"expects {expected}, got {got}")
    {
        Index = index;
        Expected = expected;
        Got = got;
    }

    public int Index { get; }
    public string Expected { get; }
    public string Got { get; }
}

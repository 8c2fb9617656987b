namespace WildVigil.Engine;

// Temporary stand-in so the desktop backend builds before the interface toolkit's screen lands.
// The toolkit branch owns this file; its version replaces this one at merge.
public sealed class ScreenState
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, ScreenState> s_table = new();
    int _width = 750, _height = 1334;

    public static ScreenState For(EngineHost host) => s_table.GetValue(host, _ => new ScreenState());

    public int Width => _width;
    public int Height => _height;

    public event Action<int, int, bool>? ResolutionRequested;

    public void SetSize(int width, int height) { _width = Math.Max(1, width); _height = Math.Max(1, height); }

    public void SetResolution(int width, int height, bool fullScreen) => ResolutionRequested?.Invoke(width, height, fullScreen);
}

public static class Screen
{
    static ScreenState S => ScreenState.For(EngineHost.Current);
    public static int Width => S.Width;
    public static int Height => S.Height;
}

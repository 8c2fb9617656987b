namespace WildVigil.Engine;

// Temporary stand-in so the desktop backend builds before the interface toolkit's screen lands.
// The toolkit branch owns this file; its version replaces this one at merge.
public static class Screen
{
    public static int Width { get; set; } = 375;
    public static int Height { get; set; } = 667;
}

/// <summary>Text from outside (a server, a file) goes into log lines cut to a bounded length.</summary>
public static class UpdateLog
{
    public const int MaxOutsideText = 200;

    /// <summary>The text, or its start followed by its full length when it is longer than <paramref name="max"/>.</summary>
    public static string Clip(string? text, int max = MaxOutsideText)
    {
        if (text == null) return "(none)";
        if (text.Length <= max) return text;
        return string.Concat(text.AsSpan(0, max), $"… ({text.Length} characters)");
    }
}

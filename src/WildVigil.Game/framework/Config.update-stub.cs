// Stand-in holding only the two values the update check writes, until the run-time flags class lands;
// that class replaces this file.
public static class Config
{
    public static string[]? AntiAddictionChannels = null;

    public static bool AntiAddictionOnlyNewbieEnable = true;
}

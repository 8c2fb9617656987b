using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Platform;

/// <summary>Asks the identity-card verification service whether a number and a name belong together.</summary>
[ScriptCallable]
public static class IDCardTool
{
    public const string HostSetting = "IdCardServiceUrl";
    public const string AppCodeSetting = "IdCardAppCode";

    static string _host = EngineHost.CurrentOrNull?.Settings.Get(HostSetting) ?? "";
    static string _appCode = EngineHost.CurrentOrNull?.Settings.Get(AppCodeSetting) ?? "";

    public static void Init(string host, string appCode)
    {
        _host = host ?? "";
        _appCode = appCode ?? "";
    }

    public static HttpHandle? CheckIDCard(string idCard, string name, HttpHandle.Callback? callback)
    {
        if (string.IsNullOrEmpty(_host))
        {
            callback?.Invoke(-1, "");
            return null;
        }
        var param = new Dictionary<string, object?> { ["idcard"] = idCard, ["name"] = name };
        return HttpSender.GetIDCard(_appCode, _host + "/new-idcard", param, callback);
    }
}

/// <summary>Local checks: a well-formed identity-card number with the holder's age, and a name of Chinese characters.</summary>
[ScriptCallable]
public static class IdentityCardsTool
{
    /// <summary>18 × 365 days in seconds; leap days are not counted.</summary>
    public static double LegalAge = 567648000;

    /// <summary>The clock read for the age; replaceable for tests.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    /// <summary>0 not valid, 1 valid and under age, 2 valid and of age.</summary>
    public static int Validate(string idNumber)
    {
        if (!IdentityCardValidator.TryValidate(idNumber, out var birth)) return 0;
        double age = Math.Floor((LocalNow() - birth.Date).TotalSeconds);
        return age >= LegalAge ? 2 : 1;
    }

    public static bool ValidateName(string? name)
    {
        if (name == null) return false;
        foreach (var c in name)
            if (c < '\u4E00' || c > '\u9FA5') return false;
        return true;
    }
}

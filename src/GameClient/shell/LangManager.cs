namespace GameCommon;

/// <summary>The language code that picks localised configuration texts. The build ships Chinese texts only.</summary>
public class LangManager : Singleton<LangManager>
{
    /// <summary>The language at start; unused by the core.</summary>
    public string startLang = "";
    /// <summary>The current language; unused by the core (<see cref="GetCurLang"/> decides).</summary>
    public string curLang = "noLang";
    /// <summary>Whether the manager was set up; unused by the core.</summary>
    public bool isInit;

    /// <summary>The language code of localised texts: always "cn".</summary>
    public string GetCurLang() => "cn";
}

namespace GameCommon;

/// <summary>The language code that picks localised configuration texts. The build ships Chinese texts only.</summary>
public class LangManager : Singleton<LangManager>
{
    public string startLang = "";
    public string curLang = "noLang";
    public bool isInit;

    public string GetCurLang() => "cn";
}

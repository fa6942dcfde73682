/*
 * Lists the languages a device can report, with Unknown first so that it is the enum's default
 * value.
 */
namespace Engine.Platform;

/// <summary>The device language, named by enumerator.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    ChineseSimplified,
    ChineseTraditional,
    Chinese,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Russian,
    Portuguese,
    Italian,
    Thai,
    Vietnamese,
    Indonesian,
}

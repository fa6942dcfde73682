/*
 * Compares pairs of enums by turning each type into a sorted list of names and numbers and
 * asserting that the lists are equal. A member added, renamed or renumbered on one side only makes
 * its pair fail.
 */
using Engine.Assets;
using GameCommon;
using OrbelSDK;

namespace GameClient.Tests.Sdk;

/// <summary>Enums the core keeps beside the ones they are cast to and from: the same names with the same numbers.</summary>
public class MirroredEnumTests
{
    public static TheoryData<Type, Type> Pairs => new()
    {
        { typeof(EResMode), typeof(EPlayMode) },
        { typeof(GameCommon.SdkReportStep), typeof(com.tech.sdk.SdkReportStep) },
        { typeof(com.tech.sdk.GameSDKLanguage), typeof(SDK_LANGUAGE_TYPE) },
        { typeof(com.tech.sdk.AccountBindConfig), typeof(BIND_PLATFORM_TYPE) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void BothSidesHaveTheSameNamesAndNumbers(Type contract, Type mirrored)
    {
        Assert.Equal(Members(mirrored), Members(contract));
    }

    /// <summary>
    /// Sorting by number and then by name makes the result independent of declaration order.
    /// </summary>
    private static List<(string Name, long Value)> Members(Type type) =>
        Enum.GetValues(type).Cast<object>()
            .Select(v => (Enum.GetName(type, v)!, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(m => m.Item2).ThenBy(m => m.Item1, StringComparer.Ordinal).ToList();
}

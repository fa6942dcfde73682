/*
 * Pins down that a repeated JSON key resolves to its last value, both in the game configuration
 * and in the key-value cache file.
 */
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class RepeatedKeyFileTests : ShellWorld
{
    [Fact]
    public void TheConfigurationFileKeepsTheLastOfARepeatedKey()
    {
        // Repeats a key at the top level and inside a package entry, so nested objects are covered
        // too.
        UseConfig("""{"IsWebPC":0,"Resource":"a","IsWebPC":1,"packages":[{"package_name":"P","package_type":1,"package_type":2}]}""");
        GameConfig.Initialize();
        Assert.True(GameConfig.IsWebPC);
        Assert.Equal("a", GameConfig.GetStringValue("Resource", null));
        Assert.Equal(2, Assert.Single(GameConfig.LoadPackageConfig()).pkgType);
    }

    [Fact]
    public void TheKeyValueFileKeepsTheLastOfARepeatedKey()
    {
        File.WriteAllText(Path.Combine(DataDir, "__key_value_file.data"), """{"lang":"en","lang":"cn","n":"1"}""");
        Assert.Equal("cn", CacheUtils.ReadKeyValue("lang"));
        // Saving rewrites the whole file, which leaves one "lang" holding "cn".
        CacheUtils.SaveKeyValue("n", "2");
        Assert.Equal("""{"lang":"cn","n":"2"}""", File.ReadAllText(Path.Combine(DataDir, "__key_value_file.data")));
    }
}

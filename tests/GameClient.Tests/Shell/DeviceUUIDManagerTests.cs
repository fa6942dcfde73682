/*
 * Tests how DeviceUUIDManager obtains, validates, stores and replaces the device identifier kept
 * in the device_info file. The first read of DeviceUUID initialises it: an existing file wins,
 * otherwise an identifier is generated and saved, with a time-seeded form as the fallback when the
 * GUID source throws. Tests steer this by planting a file or a folder at that path, or by
 * replacing the NewGuid and RandomNibble delegates. That setup has to come before the first read,
 * because the value is then held in memory.
 */
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class DeviceUUIDManagerTests : ShellWorld
{
    private string UuidFile => Path.Combine(DataDir, "device_info");

    [Fact]
    public void TheFirstStartSavesAUuidThatLaterStartsReadBack()
    {
        var first = DeviceUUIDManager.DeviceUUID;
        // The fixed 4 is the version digit, and the class [89ab] is the variant digit of a random
        // UUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first);
        Assert.Equal(first, File.ReadAllText(UuidFile));
        Assert.True(Logged(LogType.Log, "device info: " + first));

        // The added blanks and line break must be trimmed on reading, or the comparison below
        // would fail.
        File.WriteAllText(UuidFile, "  " + first + "\r\n");
        NewWorld(); // as a new process finds it: the files stay, the in-memory state goes
        DeviceUUIDManager.Initialize();
        Assert.Equal(first, DeviceUUIDManager.DeviceUUID);
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    [Theory]
    [InlineData("abcd-efghij", false)] // 11 characters with a "-": accepted silently
    [InlineData("abc", true)]          // used all the same, with a warning
    [InlineData("{6F9619FF-8B86-D011-B42D-00C04FC964FF}", false)]
    public void AnExistingFileAlwaysDecides(string content, bool warned)
    {
        File.WriteAllText(UuidFile, content);
        Assert.Equal(content, DeviceUUIDManager.DeviceUUID);
        Assert.Equal(warned, Logged(LogType.Warning, "Invalid UUID in file: " + content));
        // The file is left as it was, even when its content draws the warning.
        Assert.Equal(content, File.ReadAllText(UuidFile));
    }

    /// <summary>
    /// With a hyphen, 11 characters pass and 10 do not. Without one, 11 letters fail while 32 hex
    /// digits pass.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("abcdefghijk", false)]
    [InlineData("abcd-efghi", false)]
    [InlineData("abcd-efghij", true)]
    [InlineData("FALLBACK-638000000000000000", true)]
    [InlineData("6f9619ff8b86d011b42d00c04fc964ff", true)]
    public void Validation(string? text, bool valid) => Assert.Equal(valid, DeviceUUIDManager.IsValidUUID(text));

    [Fact]
    public void TheTimeSeededFormHasTheVersionAndVariantDigits()
    {
        var seen = new HashSet<char>();
        // Goes through all 16 values the random source can give, so each possible variant digit is
        // produced.
        for (var nibble = 0; nibble < 16; nibble++)
        {
            var n = nibble;
            DeviceUUIDManager.RandomNibble = () => n;
            var id = DeviceUUIDManager.GenerateFallbackUUID();
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
            Assert.Equal('4', id[14]);
            // The variant digit opens the fourth group: 8 + 4 + 4 digits and three hyphens come
            // before it, which makes index 19.
            seen.Add(id[19]);
        }
        // More than one digit must turn up, which rules out a hard-coded variant.
        Assert.True(seen.IsSubsetOf("89ab") && seen.Count > 1);
    }

    [Fact]
    public void TheTimeSeededFormFollowsTheClock()
    {
        // With a random part of 0 the digits are the Unix milliseconds in base 16, lowest first.
        DeviceUUIDManager.RandomNibble = () => 0;
        // No frame runs between this reading and the generator's own, so both see the same
        // millisecond.
        var ms = Engine.Timing.Time.UnixTimeMilliseconds;
        var digits = new System.Text.StringBuilder();
        // Takes the remainder first and then divides, so the lowest digit leads: 31, which is 1f
        // in base 16, would start with "f1".
        for (var d = ms; digits.Length < 11; d /= 16) digits.Append((d % 16).ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        Assert.StartsWith(digits.ToString(0, 8) + "-" + digits.ToString(8, 3), DeviceUUIDManager.GenerateFallbackUUID(), StringComparison.Ordinal);
    }

    [Fact]
    public void AFailingRandomSourceFallsBackToTheTimeSeededForm()
    {
        // The failure is logged and the fallback is then saved like any other identifier.
        DeviceUUIDManager.NewGuid = () => throw new InvalidOperationException("no entropy");
        var id = DeviceUUIDManager.DeviceUUID;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.True(Logged(LogType.Error, "Error generating new UUID: no entropy"));
        Assert.Equal(id, File.ReadAllText(UuidFile));
    }

    [Fact]
    public void AnUnsavableIdentifierIsStillAdopted()
    {
        Directory.CreateDirectory(UuidFile); // a folder blocks the file
        var id = DeviceUUIDManager.DeviceUUID;
        // 32 hex digits and four hyphens: a complete identifier despite the failed save.
        Assert.Equal(36, id.Length);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.StartsWith("Failed to save UUID to file: ", StringComparison.Ordinal));
        Assert.Contains("- Initialized: True\n", DeviceUUIDManager.GetDebugInfo(), StringComparison.Ordinal);
    }

    [Fact]
    public void RegenerateReplacesValueAndFile()
    {
        var old = DeviceUUIDManager.DeviceUUID;
        DeviceUUIDManager.RegenerateUUID();
        var fresh = DeviceUUIDManager.DeviceUUID;
        Assert.NotEqual(old, fresh);
        Assert.Equal(fresh, File.ReadAllText(UuidFile));
        Assert.True(Logged(LogType.Log, "UUID regenerated successfully: " + fresh));
        Assert.Equal(
            "DeviceUUIDManager Debug Info:\n- Initialized: True\n- UUID: " + fresh + "\n- File Path: " + DeviceUUIDManager.UUIDFilePath
            + "\n- File Exists: True\n- Persistent Data Path: " + CacheUtils.PersistentDataPath + "\n",
            DeviceUUIDManager.GetDebugInfo());

        File.Delete(UuidFile);
        // A folder in place of the file makes the next save fail.
        Directory.CreateDirectory(UuidFile);
        DeviceUUIDManager.RegenerateUUID();
        // Regenerating adopts the new value only once it is saved, so the old one stays. The first
        // start differs: it keeps an identifier that it could not save.
        Assert.Equal(fresh, DeviceUUIDManager.DeviceUUID);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.StartsWith("Failed to regenerate UUID: ", StringComparison.Ordinal));
    }
}

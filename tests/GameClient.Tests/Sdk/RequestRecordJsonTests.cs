/*
 * Pins the exact JSON text that request records send and the rules by which JSON converts loose
 * game values. Forms pairs each record's toJson result with its expected text, so key order,
 * defaults, and the choice between null and leaving a key out are all part of the check. The other
 * tests cover a missing role, conversion by run-time type, refusal of unsupported types, and
 * parsing of empty and broken text.
 */
using System.Text.Json.Nodes;
using OrbelSDK;

namespace GameClient.Tests.Sdk;

public class RequestRecordJsonTests
{
    /// <summary>
    /// A role with no values set, spliced into the expected text of the records that contain one.
    /// Level and VIP level are strings, so they render as "0" with quotes.
    /// </summary>
    private const string NewRole =
        """{"serverId":"","serverName":"","roleId":"","roleName":"","roleLevel":"0","roleVipLevel":"0","roleCreateTime":"","properties":"","combatValue":"","gameResVersion":""}""";

    /// <summary>
    /// The toJson calls run while this data is built, so one that throws breaks the whole data set
    /// and not just its own row. Empty values differ by record: FeedSubscribeInfo leaves out an
    /// unset scene and a null allScene, and CustomerServiceOrderConfig leaves out an empty
    /// imageUrls, but ChannelGameInfo writes null and PopupActivityInfo writes [].
    /// </summary>
    public static TheoryData<string, string> Forms() => new()
    {
        { new InitConfig { appId = "id", appSecretKey = "s" }.toJson(), """{"appId":"id","appSecretKey":"s","islandscape":false}""" },
        { new RoleInfo().toJson(), NewRole },
        { new OrderInfo { roleInfo = new RoleInfo() }.toJson(),
            """{"amount":"0","orderNo":"","productId":"","productName":"","productCount":0,"sign":"","extend":"","roleInfo":""" + NewRole + ""","currency":"","taskNum":0,"extstr":"","localPrice":"","localCurrency":""}""" },
        { new GameInfo { eventType = 3, extend = "x", roleInfo = new RoleInfo { roleId = "r" } }.toJson(),
            """{"eventType":3,"extend":"x","roleInfo":""" + NewRole.Replace("\"roleId\":\"\"", "\"roleId\":\"r\"") + "}" },
        { new ChannelGameInfo { eventType = EVENT_TYPE.EVENT_TYPE_ENTER_GAME }.toJson(), """{"eventType":6,"extend":"","actionCode":null,"eventName":null}""" },
        { new BindPhoneInfo { phone = "138" }.toJson(), """{"type":0,"phone":"138","smsCode":""}""" },
        { new ShareConfig().toJson(),
            """{"sharePosition":1,"shareTitle":"","shareImageUrl":"","shareDescribe":"","shareUrl":"","shareRoleId":"","shareServerId":"","shareToPlatform":0,"shareContentType":"","videoPath":"","query":""}""" },
        { new CustomerServicesInfo { sessionKey = "k", roleInfo = new RoleInfo() }.toJson(), """{"sessionKey":"k","roleInfo":""" + NewRole + "}" },
        { new ShortcutInfo().toJson(), """{"title":"","iconUrl":"","gameUrl":""}""" },
        { new CommunityInfo { platform = COMMUNITY_PLATFORM_TYPE.NAVER_GAME }.toJson(), """{"platform":7,"url":"","extend":""}""" },
        { new RewardVideoInfo { adType = 2, adUnitId = "u" }.toJson(), """{"adType":2,"adUnitId":"u","adSceneTag":""}""" },
        { new PopupActivityInfo().toJson(), """{"actId":"","levelList":[]}""" },
        { new PopupActivityInfo { actId = "a", levelList = new[] { 3, 1 } }.toJson(), """{"actId":"a","levelList":[3,1]}""" },
        { new SaveFileInfo { type = SAVE_FILE_TYPE.PAY_QRCODE }.toJson(), """{"data":"","filePath":"","encoding":"","type":"pay_qrcode"}""" },
        { new SaveFileInfo().toJson(), """{"data":"","filePath":"","encoding":"","type":"file"}""" },
        { new FeedSubscribeInfo().toJson(), """{"type":"play","allScene":false,"contentIDs":[]}""" },
        { new FeedSubscribeInfo { scene = 4, allScene = null, contentIDs = new[] { "c1" } }.toJson(), """{"type":"play","scene":4,"contentIDs":["c1"]}""" },
        { new ChannelsLiveParam { startTime = 1700000000123, endTime = 1 }.toJson(), """{"finderUserName":null,"startTime":1700000000123,"endTime":1}""" },
        { new SelectImageConfig().toJson(), """{"quality":100,"showLoading":true,"withUrl":true}""" },
        { new CustomerServiceOrderConfig { imageUrls = new List<string>(), roleInfo = new RoleInfo() }.toJson(), """{"content":"","roleInfo":""" + NewRole + "}" },
        { new CustomerServiceOrderConfig { content = "c", imageUrls = new List<string> { "i1", "i2" }, roleInfo = new RoleInfo() }.toJson(),
            """{"content":"c","imageUrls":["i1","i2"],"roleInfo":""" + NewRole + "}" },
        { new CustomerServiceMsgConfig().toJson(), """{"intervalSeconds":60}""" },
        { new OpenChannelsLiveInfo { feedId = "f" }.toJson(), """{"finderUserName":"","feedId":"f","nonceId":null}""" },
        // Strings: quotes, backslashes and control characters escaped; everything outside ASCII as it is.
        { new ShortcutInfo { title = "a\"b\\c\n\u0001", iconUrl = "金币 😀", gameUrl = "<&>" }.toJson(),
            """{"title":"a\"b\\c\n\u0001","iconUrl":"金币 😀","gameUrl":"<&>"}""" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void RecordsRenderTheirExactForm(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void AMissingRoleIsWrittenAsNullInsteadOfFailingTheRequest()
    {
        // The role is null unless the caller sets it, and the key must still be present in the
        // text.
        Assert.Contains("\"roleInfo\":null", new OrderInfo().toJson());
        Assert.Contains("\"roleInfo\":null", new CustomerServicesInfo().toJson());
    }

    [Fact]
    public void GameValuesConvertByTheirRunTimeType()
    {
        // Covers one value of each supported kind. AddTicks(1234567) adds 0.1234567 s, as a tick
        // is 100 ns, which fills all seven decimals of the rendered time.
        var map = new Dictionary<string, object?>
        {
            ["list"] = new List<string> { "a", "b" },
            ["none"] = null,
            ["n"] = 5,
            ["big"] = 1234567890123L,
            ["f"] = 0.5f,
            ["flag"] = true,
            ["bytes"] = new byte[] { 1, 2, 3 },
            ["money"] = 1.50m,
            ["kind"] = SAVE_FILE_TYPE.IMAGE,
            ["nested"] = new Dictionary<string, int> { ["x"] = 1 },
            ["seq"] = Enumerable.Range(1, 2),
            ["utc"] = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(1234567),
            ["plain"] = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified),
            ["id"] = Guid.Empty,
        };

        var text = JSON.Stringify(JSON.ConvertDictionaryToJson(map));

        // The bytes 1, 2, 3 become Base64 "AQID". A decimal becomes a string and so keeps its
        // scale, "1.50", while a float stays a number. An enum gives its member name here,
        // "IMAGE", unlike SaveFileInfo, which writes "pay_qrcode" in lower case. A UTC time ends
        // in Z and an unspecified one has no suffix.
        Assert.Equal(
            """{"list":["a","b"],"none":null,"n":5,"big":1234567890123,"f":0.5,"flag":true,"bytes":"AQID","money":"1.50","kind":"IMAGE","nested":{"x":1},"seq":[1,2],"utc":"2026-01-02T03:04:05.1234567Z","plain":"2026-01-02T03:04:05.0000000","id":"00000000-0000-0000-0000-000000000000"}""",
            text);
        // A local time carries the offset of the machine running the test, so only the shape of
        // the offset is checked.
        var local = (string)JSON.ConvertValueToJsonNode(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local))!;
        Assert.Matches(@"^2026-01-02T03:04:05\.0000000[+-]\d\d:\d\d$", local);
    }

    [Fact]
    public void UnsupportedValuesAbortTheWholeConversion()
    {
        var e = Assert.Throws<NotSupportedException>(() => JSON.ConvertValueToJsonNode(new Uri("http://x")));
        Assert.Equal("Unsupported type: Uri", e.Message);
        // The short sits inside a list inside a dictionary, so the exception has to pass through
        // both levels. The valid "ok" entry does not save the call, and the message names only the
        // type, not the key.
        var nested = new Dictionary<string, object?> { ["ok"] = 1, ["bad"] = new List<object> { (short)1 } };
        Assert.Equal("Unsupported type: Int16", Assert.Throws<NotSupportedException>(() => JSON.ConvertDictionaryToJson(nested)).Message);
    }

    [Fact]
    public void ParseReadsTheEmptyTextAsAnEmptyStringAndRejectsBrokenText()
    {
        // The empty text yields a string node, while the text null yields no node at all, so
        // callers must expect a null result.
        Assert.Equal("", JSON.Parse("")!.GetValue<string>());
        Assert.Null(JSON.Parse("null"));
        Assert.IsType<JsonObject>(JSON.Parse("""{"a":1}"""));
        // ThrowsAny is needed because System.Text.Json throws a type derived from JsonException
        // for malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JSON.Parse("{\"a"));
    }
}

/*
 * Pins the exact JSON text that the SDK's result records give from toJson, including key order,
 * defaults and nulls. Forms pairs each rendered text with the expected one, and the theory
 * compares them as plain strings, so a renamed or reordered field fails. The last test goes
 * through a listener callback instead, to show that values which were parsed keep their JSON types
 * when rendered again.
 */
using System.Text.Json.Nodes;
using OrbelSDK;
using TestSupport;

namespace GameClient.Tests.Sdk;

public class ResultRecordJsonTests
{
    /// <summary>
    /// The form of a UserInfo with nothing set. It is expected as it stands in one row and, with
    /// its quotes escaped, as the string value of userInfo in another.
    /// </summary>
    private const string NewUserInfo =
        """{"channelUid":"","avatarUrl":"","avatarUrlBig":"","nickName":"","isAuthoriza":false,"playerLevel":0,"shareId":"","sharePosition":"","shareServerId":"","shareRoleId":"","userType":0,"visitBackStatus":0,"phoneNum":"","bandPhoneFlag":false,"location":""}""";

    /// <summary>
    /// Nested records and most JSON nodes are rendered as text inside a string: query {"a":"b"}
    /// becomes "{\"a\":\"b\"}". SubscribeInfo differs, since its data {"t":1} stays an object.
    /// Unset members differ too, some giving "" and others null, and payType starts at 1. The rows
    /// call toJson while the data is being built, so a record that throws breaks the whole set, not
    /// one row.
    /// </summary>
    public static TheoryData<string, string> Forms() => new()
    {
        { new InitData { appId = "a", auditType = 1 }.toJson(),
            """{"appId":"a","areaId":"","channelId":"","gameUrl":"","auditType":1,"userIPArea":0,"privacyUrl":"","userAgreementUrl":""}""" },
        { new UserInfo().toJson(), NewUserInfo },
        { new UserData { openId = "o", userInfo = new UserInfo() }.toJson(),
            """{"openId":"o","token":"","timestamp":"","sign":"","areaId":"","isAuth":false,"birthday":"","gender":0,"userInfo":""" +
            "\"" + NewUserInfo.Replace("\"", "\\\"") + "\"" +
            ""","regCountryCode":"","loginCountryCode":""}""" },
        { new UserData().toJson(),
            """{"openId":"","token":"","timestamp":"","sign":"","areaId":"","isAuth":false,"birthday":"","gender":0,"userInfo":null,"regCountryCode":"","loginCountryCode":""}""" },
        { new DataInfo { did = "d" }.toJson(), """{"appId":"","channelId":"","sc":"","extc":"","biz":"","did":"d","uaPlatType":"","tdUrl":""}""" },
        { new RewardVideoData { adUnitId = "u" }.toJson(), """{"adUnitId":"u","adSceneTag":""}""" },
        { new LaunchInfo().toJson(), """{"scene":"","query":null,"extra":null,"shareTicket":null,"referrerInfo":null}""" },
        { new LaunchInfo { scene = "1001", query = new JsonObject { ["a"] = "b" }, referrerInfo = new JsonArray(1) }.toJson(),
            """{"scene":"1001","query":"{\"a\":\"b\"}","extra":null,"shareTicket":null,"referrerInfo":"[1]"}""" },
        { new BuyProductInfo().toJson(), """{"data":null,"payType":1}""" },
        { new BuyProductInfo { payType = 0, data = new BuyProductDataInfo { amount = 6, productId = "p" } }.toJson(),
            """{"data":"{\"amount\":6,\"productId\":\"p\",\"productName\":\"\",\"giftId\":\"\"}","payType":0}""" },
        { new BuyProductDataInfo().toJson(), """{"amount":0,"productId":"","productName":"","giftId":""}""" },
        { new SubscribeInfo().toJson(), """{"data":null,"extra":null}""" },
        { new SubscribeInfo { data = new JsonObject { ["t"] = 1 }, extra = "x" }.toJson(), """{"data":{"t":1},"extra":"x"}""" },
        { new ChannelsLiveInfo { status = 2, feedId = "f", otherInfos = new JsonObject { ["k"] = "v" } }.toJson(),
            """{"status":2,"feedId":"f","nonceId":null,"description":null,"headUrl":null,"nickname":null,"replayStatus":0,"otherInfos":"{\"k\":\"v\"}"}""" },
        { new ChannelsLiveNoticeInfo { noticeId = "n", status = 1, reservable = true }.toJson(),
            """{"status":1,"noticeId":"n","startTime":null,"headUrl":null,"nickname":null,"reservable":true,"otherInfos":null}""" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void ResultRecordsRenderTheirExactForm(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void ParsedSubscribeValuesRenderAsTheyCame()
    {
        using var world = new TestWorld();
        var listener = RecordingListener.OnNewObject();
        // Here extra is a number, where the row above gives it as a string; it must come back as 7
        // and not as "7", and the array within data must survive.
        listener.CallbackOnRequestSubscribeMessageSuccess("""{"data":{"tmpl":["a"]},"extra":7}""");

        Assert.Equal("""{"data":{"tmpl":["a"]},"extra":7}""", listener.Arg<SubscribeInfo>("OnRequestSubscribeMessageSuccess").toJson());
    }
}

/*
 * Checks how PublisherScenario.Parse turns a JSON setting into a delay, an account and one
 * behaviour per method, and that malformed settings raise a FormatException naming the reason.
 */
using Engine.Phone.Publisher;

namespace GameClient.Tests.Sdk;

public class PublisherScenarioTests
{
    [Fact]
    public void TheSettingFormNamesOutcomesPerMethod()
    {
        // A method's value is either an outcome word or an object; an object that holds just data
        // counts as a success carrying that data.
        var s = PublisherScenario.Parse("""
            {"delaySeconds":1.5,"account":{"openId":"p7"},
             "methods":{"login":{"outcome":"failure","errorCode":1001,"errorText":"bad"},"pay":"cancel","exit":"noanswer",
                        "getDeepLinkParams":{"data":{"a":"1"}},"isUserCenterSupported":{"data":"0"}}}
            """);

        Assert.Equal(1.5, s.DelaySeconds);
        // The setting names no nickname, so the account keeps its default one.
        Assert.Equal(("p7", "Desktop Player"), (s.Account.OpenId, s.Account.NickName));
        Assert.Equal(PublisherBehaviour.Fail(1001, "bad"), s.For("login"));
        Assert.Equal(PublisherOutcome.Cancel, s.For("pay").Outcome);
        Assert.Equal(PublisherOutcome.NoAnswer, s.For("exit").Outcome);
        // Data given as an object is kept as its JSON text, while data given as text is taken as
        // it is.
        Assert.Equal("""{"a":"1"}""", s.For("getDeepLinkParams").Data);
        Assert.Equal(PublisherBehaviour.Answer("0"), s.For("isUserCenterSupported"));
        // A method missing from the setting succeeds by default.
        Assert.Equal(PublisherBehaviour.Success, s.For("share"));
        Assert.Empty(PublisherScenario.Parse("").Methods);
    }

    [Theory]
    [InlineData("[1]", "publisher scenario must hold a JSON object, not an array")]
    [InlineData("{\"methods\":{\"login\":\"maybe\"}}", "unknown outcome \"maybe\"")]
    [InlineData("{\"methods\":{\"login\":3}}", "publisher scenario: \"methods.login\" must be an outcome text or an object, not the number 3")]
    [InlineData("{broken", "publisher scenario is not valid JSON (line 1, byte 2)")]
    [InlineData("{\"delaySeconds\":\"soon\"}", "publisher scenario: \"delaySeconds\" must be a number, not the text \"soon\"")]
    [InlineData("{\"account\":{\"openId\":7}}", "publisher scenario: \"openId\" must be a text, not the number 7")]
    public void BadSettingsAreRejectedWithTheirReason(string json, string reason)
    {
        Assert.Contains(reason, Assert.Throws<FormatException>(() => PublisherScenario.Parse(json)).Message);
    }
}

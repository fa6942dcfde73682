/*
 * Follows a login from the game's facade through the session manager and back, for success,
 * failure and cancellation. Each test first starts the facade and runs frames until its
 * initialisation is done, since the sdk object is read after that. The answer then comes either
 * from the publisher's scenario, some frames later, or from a callback text delivered by hand,
 * which takes effect at once.
 */
using com.tech.sdk;
using Engine.Phone.Publisher;
using Facade = GameCommon.SDKManager;

namespace GameClient.Tests.Sdk;

public class SdkLoginTests
{
    /// <summary>
    /// Value forms are mixed on purpose for the readers: gender and playerLevel are numbers as
    /// text, userType is a plain number, and the flags come as "yes", true and "true", all of which
    /// must read as true.
    /// </summary>
    private const string LoginData = """
        {"openId":"u-9","token":"tok-1","timestamp":"1700000000123","sign":"sig-1","areaId":"3","isAuth":"yes",
         "birthday":"2000-01-02","gender":"2","regCountryCode":"TW","loginCountryCode":"JP",
         "userInfo":{"channelUid":"c-1","avatarUrl":"a","avatarUrlBig":"A","nickName":"小明","isAuthoriza":true,"playerLevel":"12",
                     "shareId":"s1","sharePosition":"s2","shareServerId":"s3","shareRoleId":"s4","userType":5,"visitBackStatus":6,
                     "phoneNum":"138","bandPhoneFlag":"true","location":"Taipei"}}
        """;

    [Fact]
    public void LoginSuccessReadsEveryPropertyAndKeepsTheCredentialsOutOfTheLog()
    {
        // With no answer from the publisher, the login stays open until the test delivers its own
        // text.
        using var s = new SdkSession(new PublisherScenario().Set("login", PublisherBehaviour.NoAnswer));
        var init = s.StartFacade();
        s.RunUntil(() => init.IsDone);
        var sdk = (GameCommon.OrbelAndroidSDK)Facade.sdk!;
        var results = new List<object?>();

        Facade.Login(results.Add);
        // The state changes within the call itself, before any answer has come.
        Assert.Equal(GameCommon.SDKState.Login, sdk.State);
        s.Deliver("CallbackOnLoginSuccess", LoginData);

        var ret = Assert.IsType<SDKRetInfo>(Assert.Single(results));
        Assert.Equal((0, "登录成功"), (ret.code, ret.msg));
        Assert.True(sdk.IsLoginSuccess);
        Assert.Equal(("u-9", "tok-1", "sig-1", 1700000000123L, "3", true), (sdk.UID, sdk.Token, sdk.Sign, sdk.Timestamp, sdk.LoginAreaId, sdk.IsAuth));
        Assert.Equal(("2000-01-02", 2, "TW", "JP"), (sdk.Birthday, sdk.Gender, sdk.RegCountryCode, sdk.LoginCountryCode));
        // The session manager hands the profile on as nested JSON text; it is read all the same.
        var u = sdk.UserInfo!;
        Assert.Equal(("c-1", "a", "A", "小明", true, 12), (u.ChannelUid, u.AvatarUrl, u.AvatarUrlBig, u.NickName, u.IsAuthoriza, u.PlayerLevel));
        Assert.Equal(("s1", "s2", "s3", "s4", 5, 6), (u.ShareId, u.SharePosition, u.ShareServerId, u.ShareRoleId, u.UserType, u.VisitBackStatus));
        Assert.Equal(("138", true, "Taipei"), (u.PhoneNum, u.BandPhoneFlag, u.Location));
        // The facade's area is the application's (from the initialisation), not the login's.
        Assert.Equal(("u-9", "tok-1", "sig-1", "1"), (Facade.UID(), Facade.Token(), Facade.Sign(), Facade.AreaID()));
        // The log line names the account but leaves out the token and the signature, which the
        // next check confirms for all lines.
        Assert.Contains("[TamsaSDK:----------openId:u-9 areaId:3 isAuth:True gender:2 loginCountry:JP", s.Lines);
        Assert.DoesNotContain(s.Lines, l => l.Contains("tok-1", StringComparison.Ordinal) || l.Contains("sig-1", StringComparison.Ordinal));
        // The answer must also end the pending request, or the session would stay busy.
        Assert.False(SdkSession.Session.IsBusy);
    }

    [Fact]
    public void UnreadableNumbersGiveZeroWhileAClearedLoginHasGenderMinusOne()
    {
        using var s = new SdkSession(new PublisherScenario().Set("login", PublisherBehaviour.NoAnswer));
        var init = s.StartFacade();
        s.RunUntil(() => init.IsDone);
        var sdk = (GameCommon.OrbelAndroidSDK)Facade.sdk!;
        // Before any login the gender is -1, which tells "no account" apart from an account whose
        // gender is missing and reads as 0.
        Assert.Equal(-1, sdk.Gender);

        Facade.Login(null);
        // The timestamp "abc" cannot be parsed and gives 0, and the absent gender gives 0 as well;
        // neither stops the login from succeeding.
        s.Deliver("CallbackOnLoginSuccess", """{"openId":"x","timestamp":"abc"}""");
        Assert.Equal(("x", 0L, 0, true), (sdk.UID, sdk.Timestamp, sdk.Gender, sdk.IsLoginSuccess));
    }

    [Fact]
    public void LoginFailureReachesTheGameAndKeepsThePreviousAccount()
    {
        using var s = new SdkSession();
        var sdk = s.InitAndLogIn();
        Assert.Equal("desktop-player-1", sdk.UID);
        Assert.Equal("Desktop Player", sdk.UserInfo!.NickName);

        // Changed only after the first login has succeeded, so there is an earlier account to
        // keep.
        s.Scenario.Set("login", PublisherBehaviour.Fail(1001, "密码错误"));
        var results = new List<object?>();
        Facade.Login(results.Add);
        // Starting a login clears the success flag straight away, even though the UID of the
        // earlier account stays readable. Code that needs a current login must therefore test the
        // flag, not the UID.
        Assert.False(sdk.IsLoginSuccess);
        s.RunUntil(() => results.Count > 0);

        var ret = Assert.IsType<SDKRetInfo>(Assert.Single(results));
        // The game gets its own code, 22 for a failure and 21 for a cancellation; the publisher's
        // code 1001 survives only as the prefix of the message.
        Assert.Equal((22, "1001:密码错误", "{}"), (ret.code, ret.msg, ret.data));
        Assert.False(sdk.IsLoginSuccess);
        Assert.Equal("desktop-player-1", sdk.UID);
        Assert.Contains("[TamsaSDK:----------登录失败:code:22 msg:1001:密码错误", s.Lines);

        s.Scenario.Set("login", PublisherBehaviour.Cancel);
        results.Clear();
        Facade.Login(results.Add);
        s.RunUntil(() => results.Count > 0);
        Assert.Equal((21, "登录取消"), (((SDKRetInfo)results[0]!).code, ((SDKRetInfo)results[0]!).msg));
    }

    [Fact]
    public void TheLoginSequenceEndsOnceTheAccountIsKnown()
    {
        using var s = new SdkSession(new PublisherScenario { DelaySeconds = 1 });
        var init = s.StartFacade();
        s.RunUntil(() => init.IsDone);
        var runner = new Engine.Scene.SceneObject("login").AddComponent<SdkSession.RoutineRunner>();
        var login = runner.StartRoutine(Facade.LoginEnumerator());
        // The answer is one second away and 25 frames do not reach it, so the routine must still
        // be waiting here.
        s.Host.RunFrames(25);
        Assert.False(login.IsDone);
        s.RunUntil(() => login.IsDone);
        Assert.True(Facade.sdk!.IsLoginSuccess);
    }
}

/*
 * Checks start-up behaviour: the process id generator, the platform SDK's once-only start, and the
 * login button and login type chosen for a channel. The SDK test drives FrameworkHost and counts
 * calls on a FakePlatform, while the other two call static methods directly. Channel, platform and
 * the SDK's started mark outlive a single test, so Dispose puts them back after each case.
 */
using Client.Tests.Net;
using HotFix;
using HotFix.Config;

namespace Client.Tests.Framework;

[Collection("Framework host")]
public sealed class StartupTests : IDisposable
{
    private readonly FixtureModule module = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so these initialisers read the values before
    /// the case changes them.
    /// </summary>
    private readonly HallPB.Channel savedChannel = Platform.AppChannel;
    private readonly IGamePlatform savedSdk = ClientContext.Current.Net.GamePlatform;

    public void Dispose()
    {
        Platform.AppChannel = savedChannel;
        ClientContext.Current.Net.GamePlatform = savedSdk;
        TapTapHelper.ForgetSdkStartForTests();
        module.Dispose();
    }

    [Fact]
    public void Process_ids_are_64_letters_and_digits_drawn_from_all_62()
    {
        var seen = new HashSet<char>();
        for (var i = 0; i < 200; i++)
        {
            var id = Main.GenerateProcessId(64);
            Assert.Equal(64, id.Length);
            Assert.All(id, c => Assert.True(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9', $"'{c}' in {id}"));
            seen.UnionWith(id);
        }
        // 12,800 draws leave no character of the alphabet out unless it cannot be drawn.
        Assert.Equal(62, seen.Count);
    }

    [Theory]
    [InlineData(HallPB.Channel.TapTap, 1)]
    [InlineData(HallPB.Channel.GooglePlay, 0)]
    [InlineData(HallPB.Channel.InEditor, 0)]
    public void The_platform_sdk_starts_once_per_process_and_only_on_its_channel(HallPB.Channel channel, int inits)
    {
        // The started mark outlives a host; left over from an earlier case, it would turn the
        // TapTap count into 0.
        TapTapHelper.ForgetSdkStartForTests();
        var platform = new FakePlatform();
        Platform.AppChannel = channel;
        using (var host = new FrameworkHost(module))
        {
            ClientContext.Current.Net.GamePlatform = platform;
            host.Main.InitSDK();
            host.Main.InitSDK();
        }
        // A second start-up object in the same process does not start it again.
        using (var again = new FrameworkHost(module))
        {
            ClientContext.Current.Net.GamePlatform = platform;
            again.Main.InitSDK();
        }
        // InitSDK ran three times over two hosts sharing one fake, so TapTap must total 1 and the
        // other channels 0.
        Assert.Equal(inits, platform.Calls.Count(c => c == "Init"));
    }

    [Theory]
    [InlineData(HallPB.Channel.TapTap, "Scene/Login/UI/TapLogin.prefab", NetMgr.LoginType.TapTap)]
    [InlineData(HallPB.Channel.GooglePlay, "Scene/Login/UI/GoogleLogin.prefab", NetMgr.LoginType.GooglePlay)]
    [InlineData(HallPB.Channel.InEditor, "Scene/Login/UI/AcountLogin.prefab", NetMgr.LoginType.Email)]
    [InlineData(HallPB.Channel.AppStore, "Scene/Login/UI/AppleLogin.prefab", NetMgr.LoginType.Apple)]
    public void Each_channel_has_its_login_button_and_login_type(HallPB.Channel channel, string path, NetMgr.LoginType type)
    {
        Assert.Equal((path, type), LoginUI.ButtonTemplate(channel));
    }
}

/*
 * Opens an attack on a friend in a scene rig whose picture host is the dev server, then steps the
 * rig until the downloaded picture replaces the default avatar. The server's record of requests
 * shows how often the picture was fetched.
 */
using Kiln.Resources;
using Vessa.Attack;
using Vessa.IntegrationTests.DevServer;
using Vessa.Resources;
using Vessa.Tests.Game.Attack;

namespace Vessa.IntegrationTests.Resources;

/// <summary>The attack scene's target shows the opponent's own picture, fetched from the dev back-end on 127.0.0.1.</summary>
[Collection(Vessa.IntegrationTests.Net.NetCollection.Name)]
public sealed class AttackTargetPictureTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync(Path.Combine(_temp.Path, "server"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    [Fact]
    public void The_target_shows_the_default_avatar_while_the_picture_loads_and_then_the_opponents_picture()
    {
        var avatar = new Texture(4, 4);
        using var rig = new AttackSceneRig(new GameSettings.Settings { GraphHost = _server.BaseUrl, DefaultAvatar = avatar });
        var friend = rig.AddFriend("u-1", "Rival");
        // This id becomes the first segment of the picture's path, which the request count below
        // looks for as "/1001/".
        friend.User.FbId = "1001";
        rig.Open(() => rig.C.Resolve<AttackService>().AttackVictim("u-1"));
        var picture = rig.Window._target!._picture!._userImage!;
        // One step is enough to show the avatar, while the download has yet to be taken in.
        rig.Host.Step();
        Assert.Same(avatar, picture.Texture);

        // Width tells the two textures apart: the avatar is 4 wide, the served picture 256.
        Assert.True(rig.StepUntil(() => picture.Texture is { Width: 256 }, 2000), "the opponent's picture never arrived");
        Assert.Equal(256, picture.Texture!.Height);
        // The target and the versus overlay show the same picture: it is fetched once.
        Assert.Single(_server.Received, r => r.Path.StartsWith("/1001/", StringComparison.Ordinal));
        Assert.Same(picture.Texture, rig.Window._preGame!._enemy!._picture!._userImage!.Texture);
    }
}

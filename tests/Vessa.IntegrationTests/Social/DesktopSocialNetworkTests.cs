/*
 * Drives DesktopSocialNetwork against a real dev back-end, with scripted choosers and pickers in
 * place of dialogs. The network hands its callbacks to a queue, and nothing runs until the test
 * takes them out, which is how Rig.Await turns each callback call into a plain result. Session and
 * token live in a temp folder, so a second Rig over the same folder acts as a restart of the
 * program. The tests cover log-in and renewal, cancelling, an unreachable back-end, the fault
 * switches and app requests.
 */
using System.Collections.Concurrent;
using Kiln.TestSupport;
using Platform;
using Vessa.IntegrationTests.DevServer;
using Vessa.Net;

namespace Vessa.IntegrationTests.Social;

public sealed class DesktopSocialNetworkTests
{
    /// <summary>A stand-in over the data folder whose callbacks queue up for the test's "main thread".</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Filled by the network through Add, possibly from other threads, and emptied only by
        /// Await on the test's thread.
        /// </summary>
        private readonly BlockingCollection<Action> _main = new();

        public Rig(TestDevServer server, string folder, ISocialAccountChooser chooser, ISocialFriendPicker? picker = null)
        {
            Credentials = new ServerCredentials(Path.Combine(folder, ServerCredentials.FileName));
            // The network has no token store of its own here: it reads and writes the token
            // through Credentials, whose file lies in the same folder as the session.
            Network = new DesktopSocialNetwork(server.BaseUrl, folder, chooser, _main.Add,
                () => Credentials.TryGetToken(out var t) ? t : null, t => Credentials.SetToken(t), Events, friendPicker: picker);
        }

        public ServerCredentials Credentials { get; }
        public DesktopSocialAppEvents Events { get; } = new();
        public DesktopSocialNetwork Network { get; }

        /// <summary>Runs main-thread callbacks until <paramref name="call"/>'s result has arrived.</summary>
        public T Await<T>(Action<Action<T>> call)
        {
            var done = false;
            T result = default!;
            call(r => { result = r; done = true; });
            // If the call answers at once, the loop is skipped. Otherwise queued actions run in
            // order, including ones that belong to other calls, until the result is in.
            while (!done)
            {
                // The 20 seconds apply to each action, not to the whole wait; they turn a lost
                // callback into a failure instead of a hang.
                Assert.True(_main.TryTake(out var action, TimeSpan.FromSeconds(20)), "no callback arrived");
                action();
            }
            return result;
        }

        /// <summary>
        /// Initialize reports no value, so a true is passed on to fit Await.
        /// </summary>
        public void Init() => Await<bool>(done => Network.Initialize(() => done(true)));

        public void Dispose() => Network.Dispose();
    }

    [Fact]
    public async Task Log_in_picks_an_account_keeps_its_session_and_a_second_run_is_logged_in_without_asking()
    {
        await using var server = await TestDevServer.StartAsync();
        using var folder = new TempFolder();
        // Shared by both runs below, so Asked counts the dialogs of the two together.
        var chooser = new ScriptedAccountChooser("100001");
        using (var rig = new Rig(server, folder.Path, chooser))
        {
            rig.Init();
            Assert.False(rig.Network.IsLoggedIn);
            var result = rig.Await<SocialLogInResult>(done => rig.Network.LogInWithReadPermissions(["email", "user_friends"], done));
            Assert.True(result.Succeeded);
            Assert.Equal(["email", "user_friends"], rig.Network.GrantedPermissions);
            Assert.Equal((true, "100001", true), (rig.Network.IsLoggedIn, rig.Network.UserId, rig.Events.IsLoggedIn));
            Assert.True(rig.Credentials.TryGetToken(out var token));
            // The raw result holds the token, as a real SDK's does; the record's text does not.
            Assert.Contains(token, result.RawResult);
            Assert.DoesNotContain(token, result.ToString());
            // The session file must not hold the token; that is kept by Credentials alone.
            Assert.DoesNotContain(token, await File.ReadAllTextAsync(Path.Combine(folder.Path, DesktopSocialNetwork.SessionFileName)));

            var me = rig.Await<SocialGraphResult>(done => rig.Network.GraphRequest("/me?fields=first_name,last_name,email", done));
            Assert.Equal("", me.Error);
            // The id comes back although the query did not ask for it.
            Assert.Equal(new Dictionary<string, object?> { ["id"] = "100001", ["first_name"] = "Tamsin", ["last_name"] = "Okafor", ["email"] = "tamsin@example.test" },
                me.ResultDictionary);
            var friends = rig.Await<SocialGraphResult>(done => rig.Network.GraphRequest("/me/friends?fields=first_name,last_name,id", done));
            var data = Assert.IsAssignableFrom<IEnumerable<object?>>(friends.ResultDictionary!["data"]).Cast<IReadOnlyDictionary<string, object?>>().ToList();
            // Only friends who play: Wren (100003) and Ilias (100002) have not played yet.
            Assert.Equal(["900001", "900002", "900003"], data.Select(f => f["id"]));
            Assert.Equal(("Marla", "Quist"), (data[0]["first_name"], data[0]["last_name"]));
            // A path that leaves the Graph form is answered with an error, not with the back-end's
            // state.
            Assert.Equal("Not a Graph query", rig.Await<SocialGraphResult>(done => rig.Network.GraphRequest("/../dev/state", done)).Error);

            rig.Network.ActivateApp();
            rig.Network.ActivateApp();
            Assert.Equal(2, rig.Network.Activations);
        }
        Assert.Equal(1, chooser.Asked);

        // The first rig is disposed by now, so all this one knows comes from the folder.
        using (var rig = new Rig(server, folder.Path, chooser))
        {
            rig.Init();
            Assert.Equal((true, "100001"), (rig.Network.IsLoggedIn, rig.Network.UserId));
            // Renewal gets a new token for the kept social id, without the dialog.
            rig.Credentials.TryGetToken(out var before);
            Assert.True(rig.Await<bool>(rig.Network.RenewSession));
            Assert.True(rig.Credentials.TryGetToken(out var after));
            Assert.NotEqual(before, after);
            // Still the one question from the first run: neither the restart nor the renewal asked
            // again.
            Assert.Equal(1, chooser.Asked);

            rig.Network.LogOut();
            Assert.Equal((false, "", false), (rig.Network.IsLoggedIn, rig.Network.UserId, rig.Events.IsLoggedIn));
            // Logging out drops the kept social id, so there is nothing left to renew and the
            // answer is false.
            Assert.False(rig.Await<bool>(rig.Network.RenewSession));
        }
    }

    [Fact]
    public async Task Cancel_and_an_unreachable_network_fail_without_a_session()
    {
        await using var server = await TestDevServer.StartAsync();
        using var folder = new TempFolder();
        // A null choice stands for a person closing the dialog.
        using (var rig = new Rig(server, folder.Path, new ScriptedAccountChooser(null)))
        {
            rig.Init();
            var result = rig.Await<SocialLogInResult>(done => rig.Network.LogInWithReadPermissions(["email", "user_friends"], done));
            // Cancelling is not an error: the text is empty and only the flag is set. The
            // unreachable network below gives the reverse, a text and no flag.
            Assert.Equal(("", true, false), (result.Error, result.Cancelled, rig.Network.IsLoggedIn));
            Assert.False(rig.Credentials.HasToken);
        }
        // The address is taken first, because the server is then stopped to leave nobody listening
        // there. The await using disposes it a second time at the end of the test.
        var url = server.BaseUrl;
        await server.DisposeAsync();
        using var gone = new TempFolder();
        var credentials = new ServerCredentials();
        var main = new BlockingCollection<Action>();
        // Built without a Rig, since a single callback is expected and can be taken from the queue
        // by hand.
        using var network = new DesktopSocialNetwork(url, gone.Path, new ScriptedAccountChooser("100001"), main.Add, () => null, t => credentials.SetToken(t));
        SocialLogInResult? failed = null;
        network.LogInWithReadPermissions(["email"], r => failed = r);
        Assert.True(main.TryTake(out var callback, TimeSpan.FromSeconds(20)));
        callback();
        Assert.False(failed!.Succeeded);
        Assert.False(failed.Cancelled);
        Assert.NotEmpty(failed.Error);
        Assert.False(network.IsLoggedIn);
    }

    [Fact]
    public async Task The_switches_fail_graph_calls_hold_the_friends_back_and_refuse_the_log_in()
    {
        await using var server = await TestDevServer.StartAsync();
        using var folder = new TempFolder();
        using var rig = new Rig(server, folder.Path, new ScriptedAccountChooser("100001"));
        rig.Init();
        rig.Network.Switches.LogInError = "The network said no";
        var refused = rig.Await<SocialLogInResult>(done => rig.Network.LogInWithReadPermissions(["email"], done));
        Assert.Equal(("The network said no", false), (refused.Error, rig.Network.IsLoggedIn));
        // An empty text turns the switch off; the same network then logs in normally.
        rig.Network.Switches.LogInError = "";
        Assert.True(rig.Await<SocialLogInResult>(done => rig.Network.LogInWithReadPermissions(["email"], done)).Succeeded);

        rig.Network.Switches.FailNextGraphCalls = 2;
        // Each call is awaited before the next starts, and ToList runs them right here, so the two
        // failures fall on the first two calls and the third succeeds.
        var answers = Enumerable.Range(0, 3).Select(_ => rig.Await<SocialGraphResult>(done => rig.Network.GraphRequest("/me?fields=first_name", done))).ToList();
        Assert.Equal([false, false, true], answers.Select(a => a.Error.Length == 0 && a.ResultDictionary != null));
        Assert.Equal("Tamsin", answers[2].ResultDictionary!["first_name"]);
        // Only the fields asked for come back: email was granted but is not in this query.
        Assert.False(answers[2].ResultDictionary!.ContainsKey("email"));

        rig.Network.Switches.FriendsReplyDelay = TimeSpan.FromMilliseconds(600);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var late = rig.Await<SocialGraphResult>(done => rig.Network.GraphRequest("/me/friends?fields=first_name,last_name,id", done));
        // Checked against 550 ms, not the full 600, to leave room for timers that fire slightly
        // early.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(550), $"the friends came after {watch.Elapsed}");
        Assert.Equal("", late.Error);
    }

    /// <summary>Picks the first friend offered, or cancels when told to; keeps what it was shown.</summary>
    private sealed class FirstFriendPicker(bool cancel = false) : ISocialFriendPicker
    {
        public List<(string Title, IReadOnlyList<SocialAccount> Friends, int Max)> Shown { get; } = [];

        public void Pick(string title, string message, IReadOnlyList<SocialAccount> friends, int maxRecipients, Action<IReadOnlyList<string>?> picked)
        {
            Shown.Add((title, friends, maxRecipients));
            // Null means cancelled, and an empty list of friends gives null as well. The answer
            // comes before Pick returns.
            picked(cancel || friends.Count == 0 ? null : [friends[0].SocialId]);
        }
    }

    [Fact]
    public async Task The_app_request_offers_the_friends_who_do_not_play_and_answers_the_pick_or_cancelled()
    {
        await using var server = await TestDevServer.StartAsync();
        using var folder = new TempFolder();
        var picker = new FirstFriendPicker();
        using var rig = new Rig(server, folder.Path, new ScriptedAccountChooser("100003"), picker);
        rig.Init();
        var loggedOut = rig.Await<AppRequestResult>(done => rig.Network.AppRequest("Join me", "Invite", 15, done));
        // Without a session the request ends as cancelled with a reason, and the picker must not
        // be shown.
        Assert.Equal((true, "Not logged in"), (loggedOut.Cancelled, loggedOut.Error));
        Assert.Empty(picker.Shown);

        Assert.True(rig.Await<SocialLogInResult>(done => rig.Network.LogInWithReadPermissions(["user_friends"], done)).Succeeded);
        var sent = rig.Await<AppRequestResult>(done => rig.Network.AppRequest("Join me", "Invite", 15, done));
        Assert.False(sent.Cancelled);
        // Tamsin has not joined this test's own server, so she counts as a friend who does not
        // play and is the only one offered.
        Assert.Equal(["100001"], sent.To!);
        var (title, friends, max) = Assert.Single(picker.Shown);
        Assert.Equal(("Invite", 15, "Tamsin"), (title, max, Assert.Single(friends).FirstName));

        // A new folder, because the first one now holds the session of 100003.
        using var other = new TempFolder();
        using var noPicker = new Rig(server, other.Path, new ScriptedAccountChooser("100003"));
        noPicker.Init();
        Assert.True(noPicker.Await<AppRequestResult>(done => noPicker.Network.AppRequest("Join me", "Invite", 15, done)).Cancelled);
    }
}

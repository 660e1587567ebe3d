/*
 * Checks that attacks waiting to go out survive on disk, and that VictimService keeps, drops or
 * resends them by the outcome of a send. A restart is played by building a new AttackOutbox on the
 * same file, so those assertions read what was written and not what is in memory. ScriptedHub
 * answers inside the SendAttack call, which lets a test check the result straight after it.
 * Raising its connected event starts the resend.
 */
using Kiln.Diagnostics;
using Vessa.Attack.Victims;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Tests.Game.Attack.Victims;
using Vessa.Tests.Game.Data;
using Vessa.Tests.net;

namespace Vessa.Tests.Social.Hubs;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class AttackOutboxTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string File => Path.Combine(_dir.Path, AttackOutbox.FileName);

    /// <summary>
    /// The key also marks the message, so key "b" gives "m-b" and a reloaded entry can be told from
    /// its neighbours.
    /// </summary>
    private static OutboxAttack Entry(string key, string friend = "F1") => new()
    {
        Key = key, AttackerUserId = VictimRig.PlayerId, FriendUserId = friend, Damage = 0.5,
        Message = new MessageData { Message = "m-" + key, AttackType = AttackType.AttackWithDefence },
        Request = new SendAttackRequest { ChatId = "C-" + friend, TargetUserId = friend, PreviousAttackId = 0, ResponseIsDifficult = true, Key = key },
    };

    [Fact]
    public void Entries_survive_a_restart_with_every_member_and_an_unreadable_file_is_set_aside()
    {
        var outbox = new AttackOutbox(File);
        outbox.Add(Entry("a"));
        outbox.Add(Entry("b"));
        outbox.Remove("a");
        // Only "b" comes back, which shows that Remove is written to the file as well as Add.
        var again = Assert.Single(new AttackOutbox(File).Entries);
        Assert.Equal(("b", 0L, true, AttackType.AttackWithDefence, "m-b"),
            (again.Request.Key, again.Request.PreviousAttackId, again.Request.ResponseIsDifficult, again.Message.AttackType, again.Message.Message));

        // Replaces the valid file with text that cannot be parsed. Loading must then yield an
        // empty outbox, keep a file under the corrupt suffix and log an error instead of throwing.
        System.IO.File.WriteAllText(File, "{ not json");
        using var log = new LogCapture();
        Assert.Empty(new AttackOutbox(File).Entries);
        Assert.True(System.IO.File.Exists(File + AttackOutbox.CorruptSuffix));
        Assert.Contains(log.Messages, m => m.Type == LogType.Error);
    }

    [Fact]
    public void An_entry_is_given_up_after_its_tries()
    {
        var outbox = new AttackOutbox(File);
        outbox.Add(Entry("a"));
        // The loop starts at 1 and so makes MaxTries - 1 failing calls, each of which keeps the
        // entry. The call after it is the last allowed try: it returns false and the entry is gone
        // from the file too.
        for (var i = 1; i < AttackOutbox.MaxTries; i++) Assert.True(outbox.CountFailedTry("a"));
        using var log = new LogCapture();
        Assert.False(outbox.CountFailedTry("a"));
        Assert.Empty(new AttackOutbox(File).Entries);
    }

    public static TheoryData<string, bool, bool, bool, int> Sends => new()
    {
        // name, hub succeeds, ignoreFailure, callback success, entries kept
        { "confirmed", true, false, true, 0 },
        { "failed, seen by the player", false, false, false, 0 },
        { "failed during a pause", false, true, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void A_send_keeps_the_attack_only_while_it_may_still_go_out(string name, bool succeeds, bool ignoreFailure, bool reported, int kept)
    {
        using var rig = new VictimRig();
        var hub = new ScriptedHub { Succeed = succeeds };
        var victims = new VictimService(rig.Players, rig.Signals, rig.Server, rig.Friends, rig.Wallet, rig.Configs, hub, new AttackOutbox(File));
        var friend = rig.AddFriend();
        bool? result = null;
        victims.SendAttack(friend, new MessageData { Message = "hi" }, 0.5, ok => result = ok, ignoreFailure);
        // The result is nullable, so a callback that was never called leaves null and fails here,
        // even where false is expected.
        Assert.True(result == reported, name);
        Assert.Equal(kept, new AttackOutbox(File).Entries.Count);
        // The caller passed no key; the service gave the request one, and the resend below is
        // matched by it.
        Assert.NotNull(hub.Requests[0].Key);
        // The game server hears of the attack only once the hub has confirmed it, so a failed send
        // leaves nothing there yet.
        Assert.Equal(succeeds ? 1 : 0, rig.Server.Sent.Count(s => s.Address.Equals(Vessa.Net.Api.Attack)));
        if (kept == 0) return;

        // Back: the same key goes out again, and the attack is reported once.
        hub.Succeed = true;
        // The connected event alone makes the service send its kept entries again; the test does
        // not call SendAttack a second time.
        hub.RaiseConnected();
        Assert.Equal(hub.Requests[0].Key, hub.Requests[1].Key);
        Assert.Empty(victims.Outbox.Entries);
        Assert.Single(rig.Server.Sent, s => s.Address.Equals(Vessa.Net.Api.Attack));
        Assert.Single(rig.Attacks);
    }

    private sealed class ScriptedHub : IAttackHub
    {
        public readonly List<SendAttackRequest> Requests = new();
        public bool Succeed;
        private Action? _connected;

        public event Action? HubConnected
        {
            add => _connected += value;
            remove => _connected -= value;
        }

        public void RaiseConnected() => _connected?.Invoke();

        public void SendAttack(SendAttackRequest request, Action<bool, SendAttackResponse?> callback, bool ignoreFailure)
        {
            Requests.Add(request);
            // The id grows with the number of requests: the first gets 41, a resend gets 42.
            if (Succeed) callback(true, new SendAttackResponse { AttackId = 40 + Requests.Count, Time = 1 });
            else callback(false, null);
        }
    }
}

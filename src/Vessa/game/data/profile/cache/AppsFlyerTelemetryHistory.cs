/*
 * Keeps counters and sent-flags in one flat record and converts that record to and from a JSON
 * node by hand. Serialize copies each field into a node the caller supplies, and Deserialize
 * builds a new record from such a node; the shared key constants are what tie the two directions
 * together. A new field therefore needs a key, a write and a read. If the read is left out, the
 * value is saved but comes back as 0 or false after a reload.
 */
using qmx.core.serialization.universal;
using Kiln.Json;

namespace Vessa.Data;

/// <summary>One-shot attribution milestones already sent, and the counters behind them.</summary>
[Serializable]
public class AppsFlyerTelemetryHistory
{
    public int Village;
    /// <summary>
    /// The one 64-bit counter here, so it is read back with TryLong; an int stops at 2147483647.
    /// </summary>
    public long TotalEnergy;
    public int Invites;
    public int Attacks;
    public int Raids;
    public int SpinWheel;
    public int CompletePuzzle;
    public int ViewRewarded;
    public int ClickRewarded;
    public bool FirstPurchase;
    public bool FbConnect;
    public bool FbInvite;
    /// <summary>
    /// The four D…Ret values are ints, not flags like those around them, so Deserialize reads them
    /// with TryInt.
    /// </summary>
    public int D1Ret;
    public int D3Ret;
    public int D7Ret;
    public int D14Ret;
    public bool LiveOpsSent;
    public bool SessionPerDaySent;
    public bool FriendsSent;
    public bool OpenPushSent;
    public bool TreeOfLifePlayed;
    public bool FirstPuzzleCollected;
    public int SessionsStartDay;
    public int SessionsInDay;
    public int LiveEventsEntered;

    /// <summary>The hand-built form: keys equal the field names; every key is read on its own.</summary>
    public sealed class Serializer : ISerializer<AppsFlyerTelemetryHistory>
    {
        /// <summary>
        /// The keys are literals, so renaming a field leaves the stored key as it was. Changing a
        /// literal instead means that values saved under the old key are no longer found.
        /// </summary>
        public const string KeyVillage = "Village";
        public const string KeyTotalEnergy = "TotalEnergy";
        public const string KeyInvites = "Invites";
        public const string KeyAttacks = "Attacks";
        public const string KeyRaids = "Raids";
        public const string KeySpinWheel = "SpinWheel";
        public const string KeyCompletePuzzle = "CompletePuzzle";
        public const string KeyViewRewarded = "ViewRewarded";
        public const string KeyClickRewarded = "ClickRewarded";
        public const string KeyFirstPurchase = "FirstPurchase";
        public const string KeyFbConnect = "FbConnect";
        public const string KeyFbInvite = "FbInvite";
        public const string KeyD1Ret = "D1Ret";
        public const string KeyD3Ret = "D3Ret";
        public const string KeyD7Ret = "D7Ret";
        public const string KeyD14Ret = "D14Ret";
        public const string KeyLiveOpsSent = "LiveOpsSent";
        public const string KeySessionPerDaySent = "SessionPerDaySent";
        public const string KeyFriendsSent = "FriendsSent";
        public const string KeyOpenPushSent = "OpenPushSent";
        public const string KeyTreeOfLifePlayed = "TreeOfLifePlayed";
        public const string KeyFirstPuzzleCollected = "FirstPuzzleCollected";
        public const string KeySessionsStartDay = "SessionsStartDay";
        public const string KeySessionsInDay = "SessionsInDay";
        public const string KeyLiveEventsEntered = "LiveEventsEntered";

        /// <summary>
        /// Fills the caller's node and returns nothing. A Village of 3 is stored under "Village",
        /// where Deserialize looks it up again.
        /// </summary>
        public void Serialize(AppsFlyerTelemetryHistory value, JsonNode node)
        {
            // A null value is tolerated below but a null node is not, as there would be nowhere to
            // write; the check comes first so the failure names the argument.
            ArgumentNullException.ThrowIfNull(node);
            // A null record is written as a fresh one, so the node still gets the full set of
            // keys, holding 0 and false. Only the local parameter is replaced; the caller's
            // variable stays null.
            value ??= new AppsFlyerTelemetryHistory();
            node[KeyVillage] = value.Village;
            node[KeyTotalEnergy] = value.TotalEnergy;
            node[KeyInvites] = value.Invites;
            node[KeyAttacks] = value.Attacks;
            node[KeyRaids] = value.Raids;
            node[KeySpinWheel] = value.SpinWheel;
            node[KeyCompletePuzzle] = value.CompletePuzzle;
            node[KeyViewRewarded] = value.ViewRewarded;
            node[KeyClickRewarded] = value.ClickRewarded;
            node[KeyFirstPurchase] = value.FirstPurchase;
            node[KeyFbConnect] = value.FbConnect;
            node[KeyFbInvite] = value.FbInvite;
            node[KeyD1Ret] = value.D1Ret;
            node[KeyD3Ret] = value.D3Ret;
            node[KeyD7Ret] = value.D7Ret;
            node[KeyD14Ret] = value.D14Ret;
            node[KeyLiveOpsSent] = value.LiveOpsSent;
            node[KeySessionPerDaySent] = value.SessionPerDaySent;
            node[KeyFriendsSent] = value.FriendsSent;
            node[KeyOpenPushSent] = value.OpenPushSent;
            node[KeySessionsStartDay] = value.SessionsStartDay;
            node[KeySessionsInDay] = value.SessionsInDay;
            node[KeyLiveEventsEntered] = value.LiveEventsEntered;
            // These two flags are written last although they are declared and read earlier. That
            // does no harm, because reading goes by key and not by position.
            node[KeyTreeOfLifePlayed] = value.TreeOfLifePlayed;
            node[KeyFirstPuzzleCollected] = value.FirstPuzzleCollected;
        }

        /// <summary>
        /// Returns a new record on each call and accepts a null node, which is passed on to
        /// GetByKey like any other. Each Try call must match its field's type, and the lookups do
        /// not depend on one another, so their order is free.
        /// </summary>
        public AppsFlyerTelemetryHistory Deserialize(JsonNode? node) => new()
        {
            Village = node.GetByKey(KeyVillage).TryInt(),
            TotalEnergy = node.GetByKey(KeyTotalEnergy).TryLong(),
            Invites = node.GetByKey(KeyInvites).TryInt(),
            Attacks = node.GetByKey(KeyAttacks).TryInt(),
            Raids = node.GetByKey(KeyRaids).TryInt(),
            SpinWheel = node.GetByKey(KeySpinWheel).TryInt(),
            CompletePuzzle = node.GetByKey(KeyCompletePuzzle).TryInt(),
            ViewRewarded = node.GetByKey(KeyViewRewarded).TryInt(),
            ClickRewarded = node.GetByKey(KeyClickRewarded).TryInt(),
            FirstPurchase = node.GetByKey(KeyFirstPurchase).TryBool(),
            FbConnect = node.GetByKey(KeyFbConnect).TryBool(),
            FbInvite = node.GetByKey(KeyFbInvite).TryBool(),
            D1Ret = node.GetByKey(KeyD1Ret).TryInt(),
            D3Ret = node.GetByKey(KeyD3Ret).TryInt(),
            D7Ret = node.GetByKey(KeyD7Ret).TryInt(),
            D14Ret = node.GetByKey(KeyD14Ret).TryInt(),
            LiveOpsSent = node.GetByKey(KeyLiveOpsSent).TryBool(),
            SessionPerDaySent = node.GetByKey(KeySessionPerDaySent).TryBool(),
            FriendsSent = node.GetByKey(KeyFriendsSent).TryBool(),
            OpenPushSent = node.GetByKey(KeyOpenPushSent).TryBool(),
            TreeOfLifePlayed = node.GetByKey(KeyTreeOfLifePlayed).TryBool(),
            FirstPuzzleCollected = node.GetByKey(KeyFirstPuzzleCollected).TryBool(),
            SessionsStartDay = node.GetByKey(KeySessionsStartDay).TryInt(),
            SessionsInDay = node.GetByKey(KeySessionsInDay).TryInt(),
            LiveEventsEntered = node.GetByKey(KeyLiveEventsEntered).TryInt(),
        };
    }
}

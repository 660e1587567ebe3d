/*
 * Holds the catalogue of codes as static values, built by Define, or by Template where the message
 * has numbered placeholders. Codes 0 to 10 sit on the struct itself and the rest in nested
 * classes, one per area, such as 1703 under Teams. An ErrorCode converts to long by itself, so it
 * can be compared directly with the Code of a hub response. Define and Template store what they
 * are given without checking it, so a new code has to be kept unique by hand.
 */
namespace Quintrel.Common;

/// <summary>The back-end's error codes with their fixed English messages; codes of one area share a range of hundreds.</summary>
public partial struct ErrorCode
{
    /// <summary>
    /// Zero is also the Code of a default ErrorCode and of a response object whose Code was not
    /// set, so both read as Unknown. The default ErrorCode has a null Message, though, not this
    /// text.
    /// </summary>
    public static readonly ErrorCode Unknown = Define(0, "Unknown");
    /// <summary>
    /// Success is 1, not 0: a check against zero would match Unknown instead.
    /// </summary>
    public static readonly ErrorCode Success = Define(1, "Success!");
    public static readonly ErrorCode Composite = Define(2, "Multiple results, see Result array");
    public static readonly ErrorCode Obsolete = Define(3, "The format, endpoint or something else was obsolete");
    public static readonly ErrorCode DbSaveError = Define(4, "Could not save changes to database");
    public static readonly ErrorCode DbError = Define(5, "Database error");
    public static readonly ErrorCode MissingUserId = Define(6, "Missing UserId");
    public static readonly ErrorCode MissingMpId2 = Define(7, "Missing MpId2");
    public static readonly ErrorCode MissingFbId = Define(8, "Missing FbId");
    /// <summary>
    /// The placeholders are not numbered in reading order: the arguments are the count found, the
    /// ID and the count expected. Filled with 2, 7 and 1, it reads "Expected 1 entities with ID 7,
    /// but found 2".
    /// </summary>
    public static readonly ErrorCodeTemplate WrongEntityCount = Template(9, "Expected {2} entities with ID {1}, but found {0}");
    public static readonly ErrorCode InvalidBody = Define(10, "Could not parse request body or a required field is missing");

    /// <summary>
    /// Codes 1104 to 1108. The area name is not kept in the value, so only the number tells areas
    /// apart at run time: NotFound prints as "1108: Profile not found!".
    /// </summary>
    public static class Profile
    {
        public static readonly ErrorCode TooManyAccounts = Define(1104, "This device has too many accounts associated already!");
        public static readonly ErrorCodeTemplate FailedToLoad = Template(1105, "Failed to load profile data for {0}");
        public static readonly ErrorCode InvalidRequest = Define(1106, "Invalid request.");
        public static readonly ErrorCodeTemplate DatabaseError = Template(1107, "Database error. Request: {0}");
        public static readonly ErrorCode NotFound = Define(1108, "Profile not found!");
    }

    public static class Friends
    {
        /// <summary>
        /// One code for either missing id, so the number does not tell whether the header or the
        /// body was at fault.
        /// </summary>
        public static readonly ErrorCode MissingId = Define(1202, "Missing UserId (header) or OtherId (Json body).");
        public static readonly ErrorCode RelationshipWithSelf = Define(1203, "Can't update relationship with yourself!");
        public static readonly ErrorCodeTemplate AlreadyInvited = Template(1204, "{0} is already invited");
        /// <summary>
        /// The expected count is argument 0 here and the found one argument 1, while
        /// WrongEntityCount takes the found count first; the arguments cannot be copied from one to
        /// the other.
        /// </summary>
        public static readonly ErrorCodeTemplate IncorrectFriendshipEntryCount = Template(1205, "Expected {0} DB entries, but found {1}");
        public static readonly ErrorCode RelationshipAlreadyExists = Define(1206, "Relationship already exists");
        public static readonly ErrorCode NoNameFound = Define(1207, "Uploader name can be neither found in JSON nor queried");
        public static readonly ErrorCodeTemplate InvalidFriendJson = Template(1208, "Invalid friend json: {0}");
        public static readonly ErrorCodeTemplate CouldNotFindNotificationTemplate = Template(1209, "{0} will not receive a notification - could not find an appropriate message!");
    }

    public static class Wanted
    {
        public static readonly ErrorCode AlreadyWanted = Define(1302, "User already is wanted.");
    }

    /// <summary>
    /// The three codes part the ways a config request can fail: a body without AbTestGroups, no
    /// config that fits, and a config that could not be deserialized.
    /// </summary>
    public static class ClientConfig
    {
        public static readonly ErrorCode InvalidRequestBody = Define(1403, "Request body should be json, and contain AbTestGroups!");
        public static readonly ErrorCode NoMatchingConfig = Define(1404, "Could not find appropriate config!");
        public static readonly ErrorCode DeserializationError = Define(1405, "An error happened while deserializing config!");
    }

    /// <summary>
    /// Codes 1701 to 1732, with gaps at 1702, 1713, 1714 and 1725. Each number is written out, so a
    /// gap or a change in the order of the lines shifts no other code.
    /// </summary>
    public static class Teams
    {
        public static readonly ErrorCode NotEnoughTickets = Define(1701, "Team requires more tickets to join!");
        public static readonly ErrorCode TeamIsFull = Define(1703, "Team is full!");
        public static readonly ErrorCode NotInATeam = Define(1704, "User is not in a team");
        public static readonly ErrorCodeTemplate NoTeamWithId = Template(1705, "Could not find team with id {0}");
        public static readonly ErrorCode MissingRights = Define(1706, "You do not have the rights to perform this action");
        public static readonly ErrorCode TeamNameLengthError = Define(1707, "Team name has incorrect length");
        public static readonly ErrorCode DescriptionLengthError = Define(1708, "Description has invalid length");
        public static readonly ErrorCodeTemplate TeamNameExists = Template(1709, "Team with name {0} already exists!");
        public static readonly ErrorCode AlreadyMember = Define(1710, "User is already a member of a team");
        public static readonly ErrorCode NoPleadFound = Define(1711, "No such plead found");
        /// <summary>
        /// Differs from NoPleadFound: here the plead id and the team id do not belong together.
        /// </summary>
        public static readonly ErrorCode PleadIdDoesntMatchTeam = Define(1712, "Plead id and team id don't match");
        public static readonly ErrorCode UserIsBanned = Define(1715, "User is banned");
        public static readonly ErrorCode MembershipIdDoesntMatchTeamId = Define(1716, "Membership does not match provided team id");
        public static readonly ErrorCode NotPendingConfirmation = Define(1717, "User is not pending confirmation");
        public static readonly ErrorCode PleadAlreadyExists = Define(1718, "Plead already exists");
        public static readonly ErrorCode NotEnoughDonations = Define(1719, "Not enough donations left over");
        public static readonly ErrorCode PleadTooRecent = Define(1720, "There was another donation request too recently");
        public static readonly ErrorCode SearchKeywordTooShort = Define(1721, "Search keyword is too short");
        public static readonly ErrorCode CreatorAlreadyInTeam = Define(1722, "User already in the created team");
        public static readonly ErrorCodeTemplate NoTeamsFoundByKeyword = Template(1723, "No team found by keyword {0}!");
        public static readonly ErrorCode ChatEntryNotFound = Define(1724, "Chat entry no found");
        public static readonly ErrorCode TeamLeaderBoardEmptyList = Define(1726, "No entries found");
        public static readonly ErrorCode InvalidMemberRequest = Define(1727, "An invalid team member was requested. Possibly an internal exception.");
        public static readonly ErrorCode NoInviteFound = Define(1728, "No such invite found");
        public static readonly ErrorCode AdminRightsNotGranted = Define(1729, "Admin rights not granted");
        public static readonly ErrorCode AdminRightsNotRemoved = Define(1730, "Admin rights not removed");
        /// <summary>
        /// Says that no team has the id, as NoTeamWithId (1705) does, so code that handles a
        /// missing team has to check for both numbers.
        /// </summary>
        public static readonly ErrorCodeTemplate TeamNotExists = Template(1731, "Team with id {0} not exists!");
        public static readonly ErrorCode NoTeamsTournamentBoardData = Define(1732, "No teams tournaments best results found");
    }

    public static class Tournaments
    {
        /// <summary>
        /// A template has no implicit conversion to long, unlike an ErrorCode, so a comparison has
        /// to read NoConfigFound.Code, which is 1801.
        /// </summary>
        public static readonly ErrorCodeTemplate NoConfigFound = Template(1801, "No config with id {0}");
    }

    /// <summary>
    /// NoTournamentGroups belongs to this range, not to that of Tournaments, so a check for the
    /// 1800s does not catch it.
    /// </summary>
    public static class DevTools
    {
        public static readonly ErrorCode NoTournamentGroups = Define(1902, "No tournament groups found");
        public static readonly ErrorCodeTemplate MpId2Mismatch = Template(1903, "Provided MpId2 ({0}) does not match the one in the database!");
    }

    /// <summary>
    /// Codes 2002 to 2015 cover several jobs: deliveries to outside services, database snapshots,
    /// push notifications and the preparing of tournaments.
    /// </summary>
    public static class Cron
    {
        public static readonly ErrorCodeTemplate CouldNotUploadToDelta = Template(2002, "DELTA SENT ERROR: {0}({1}), \"{2}\"");
        public static readonly ErrorCodeTemplate CouldNotSendToAppLovin = Template(2003, "AppLovin sent error: {0}({1}), \"{2}\"");
        public static readonly ErrorCodeTemplate InvalidAppLovinStatus = Template(2004, "AppLovin status: {0}, AppLovin record: {1}");
        public static readonly ErrorCode InvalidSnapshotCount = Define(2005, "MaintainedSnapshotCount is invalid");
        public static readonly ErrorCode MissingDbIdentifier = Define(2006, "DB identifier is not set");
        public static readonly ErrorCode SnapshotStateInvalid = Define(2007, "Invalid snapshot state");
        public static readonly ErrorCodeTemplate DbNotFound = Template(2008, "DB instance or cluster '{0}' not found");
        public static readonly ErrorCodeTemplate DbSnapshotExists = Template(2009, "Snapshot '{0}' already exists!");
        public static readonly ErrorCodeTemplate DbStateInvalid = Template(2010, "DB instance or cluster '{0}' is in an invalid state!");
        public static readonly ErrorCodeTemplate DbHasTooManySnapshots = Template(2011, "DB instance or cluster '{0}' has too many snapshots!");
        public static readonly ErrorCode SnapshotNotFound = Define(2012, "Snapshot not found!");
        /// <summary>
        /// Reports a finished part with its counts, so the code alone does not mean that sending
        /// failed: 90, 10 and 2 give "Sent 90, failed 10 notifications (part 2)!".
        /// </summary>
        public static readonly ErrorCodeTemplate PushSendingCompleted = Template(2013, "Sent {0}, failed {1} notifications (part {2})!");
        public static readonly ErrorCode PushAuthKeyNotSet = Define(2014, "Push notification Auth Key is not set!");
        public static readonly ErrorCodeTemplate TournamentAlreadyPreparing = Template(2015, "Tournament {0} is already preparing");
    }

    public static class Purchases
    {
        public static readonly ErrorCode MissingProductOrGpa = Define(2102, "Missing product or GPA");
    }

    public static class Sessions
    {
        public static readonly ErrorCode NoUserSessionFound = Define(2202, "No user session with given id");
        /// <summary>
        /// Unlike 2202, where the id matches no session, this is about the current session, which
        /// is no longer accepted as valid.
        /// </summary>
        public static readonly ErrorCode SessionNotValid = Define(2203, "Current session is not valid");
    }

    public static class Realtime
    {
        public static readonly ErrorCode NoLoginData = Define(2302, "You are not logged in");
        /// <summary>
        /// Covers two cases, no log-in and no team, so 2303 does not tell which one holds;
        /// NoLoginData names the first alone.
        /// </summary>
        public static readonly ErrorCode NoTeamData = Define(2303, "You are not logged in or not in a team");
        public static readonly ErrorCode NoTournamentId = Define(2304, "You have not joined a tournament yet");
    }
}

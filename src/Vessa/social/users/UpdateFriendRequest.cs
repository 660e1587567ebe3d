/*
 * Uploads a relationship change for one user or a list and applies the reply to the local records.
 * The static For methods build the JSON body and pass the user or list, with its callbacks, to the
 * generic request. The request's address, not the For overload, decides whether the single or the
 * multi callbacks are answered. Success updates the user in place or swaps entries in the given
 * list; failure still answers, with an empty user or list.
 */
using Kiln.Diagnostics;
using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Data;
using Vessa.Net;

namespace Vessa.Social;

/// <summary>The relationship update requests: one user's, or several users' at once.</summary>
public static class UpdateFriendRequest
{
    public const string KeyOtherId = "OtherId";
    public const string BadUserLine = "One of the users fetched failed to deserialize properly!";

    /// <summary>Uploads {"OtherId"} of the user; on success the user takes the relationship and the server's ids and name.</summary>
    public static UpdateFriendRequest<UpdateFriendRequestResult> For(UserData user, UserRelationshipStatus relationship, params IUserDataUpdated[]? callbacks)
    {
        ArgumentNullException.ThrowIfNull(user);
        var body = JsonNode.NewObject();
        // Read when the request is built, so a later change of UserId does not alter the upload.
        body[KeyOtherId] = user.UserId;
        return new UpdateFriendRequest<UpdateFriendRequestResult>(new UpdateFriendRequestResult.Serializer(), body.ToJson(), user, null, relationship, callbacks ?? [], []);
    }

    /// <summary>Uploads one {"OtherId"} per user, in list order.</summary>
    public static UpdateFriendRequest<UpdateFriendsRequestResult> For(List<UserData> users, UserRelationshipStatus relationship, params IUserDatasUpdated[]? callbacks)
    {
        ArgumentNullException.ThrowIfNull(users);
        var body = JsonNode.NewArray();
        // Ids 7 and 9 give an array of two objects, the first with OtherId 7; an empty list
        // uploads an empty array.
        foreach (var user in users)
        {
            var row = JsonNode.NewObject();
            row[KeyOtherId] = user.UserId;
            body.Add(row);
        }
        // The caller's list itself is kept, so CompleteMany replaces entries where the caller sees
        // them. Send this request to the accept-all address: elsewhere the reply goes to the
        // single callbacks, and this request has none.
        return new UpdateFriendRequest<UpdateFriendsRequestResult>(new UpdateFriendsRequestResult.Serializer(), body.ToJson(), null, users, relationship, [], callbacks ?? []);
    }
}

/// <summary>
/// A relationship update and what its reply does. Accepting every code invitation answers with several
/// users, which replace the requested ones of the same user id; any other address answers with one.
/// </summary>
public sealed class UpdateFriendRequest<T> : DownloadObjectRequest<T>
{
    private readonly UserData? _user;
    private readonly List<UserData>? _users;
    private readonly UserRelationshipStatus _relationship;
    private readonly IUserDataUpdated[] _single;
    private readonly IUserDatasUpdated[] _multi;

    internal UpdateFriendRequest(ISerializer<T> deserializer, string body, UserData? user, List<UserData>? users, UserRelationshipStatus relationship,
        IUserDataUpdated[] single, IUserDatasUpdated[] multi) : base(deserializer)
    {
        _user = user;
        _users = users;
        _relationship = relationship;
        _single = single;
        _multi = multi;
        UploadHandler = UploadOf(body);
    }

    public override void OnRequestCompleted(RequestAddress address, T result)
    {
        if (address.Equals(Api.AcceptAllCodeInviteAddress))
        {
            // The pattern also rejects a null result or one of another type, so these end as
            // failures; a null user list counts as an empty one.
            if (result is UpdateFriendsRequestResult { Success: true } many) CompleteMany(many.Users ?? []);
            else AnswerMany([], false);
            return;
        }
        if (result is UpdateFriendRequestResult { Success: true } one && _user != null)
        {
            // Set only after success, so a refused update leaves the record as it was.
            _user.Relationship = _relationship;
            // Without a returned user id the record keeps its ids and name, yet the update still
            // counts as a success.
            if (one.User is { } returned && !string.IsNullOrEmpty(returned.UserId))
            {
                // Values are trimmed: " Ann " becomes "Ann", while blanks alone keep the old
                // value.
                _user.UserId = Kept(returned.UserId, _user.UserId);
                _user.FbId = Kept(returned.FbId, _user.FbId);
                _user.Name = Kept(returned.Name, _user.Name);
            }
            AnswerOne(_user, true);
            return;
        }
        AnswerOne(UserData.Empty, false);
    }

    public override void OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage)
    {
        Log.Warning($"UpdateFriendRequest :: {address} failed ({errorCode}): {errorMessage}");
        // Splits by address as completion does, so the waiting callbacks hear of a failure too.
        if (address.Equals(Api.AcceptAllCodeInviteAddress)) AnswerMany([], false);
        else AnswerOne(UserData.Empty, false);
    }

    private void CompleteMany(List<UserData> returned)
    {
        var requested = _users ?? [];
        var allGood = true;
        foreach (var user in returned)
        {
            // Set before the id check, so rows with a missing id carry it as well when they reach
            // the callbacks.
            user.Relationship = _relationship;
            if (string.IsNullOrEmpty(user.UserId))
            {
                Log.Error(UpdateFriendRequest.BadUserLine);
                allGood = false;
                // The bad row is not stored in the requested list but stays in the returned one,
                // and it makes the whole answer a failure.
                continue;
            }
            var index = requested.FindIndex(u => u.UserId == user.UserId);
            // Puts the server's object in place of the old one, so a reference held elsewhere to
            // the old UserData does not change.
            if (index >= 0) requested[index] = user;
        }
        // Three requested and two returned answers false, although those two have already been
        // replaced.
        AnswerMany(returned, allGood && returned.Count == requested.Count);
    }

    // A blank value from the server keeps what the player's record had.
    private static string Kept(string? returned, string? old) => returned?.Trim() is { Length: > 0 } value ? value : old ?? string.Empty;

    private void AnswerOne(UserData user, bool success)
    {
        foreach (var callback in _single) callback.OnUserDataUpdated(user, success);
    }

    private void AnswerMany(List<UserData> users, bool success)
    {
        foreach (var callback in _multi) callback.OnUserDataUpdated(users, success);
    }
}

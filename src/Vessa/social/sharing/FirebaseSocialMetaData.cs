using System.Text;
using Kiln.Diagnostics;

namespace qmx.firebase;

/// <summary>What a shared link carries: the sharer's deep-link code, its type and the type's parameters, and the preview.</summary>
public class FirebaseSocialMetaData
{
    public enum SocialType
    {
        InviteFriend = 0,
        ShareLove = 1,
        RequestPiece = 2,
        ShareUserCode = 3,
    }

    public const string KeyId = "id";
    public const string KeyFbId = "fbid";
    public const string KeyType = "type";
    public const string KeyUser = "user";
    public const string KeyExtraId = "extraId";

    public string Identifier = string.Empty;
    public string BundleIdentifier = string.Empty;
    public string Title = string.Empty;
    public string Description = string.Empty;
    public Uri? ImageUrl;
    public SocialType FirebaseType;
    public string UserId = string.Empty;
    /// <summary>Never set stays null, which still writes the key with an empty value.</summary>
    public string? FbId;
    public string Id = string.Empty;
    public string ExtraId = string.Empty;

    public static string GetArg(string key) => "&" + key + "=";

    /// <summary>The parameters after the deep-link code; none for an invitation.</summary>
    public string GetExtraLinkData()
    {
        if (FirebaseType == SocialType.InviteFriend) return string.Empty;
        var text = new StringBuilder(GetArg(KeyType)).Append((int)FirebaseType);
        if (UserId != string.Empty) text.Append(GetArg(KeyUser)).Append(UserId);
        if (FbId != string.Empty) text.Append(GetArg(KeyFbId)).Append(FbId);
        if (FirebaseType == SocialType.RequestPiece && !string.IsNullOrEmpty(Id) && !string.IsNullOrEmpty(ExtraId))
            text.Append(GetArg(KeyId)).Append(Id).Append(GetArg(KeyExtraId)).Append(ExtraId);
        return text.ToString();
    }

    /// <summary>Reads the parameters of a received link; parts without a value are skipped and a type that is no number is an invitation.</summary>
    public static FirebaseSocialMetaData Read(string? link)
    {
        var data = new FirebaseSocialMetaData();
        foreach (var part in (link ?? string.Empty).Split('&'))
        {
            var pieces = part.Split('=');
            if (pieces.Length < 2) continue;
            var value = pieces[1];
            switch (pieces[0])
            {
                case KeyId: data.Id = value; break;
                case KeyType: data.FirebaseType = int.TryParse(value, out var type) ? (SocialType)type : SocialType.InviteFriend; break;
                case KeyUser: data.UserId = value; break;
                case KeyExtraId: data.ExtraId = value; break;
                case KeyFbId: data.FbId = value; break;
            }
        }
        return data;
    }

    public void Print()
    {
        Log.Info("--- Social Meta Data");
        Log.Info(Id);
        Log.Info(FirebaseType.ToString());
        Log.Info(ExtraId);
        Log.Info(UserId);
        Log.Info("--- End Social Meta Data");
    }
}

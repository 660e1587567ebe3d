using System.Security.Cryptography;
using System.Text;

/// <summary>SHA-1 digest of a text; names cached picture files, not a security measure.</summary>
public class Sha1
{
    public static string Sha1Sum(string strToEncrypt)
    {
        var digest = SHA1.HashData(Encoding.UTF8.GetBytes(strToEncrypt));
        return Convert.ToHexStringLower(digest);
    }
}

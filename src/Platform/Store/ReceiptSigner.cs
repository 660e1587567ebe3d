using System.Security.Cryptography;
using System.Text;

namespace Platform;

/// <summary>
/// Signs receipts with an RSA key kept in a machine-local PEM file, made on first use. The public key is
/// the base64 of its SubjectPublicKeyInfo (392 characters for the 2048-bit key).
/// </summary>
public sealed class ReceiptSigner : IDisposable
{
    private readonly RSA _rsa;

    public ReceiptSigner(string keyFile)
    {
        _rsa = RSA.Create();
        if (File.Exists(keyFile))
        {
            _rsa.ImportFromPem(File.ReadAllText(keyFile));
        }
        else
        {
            _rsa.KeySize = 2048;
            var dir = Path.GetDirectoryName(Path.GetFullPath(keyFile))!;
            Directory.CreateDirectory(dir);
            var pem = _rsa.ExportPkcs8PrivateKeyPem();
            var temp = keyFile + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Only the user may read the private key.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(pem));
                stream.Flush(true);
            }
            try { File.Move(temp, keyFile); }
            catch (IOException) when (File.Exists(keyFile))
            {
                // Another process made it first: use theirs.
                File.Delete(temp);
                _rsa.ImportFromPem(File.ReadAllText(keyFile));
            }
        }
        PublicKey = Convert.ToBase64String(_rsa.ExportSubjectPublicKeyInfo());
    }

    public string PublicKey { get; }

    public string Sign(string text) =>
        Convert.ToBase64String(_rsa.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    /// <summary>Whether the signature is the given public key's over the text; malformed input is false.</summary>
    public static bool Verify(string publicKey, string text, string signature)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            return rsa.VerifyData(Encoding.UTF8.GetBytes(text), Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    public void Dispose() => _rsa.Dispose();
}

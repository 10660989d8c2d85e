using System.Security.Cryptography;
using System.Text;

namespace Framework.Update;

/// <summary>
/// The publisher's signature of "patch.json": ECDSA P-256 over SHA-256 of the list's UTF-8 bytes, DER-encoded and
/// written in base64 to "patch.json.sig" beside the list. The list names each patch file with its size and MD5, so
/// a verified list vouches for every file it lists.
/// </summary>
public static class PatchListSignature
{
    public const string FileName = PatchListConfig.FileName + ".sig";

    // A DER signature of P-256 is at most 72 bytes; anything much longer is not one.
    private const int MaxSignatureChars = 256;

    /// <summary>Checks <paramref name="signature"/> (the served text; null or blank: none) of <paramref name="listText"/> with <paramref name="publicKey"/>.</summary>
    public static PatchListSignatureCheck Check(string listText, string? signature, string? publicKey, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(signature))
        {
            why = "no signature came with the list";
            return PatchListSignatureCheck.Unsigned;
        }
        if (signature.Length > MaxSignatureChars)
        {
            why = "the signature is too long";
            return PatchListSignatureCheck.Bad;
        }
        byte[] sig;
        try
        {
            sig = Convert.FromBase64String(signature.Trim());
        }
        catch (FormatException)
        {
            why = "the signature is not base64";
            return PatchListSignatureCheck.Bad;
        }
        using var key = ImportKey(publicKey, out why);
        if (key is null) return PatchListSignatureCheck.Bad;
        try
        {
            if (key.VerifyData(Encoding.UTF8.GetBytes(listText), sig, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
            {
                return PatchListSignatureCheck.Good;
            }
        }
        catch (CryptographicException ex)
        {
            why = "the signature cannot be checked: " + ex.Message;
            return PatchListSignatureCheck.Bad;
        }
        why = "the signature does not match the list and the publisher's key";
        return PatchListSignatureCheck.Bad;
    }

    /// <summary>The P-256 public key of the setting; null (with the reason) when it is missing or not such a key.</summary>
    private static ECDsa? ImportKey(string? publicKey, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            why = "the game carries no public key";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            var text = publicKey.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                why = "the game's public key is not a P-256 key";
                key.Dispose();
                return null;
            }
            return key;
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException or ArgumentException)
        {
            why = "the game's public key cannot be read: " + ex.Message;
            key.Dispose();
            return null;
        }
    }
}

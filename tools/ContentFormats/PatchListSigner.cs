using System.Security.Cryptography;

namespace ContentFormats;

/// <summary>
/// The publisher's signature of "patch.json": ECDSA P-256 over SHA-256 of the list file's bytes, DER-encoded, in
/// base64 in "patch.json.sig" beside the list. The game carries the public key and refuses a list that does not
/// verify. The private key is a PKCS#8 PEM file that stays with the publisher, never in the repository.
/// </summary>
public static class PatchListSigner
{
    public const string SignatureFileName = PatchList.FileName + ".sig";

    /// <summary>A new private key as PKCS#8 PEM.</summary>
    public static string NewPrivateKeyPem()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>
    /// Writes a new private key to <paramref name="path"/>, which must not exist yet (a key in use is never replaced),
    /// readable by its owner only, and returns its public key.
    /// </summary>
    public static string WriteNewKey(string path)
    {
        string pem = NewPrivateKeyPem();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, options))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(pem);
        }
        return PublicKeyOf(pem);
    }

    /// <summary>The public half of <paramref name="privateKeyPem"/> as the game's setting takes it: SubjectPublicKeyInfo in base64.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = Import(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Signs the bytes of a list file.</summary>
    public static string Sign(byte[] list, string privateKeyPem)
    {
        using var key = Import(privateKeyPem);
        return Convert.ToBase64String(key.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    /// <summary>Signs the "patch.json" of <paramref name="pubPatchDir"/> into its "patch.json.sig" (written to a temporary name and renamed).</summary>
    public static string SignList(string pubPatchDir, string privateKeyPem) => SignFile(Path.Combine(pubPatchDir, PatchList.FileName), privateKeyPem);

    /// <summary>Removes a signature that no longer belongs to the list (the list changed without a key to sign it).</summary>
    public static void DropSignature(string pubPatchDir) => DropSignatureOf(Path.Combine(pubPatchDir, PatchList.FileName));

    /// <summary>Signs any list file (a patch list, a chapter list, a hot fix's conf) into "&lt;file&gt;.sig" beside it.</summary>
    public static string SignFile(string listPath, string privateKeyPem)
    {
        string sigPath = listPath + ".sig";
        string signature = Sign(File.ReadAllBytes(listPath), privateKeyPem);
        string temp = sigPath + ".tmp";
        File.WriteAllText(temp, signature);
        File.Move(temp, sigPath, overwrite: true);
        return sigPath;
    }

    /// <summary>Removes the signature beside a list file, if there is one.</summary>
    public static void DropSignatureOf(string listPath)
    {
        string sigPath = listPath + ".sig";
        if (File.Exists(sigPath)) File.Delete(sigPath);
    }

    /// <summary>Signs the list file with the key, or, without a key, removes a signature that would no longer match it.</summary>
    public static void SignOrDrop(string listPath, string? privateKeyPem)
    {
        if (privateKeyPem is null) DropSignatureOf(listPath);
        else SignFile(listPath, privateKeyPem);
    }

    private static ECDsa Import(string privateKeyPem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
            if (key.KeySize != 256) throw new ArgumentException("the signing key is not a P-256 key");
            return key;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new ArgumentException("the signing key cannot be read: " + ex.Message, ex);
        }
    }
}

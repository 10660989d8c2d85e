using ContentFormats;
using Framework.Tests.Update.Patcher;
using Framework.Update;

namespace Framework.Tests.Update;

/// <summary>The publisher's side of the list signature: the key tool and the patch builder's signing, checked by the game's own check.</summary>
public sealed class PatchListSignerTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "patch-signer-" + Guid.NewGuid().ToString("N"));

    public PatchListSignerTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Dir, "new"));
        File.WriteAllText(Path.Combine(m_Dir, "new", "manifest.txt"), "m1");
    }

    public void Dispose() => Directory.Delete(m_Dir, true);

    private string Out => Path.Combine(m_Dir, "pub_patch");
    private string SigPath => Path.Combine(Out, PatchListSigner.SignatureFileName);

    private void Build(int svnVer, string? key) =>
        PatchBuilder.Build(Path.Combine(m_Dir, "old"), Path.Combine(m_Dir, "new"), Out, new PatchBuildOptions { SvnVer = svnVer, SigningKeyPem = key });

    private PatchListSignatureCheck GameCheck(string publicKey) =>
        PatchListSignature.Check(File.ReadAllText(Path.Combine(Out, PatchList.FileName)), File.Exists(SigPath) ? File.ReadAllText(SigPath) : null, publicKey, out _);

    [Fact]
    public void Each_build_with_the_key_signs_the_list_and_one_without_leaves_it_unsigned()
    {
        Build(1, TestSigningKey.Private);
        Assert.Equal(PatchListSignatureCheck.Good, GameCheck(TestSigningKey.Public));
        Assert.Equal(PatchListSignatureCheck.Bad, GameCheck(PatchListSigner.PublicKeyOf(TestSigningKey.Other)));

        // The second patch changes the list; its new signature covers it.
        File.WriteAllText(Path.Combine(m_Dir, "new", "manifest.txt"), "m2");
        Build(2, TestSigningKey.Private);
        Assert.Equal(PatchListSignatureCheck.Good, GameCheck(TestSigningKey.Public));

        // Without a key the old signature would no longer fit the list: it goes, and the list reads as unsigned.
        File.WriteAllText(Path.Combine(m_Dir, "new", "manifest.txt"), "m3");
        Build(3, null);
        Assert.False(File.Exists(SigPath));
        Assert.Equal(PatchListSignatureCheck.Unsigned, GameCheck(TestSigningKey.Public));

        // Signing the list alone (after a hand edit) makes it good again.
        PatchListSigner.SignList(Out, TestSigningKey.Private);
        Assert.Equal(PatchListSignatureCheck.Good, GameCheck(TestSigningKey.Public));
    }

    [Theory]
    [InlineData("")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n")]
    [InlineData("not a key at all")]
    public void A_key_that_cannot_sign_fails_the_build_before_anything_is_written(string key)
    {
        var ex = Assert.Throws<ArgumentException>(() => Build(1, key));
        Assert.Contains("signing key", ex.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_new_key_file_is_the_owners_alone_and_never_replaces_one_in_use()
    {
        var path = Path.Combine(m_Dir, "publisher.key");
        var publicKey = PatchListSigner.WriteNewKey(path);

        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var pem = File.ReadAllText(path);
        Assert.Equal(publicKey, PatchListSigner.PublicKeyOf(pem));
        var signature = PatchListSigner.Sign("{\"ver\":0}"u8.ToArray(), pem);
        Assert.Equal(PatchListSignatureCheck.Good, PatchListSignature.Check("{\"ver\":0}", signature, publicKey, out _));

        Assert.Throws<IOException>(() => PatchListSigner.WriteNewKey(path));
        Assert.Equal(pem, File.ReadAllText(path));
    }
}

using ContentFormats;

namespace Framework.Tests.Update.Patcher;

/// <summary>Publisher keys made for this test run: the one the game under test trusts, and a stranger's.</summary>
internal static class TestSigningKey
{
    private static readonly Lazy<string> s_Private = new(PatchListSigner.NewPrivateKeyPem);
    private static readonly Lazy<string> s_Other = new(PatchListSigner.NewPrivateKeyPem);

    public static string Private => s_Private.Value;

    public static string Public => PatchListSigner.PublicKeyOf(Private);

    /// <summary>A valid key the game does not trust.</summary>
    public static string Other => s_Other.Value;
}

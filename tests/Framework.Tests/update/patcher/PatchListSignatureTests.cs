/*
 * Checks that a patch list is trusted by its separate signature, first through the whole boot flow
 * and then by calling PatchListSignature.Check directly. The flow tests publish a signed patch 1
 * over an installed patch 0, spoil what both hosts serve, start the machine and read the outcome
 * from the message box, the patch folder, the server's requests and the captured warnings. The
 * spoiling has to come after Publish and before StartMachine. The direct tests need no world and
 * look at the verdict together with the reason text.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ContentFormats;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.Patcher;

/// <summary>The publisher's signature of "patch.json": what the game accepts, refuses, and lets a debug build through.</summary>
public sealed class PatchListSignatureTests
{
    private static string Content(int n) => "GameMain = { version = " + n.ToString(CultureInfo.InvariantCulture) + " }";

    /// <summary>
    /// Two kinds of damage: a bad list or signature must stop the update before a patch file is
    /// requested, while a bad patch file under a validly signed list is found after the download.
    /// </summary>
    public enum Served
    {
        Good,
        Unsigned,
        SignedByAnotherKey,
        ListChangedAfterSigning,
        PatchFileChangedAfterListing,
        PatchFileOfAnotherSizeThanListed,
        SignatureNotBase64,
    }

    [Theory]
    // what the hosts serve, package mode, box shown (null: the patch goes in), the patch file was fetched
    [InlineData(Served.Good, "Release", null, true)]
    [InlineData(Served.Unsigned, "Release", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", false)]
    [InlineData(Served.Unsigned, "Debug", null, true)]
    [InlineData(Served.SignedByAnotherKey, "Release", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", false)]
    [InlineData(Served.SignedByAnotherKey, "Debug", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", false)]
    [InlineData(Served.ListChangedAfterSigning, "Release", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", false)]
    [InlineData(Served.ListChangedAfterSigning, "Debug", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", false)]
    [InlineData(Served.SignatureNotBase64, "Release", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", false)]
    [InlineData(Served.PatchFileChangedAfterListing, "Release", "LAUNCH_PATCH_APPLYING_PATCH_FAILED", true)]
    [InlineData(Served.PatchFileOfAnotherSizeThanListed, "Release", "LAUNCH_PATCH_APPLYING_PATCH_FAILED", true)]
    public void Only_a_list_signed_by_the_publisher_brings_patches(Served served, string mode, string? box, bool fetched)
    {
        using var w = new PatcherWorld();
        w.RunServerList();
        w.PackageVersionFiles();
        // The content hosts are those of a release build; only the patcher's own rule differs in a debug build.
        Framework.Core.GlobalGameSet.defaultMode = mode;
        w.InstallPatchDir(0, new Dictionary<string, string> { ["Lua/GameMain.bytecode"] = Content(0) });
        var built = w.Publish(1, new Dictionary<string, string> { ["Lua/GameMain.bytecode"] = Content(1) }, 101);
        var listPath = Path.Combine(w.PubPatch("a"), ContentFormats.PatchList.FileName);
        // Good has no case because Publish has already signed the list and mirrored it to host b.
        switch (served)
        {
            case Served.Unsigned:
                // Deleting the primary's copy is enough: Mirror wipes the backup folder before
                // copying, so its .sig disappears too.
                File.Delete(listPath + ".sig");
                w.Mirror();
                break;
            case Served.SignedByAnotherKey:
                w.PutList(File.ReadAllText(listPath), TestSigningKey.Other);
                break;
            case Served.ListChangedAfterSigning:
                w.EditList(l => l.patch_list[0].svn_ver = 999, sign: false);
                break;
            case Served.SignatureNotBase64:
                foreach (var host in new[] { "a", "b" }) w.Server.Put(w.PatchListSignaturePath(host), "not a signature!");
                break;
            case Served.PatchFileChangedAfterListing:
                foreach (var host in new[] { "a", "b" })
                {
                    var bytes = File.ReadAllBytes(Path.Combine(w.Server.Root, w.PatchFilePath(host, built.Item.ls[0])));
                    // Flipping bits of the last byte keeps the length, so the listed size still
                    // fits and the MD5 does not. The list and its signature stay untouched.
                    bytes[^1] ^= 0x5a;
                    w.Server.Put(w.PatchFilePath(host, built.Item.ls[0]), bytes);
                }
                break;
            // EditList signs again by default, so the list passes the signature check and the size
            // mismatch is what remains to be refused.
            case Served.PatchFileOfAnotherSizeThanListed:
                // The publisher listed a wrong size: the file is the one whose MD5 is listed, and is still refused.
                w.EditList(l => l.patch_list[0].size[0] += 50);
                break;
        }

        w.StartMachine();
        if (box is null)
        {
            w.StepUntil(() => w.InPlayState, "the play state");
            Assert.Equal("1", File.ReadAllText(DizazoUtil.PatchVerFileFullPath));
            Assert.Equal(Content(1), File.ReadAllText(Path.Combine(w.PatchDir, "Lua/GameMain.bytecode")));
        }
        else
        {
            w.WaitForBox(box);
            // A refusal must leave the installed patch whole: number 0, the old script, and no
            // half-applied flag that would block entering the game.
            Assert.False(w.InPlayState);
            Assert.Equal("0", File.ReadAllText(DizazoUtil.PatchVerFileFullPath));
            Assert.Equal(Content(0), File.ReadAllText(Path.Combine(w.PatchDir, "Lua/GameMain.bytecode")));
            Assert.False(Dizazo.hasUnfinishPatchGameOp);
        }
        // The patches folder in the path separates patch file requests from those for patch.json
        // and its signature, on either host.
        var patchRequests = w.Server.Requests.Count(r => r.Path.Contains("/pub_patch/patches/", StringComparison.Ordinal));
        Assert.Equal(fetched, patchRequests > 0);
        var warnings = w.Log.Texts(LogType.Warning).ToList();
        // An unsigned list is let through in Debug with a warning; in Release it is refused like a
        // wrongly signed one, so this warning must be absent there.
        Assert.Equal(served == Served.Unsigned && mode == "Debug",
            warnings.Any(t => t.StartsWith("PatchGameState: patch.json is not signed", StringComparison.Ordinal)));
        Assert.Equal(box == "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED",
            warnings.Any(t => t.StartsWith("PatchGameState: patch.json is refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_list_is_asked_for_again_and_a_signed_one_then_goes_in()
    {
        using var w = new PatcherWorld();
        w.RunServerList();
        w.PackageVersionFiles();
        w.InstallPatchDir(0);
        w.Publish(1, new Dictionary<string, string> { ["Lua/GameMain.bytecode"] = Content(1) }, 101);
        var listPath = Path.Combine(w.PubPatch("a"), ContentFormats.PatchList.FileName);
        // Taken before PutList replaces the served list, so both rounds serve the same text and
        // differ in the signing key alone.
        var good = File.ReadAllText(listPath);
        w.PutList(good, TestSigningKey.Other);

        w.StartMachine();
        w.WaitForBox("LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED");
        // The good list has to be served before the click, which starts the next attempt. Without
        // a key argument PutList signs with the trusted test key.
        w.PutList(good);
        w.ClickLeft();
        w.StepUntil(() => w.InPlayState, "the play state");
        Assert.Equal("1", File.ReadAllText(DizazoUtil.PatchVerFileFullPath));
    }

    public enum Case
    {
        Good,
        Blank,
        NotBase64,
        TooLong,
        AnotherKey,
        ListChanged,
        OneCharacterAdded,
        NoPublicKey,
        PublicKeyNotAKey,
        PublicKeyOfAnotherCurve,
        PublicKeyAsPem,
    }

    [Theory]
    [InlineData(Case.Good, PatchListSignatureCheck.Good)]
    [InlineData(Case.Blank, PatchListSignatureCheck.Unsigned)]
    [InlineData(Case.NotBase64, PatchListSignatureCheck.Bad)]
    [InlineData(Case.TooLong, PatchListSignatureCheck.Bad)]
    [InlineData(Case.AnotherKey, PatchListSignatureCheck.Bad)]
    [InlineData(Case.ListChanged, PatchListSignatureCheck.Bad)]
    [InlineData(Case.OneCharacterAdded, PatchListSignatureCheck.Bad)]
    [InlineData(Case.NoPublicKey, PatchListSignatureCheck.Bad)]
    [InlineData(Case.PublicKeyNotAKey, PatchListSignatureCheck.Bad)]
    [InlineData(Case.PublicKeyOfAnotherCurve, PatchListSignatureCheck.Bad)]
    [InlineData(Case.PublicKeyAsPem, PatchListSignatureCheck.Good)]
    public void The_check_takes_only_the_publishers_signature_of_exactly_this_list(Case c, PatchListSignatureCheck expected)
    {
        // "120" occurs once, as the size, so ListChanged alters a single digit and the text stays
        // valid JSON.
        const string list = "{\"ver\":1,\"patch_list\":[{\"v\":1,\"svn_ver\":101,\"ls\":[\"patch_1.bin\"],\"size\":[120],\"md5\":\"00\"}]}";
        var text = list;
        var signature = PatchListSigner.Sign(Encoding.UTF8.GetBytes(list), TestSigningKey.Private);
        var key = TestSigningKey.Public;
        switch (c)
        {
            case Case.Blank: signature = "  "; break;
            case Case.NotBase64: signature = "@@@@"; break;
            // 400 letters A are well-formed Base64 for 300 bytes, so this one is refused for
            // something other than its encoding, unlike NotBase64.
            case Case.TooLong: signature = new string('A', 400); break;
            case Case.AnotherKey: signature = PatchListSigner.Sign(Encoding.UTF8.GetBytes(list), TestSigningKey.Other); break;
            case Case.ListChanged: text = list.Replace("120", "121", StringComparison.Ordinal); break;
            // A trailing newline leaves the JSON meaning the same, yet the signature covers the
            // exact bytes.
            case Case.OneCharacterAdded: text = list + "\n"; break;
            case Case.NoPublicKey: key = ""; break;
            case Case.PublicKeyNotAKey: key = Convert.ToBase64String(new byte[91]); break;
            case Case.PublicKeyOfAnotherCurve:
                // A well-formed key on the wrong curve: Check has to answer Bad instead of
                // throwing.
                using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384)) key = Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo());
                break;
            case Case.PublicKeyAsPem:
                using (var pub = ECDsa.Create())
                {
                    pub.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key), out _);
                    // The same key in its PEM form, which Check must read as well as the bare
                    // Base64 one.
                    key = pub.ExportSubjectPublicKeyInfoPem();
                }
                break;
        }
        Assert.Equal(expected, PatchListSignature.Check(text, signature, key, out var why));
        Assert.Equal(expected == PatchListSignatureCheck.Good, why.Length == 0);
    }

    /// <summary>
    /// The signature comes from the test key, so the shipped key must give Bad. An unreadable key
    /// would give Bad too, so the reason text is what shows that the key was read. No PatcherWorld
    /// is built here, since it replaces PatchListPublicKey with the test key.
    /// </summary>
    [Fact]
    public void The_shipped_public_key_is_read_as_a_P256_key()
    {
        var signature = PatchListSigner.Sign("{}"u8.ToArray(), TestSigningKey.Private);
        Assert.Equal(PatchListSignatureCheck.Bad, PatchListSignature.Check("{}", signature, PatcherSettings.PatchListPublicKey, out var why));
        Assert.StartsWith("the signature does not match", why, StringComparison.Ordinal);
    }
}

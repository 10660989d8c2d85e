using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using Framework.Update;
using HostEngine;
using HostEngine.Assets;

namespace Velbrook.Utils;

/// <summary>
/// The disk cache of downloaded pictures (avatars, the launcher's background, pictures the scripts fetch): one
/// file per URL, named by the URL's MD5, holding a 4-byte signature, the PNG length and the PNG. Nothing is
/// enciphered despite the names. The player's own avatar is also kept in memory for the run.
/// </summary>
[LuaExport(Members = new[]
{
    nameof(EncryptTexturePath), nameof(GenEncryptTexturePath), nameof(GetMD5), nameof(EncryptTextureToLocal),
    nameof(LoadEncryptTextureToLocal), nameof(DeleteLocalEncryptTexture), nameof(ClearEncryptTexPath),
    nameof(CreateDirectoryIfNotExist), nameof(CompareArray),
})]
public static class TextureUtil
{
    public static readonly byte[] EncryptMagic = [7, 4, 5, 6];

    private const int HeaderSize = 8;

    // Pictures loaded for the player's own head, by key; they live for the run.
    private static readonly PerRun<Dictionary<string, Texture2D>> s_Heads = new(() => new Dictionary<string, Texture2D>(StringComparer.Ordinal));

    public static Dictionary<string, Texture2D> localTextureDict => s_Heads.Value;

    /// <summary>The cache folder, ending in "/".</summary>
    public static string EncryptTexturePath => Application.persistentDataPath + "/cosmos/polaris/";

    public static string GenEncryptTexturePath(string url) => EncryptTexturePath + GetMD5(url) + ".ori";

    /// <summary>MD5 of the UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string GetMD5(string inputStr) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(inputStr ?? "")));

    /// <summary>Stores the picture as PNG for the URL, replacing an earlier file whole; false when there is nothing to store or the write failed.</summary>
    public static bool EncryptTextureToLocal(string? url, Texture2D? tex)
    {
        if (string.IsNullOrEmpty(url) || tex is null) return false;
        var png = TextureEncoder.EncodePng(tex);
        if (png is not { Length: > 0 }) return false;
        try
        {
            CreateDirectoryIfNotExist(EncryptTexturePath);
            var file = new byte[HeaderSize + png.Length];
            EncryptMagic.CopyTo(file, 0);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), png.Length);
            png.CopyTo(file, HeaderSize);
            // Written beside and renamed: a shorter picture never leaves the tail of a longer one behind.
            VersionFile.WriteAllBytes(GenEncryptTexturePath(url), file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("EncryptTextureToLocal: 写入本地出错 " + url);
            Debug.LogError(ex.Message);
            return false;
        }
    }

    /// <summary>
    /// The cached picture of the URL, or null (no file, a wrong signature or length, a damaged PNG). With
    /// <paramref name="isSelfHead"/> a picture loaded before is returned as it is, as long as its file is still there.
    /// </summary>
    public static Texture2D? LoadEncryptTextureToLocal(string? url, bool isSelfHead)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var path = GenEncryptTexturePath(url);
        if (!File.Exists(path)) return null;
        var key = GetMD5(url);
        if (isSelfHead && localTextureDict.TryGetValue(key, out var kept) && EngineObject.IsAlive(kept)) return kept;
        try
        {
            var data = File.ReadAllBytes(path);
            if (data.Length < HeaderSize || !CompareArray(data[..4], EncryptMagic)) return null;
            var length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
            if (length < 0 || data.Length != length + (long)HeaderSize) return null;
            var tex = ImageDecoder.Decode(data[HeaderSize..], key);
            if (isSelfHead) localTextureDict[key] = tex;
            return tex;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError("LoadEncryptTextureToLocal: Texture 创建失败");
            Debug.LogError(ex.Message);
            return null;
        }
    }

    public static void DeleteLocalEncryptTexture(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        FileTools.DeleteExistFile(GenEncryptTexturePath(url));
    }

    /// <summary>Empties the cache folder and keeps it; the pictures held in memory stay.</summary>
    public static void ClearEncryptTexPath()
    {
        var dir = EncryptTexturePath;
        if (!Directory.Exists(dir)) return;
        FileTools.DeleteDirectory(dir, false);
    }

    public static void CreateDirectoryIfNotExist(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public static bool CompareArray(byte[]? bt1, byte[]? bt2)
    {
        if (bt1 is null || bt2 is null) return ReferenceEquals(bt1, bt2);
        return bt1.AsSpan().SequenceEqual(bt2);
    }
}

using System.Security.Cryptography;
using System.Text.Json;

namespace ModelBuilding;

/// <summary>
/// Writes the content endpoint's model folder: the four player models and "models.json", the list of their
/// sizes and SHA-256 hashes that the game checks a download against.
/// </summary>
public static class ContentModels
{
    public const string ListName = "models.json";

    /// <summary>Writes into <paramref name="folder"/> (the "tfmodel" folder of the content); returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder, int size = ModelCompiler.PlayerModelSize)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var entries = new List<Dictionary<string, object>>();
        foreach (var file in ModelCompiler.PlayerModelFiles)
        {
            var bytes = PlayerModelBytes(file, size);
            WriteWhole(Path.Combine(folder, file), bytes);
            entries.Add(new Dictionary<string, object> { ["name"] = file, ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
            written.Add(file);
        }
        WriteWhole(Path.Combine(folder, ListName), JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["files"] = entries }, ModelDescription.Json));
        written.Add(ListName);
        return written;
    }

    /// <summary>The bytes of one player model; its seed is the number in its name.</summary>
    public static byte[] PlayerModelBytes(string fileName, int size = ModelCompiler.PlayerModelSize)
    {
        string digits = new(fileName.Where(char.IsAsciiDigit).ToArray());
        return ModelCompiler.Build(ModelCompiler.PlayerModel(ulong.Parse(digits, System.Globalization.CultureInfo.InvariantCulture), size));
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

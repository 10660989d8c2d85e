/*
 * Runs VersionFile against real files in a temporary folder that is made for each test and deleted
 * after it. One test rewrites a file while a second thread keeps reading it; the other feeds
 * TryReadInt fixed texts and checks both the result and the value left on failure.
 */
using Framework.Update;

namespace Framework.Tests.Update.Patcher;

/// <summary>The version files are replaced whole: a reader never meets an empty or half-written number.</summary>
public sealed class VersionFileTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "version-file-" + Guid.NewGuid().ToString("N"));

    public VersionFileTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose() => Directory.Delete(m_Dir, true);

    [Fact]
    public void A_reader_sees_the_old_number_or_the_new_one_while_it_is_rewritten()
    {
        var path = Path.Combine(m_Dir, "patch_ver.txt");
        // The file must exist before the reader starts. The two numbers have one and nine digits,
        // so a cut-off or mixed text matches neither.
        VersionFile.WriteInt(path, 7);
        var stop = false;
        var odd = new List<string>();
        var reads = 0;
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                string text;
                try
                {
                    text = File.ReadAllText(path);
                }
                catch (IOException)
                {
                    // A read that fails outright is tried again and not counted; only text that
                    // was really read is judged.
                    continue;
                }
                reads++;
                if (text != "7" && text != "123456789") odd.Add(text);
            }
        });
        reader.Start();
        // The last pass has i = 2999, which is odd, so the file ends at 7 as asserted below.
        for (var i = 0; i < 3000; i++) VersionFile.WriteInt(path, i % 2 == 0 ? 123456789 : 7);
        Volatile.Write(ref stop, true);
        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "a thread did not end");

        Assert.Empty(odd);
        Assert.True(reads > 0);
        Assert.True(VersionFile.TryReadInt(path, out var last));
        Assert.Equal(7, last);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("12", true, 12)]
    [InlineData(" 12\n", true, 12)]
    [InlineData("", false, 0)]
    [InlineData("1.5", false, 0)]
    public void A_version_file_holds_a_decimal_number(string text, bool readable, int value)
    {
        var path = Path.Combine(m_Dir, "ver.txt");
        File.WriteAllText(path, text);
        Assert.Equal(readable, VersionFile.TryReadInt(path, out var v));
        Assert.Equal(value, v);
    }
}

using Framework.App;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;

namespace Framework.Tests.App;

public sealed class GooglePlayObbCheckerTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("obb-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [Fact]
    public void On_the_desktop_the_check_stops_because_there_is_no_downloader()
    {
        using var vm = JavaVM.Use(StandInVm.CreateDefault());
        using var log = new LogCapture();

        new GooglePlayObbChecker().Check();

        var line = Assert.Single(log.Lines);
        Assert.Equal((LogType.Error, "GooglePlayObbChecker Check error, downloader is not available"), (line.Type, line.Text));
    }

    [Theory]
    // external storage, main file present, expected line, download asked
    [InlineData(false, false, LogType.Error, "GooglePlayObbChecker Check error, External storage is not available", false)]
    [InlineData(true, true, LogType.Log, "GooglePlayObbChecker Check finish, obb file exist!", false)]
    [InlineData(true, false, LogType.Log, "GooglePlayObbChecker Check, start download obb file ...", true)]
    public void A_phone_with_the_downloader_checks_the_main_file(bool storage, bool present, LogType type, string text, bool fetched)
    {
        var main = Path.Combine(m_Dir, "main.1.com.velbrook.draxle.obb");
        if (present) File.WriteAllText(main, "obb");
        var fetches = 0;
        // The names and JNI signatures must match what the checker looks up. A null storage path
        // stands for storage that is not available, and fetchOBB only counts its calls.
        var service = new JavaClass(JavaObbDownloader.ServiceClass)
            .Static("getExpansionFilePath", "()Ljava/lang/String;", _ => storage ? m_Dir : null)
            .Static("getMainOBBPath", "(Ljava/lang/String;)Ljava/lang/String;", _ => main)
            .Static("fetchOBB", "()V", _ => { fetches++; return null; });
        var device = StandInVm.CreateDefault();
        device.Register(service);
        using var vm = JavaVM.Use(device);
        using var log = new LogCapture();

        new GooglePlayObbChecker().Check();

        // Single also fails on a second line, so each outcome must stop the check without falling
        // through to the next message.
        var line = Assert.Single(log.Lines);
        Assert.Equal((type, text), (line.Type, line.Text));
        // The count shows that a download starts only when storage exists and the main file is
        // missing.
        Assert.Equal(fetched ? 1 : 0, fetches);
    }
}

/*
 * Checks how PathManager turns a content name into a file path. In bundle mode it searches two
 * roots in order, the patch folder and then the packaged folder, and falls back to the packaged
 * path without testing it. Outside bundle mode it builds paths to loose files. Names that could
 * leave these folders are refused with an error line and null, so the tests read m_World.Errors
 * along with the returned paths.
 */
using Framework.Resources;
using Framework.Tests.App.Lua;
using HostEngine;

namespace Framework.Tests.Resources;

public sealed class PathManagerTests : IDisposable
{
    private readonly LuaHostWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private string PatchRoot => m_World.Persistent + "/patch/";

    private string PackagedRoot => m_World.StreamingAssets + "/android/";

    [Theory]
    [InlineData(true, "patch")]
    [InlineData(false, "packaged")]
    public void A_file_in_the_patch_folder_overrides_the_packaged_one_which_is_taken_untested(bool patched, string from)
    {
        // In the unpatched case no file is written anywhere, yet the packaged path is still
        // expected: existence decides only for the patch root.
        if (patched)
        {
            Directory.CreateDirectory(PatchRoot + "Lua/ui");
            File.WriteAllText(PatchRoot + "Lua/ui/Panel.bytecode", "x");
        }

        // No RegResSearchPath call comes first, so this lookup works without one, while
        // FindResPath alone gives an error when no roots are registered.
        var path = PathManager.GetLuaFilePath("ui/Panel.bytecode");

        Assert.Equal((from == "patch" ? PatchRoot : PackagedRoot) + "Lua/ui/Panel.bytecode", path);
        Assert.Equal(PackagedRoot + "main.ab", PathManager.GetBundlePath("main.ab"));
    }

    [Fact]
    public void Registering_twice_appends_two_more_roots_and_lookups_keep_the_first_two()
    {
        PathManager.RegResSearchPath();
        PathManager.RegResSearchPath();

        Assert.Equal([PatchRoot, PackagedRoot, PatchRoot, PackagedRoot], PathManager.resSearchPathList);
        Assert.True(PathManager.resSerachFinished);
        // The file exists in neither root, so the answer is the second entry, the packaged root,
        // and not the last one in the list.
        Assert.Equal(PackagedRoot + "a.txt", PathManager.FindResPath("a.txt"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_name_or_no_roots_is_an_error_line_and_null(string? name)
    {
        // No roots are registered yet; the call after registration fails on the name instead. Both
        // log the same line, hence two equal errors.
        Assert.Null(PathManager.FindResPath("a.txt"));
        PathManager.RegResSearchPath();
        Assert.Null(PathManager.FindResPath(name));
        Assert.Equal(["FindResPath: args is null!", "FindResPath: args is null!"], m_World.Errors);
    }

    /// <summary>
    /// Names are judged by their form: "a//b" and "./a" would stay inside the folders but are
    /// refused too, as are backslashes and drive prefixes.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Lua/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("C:secret")]
    [InlineData("./a")]
    public void A_name_that_leaves_the_content_folders_is_refused(string name)
    {
        PathManager.RegResSearchPath();

        Assert.Null(PathManager.GetLuaFilePath(name));
        Assert.Null(PathManager.GetBundlePath(name));
        Assert.Null(PathManager.GetBundleEditorPath(name));
        Assert.All(m_World.Errors, e => Assert.StartsWith("PathManager: refused a path that leaves the content folders: ", e));
        // One error per getter, so a refused name is reported once and not again further down.
        Assert.Equal(3, m_World.Errors.Count());
    }

    [Fact]
    public void Outside_bundle_mode_files_are_loose_under_the_app_and_packaged_folders()
    {
        ResourceManager.useBundleMode = false;

        Assert.Equal(Path.Combine(m_World.AppDir, "Lua", "GameMain.lua"), PathManager.GetLuaFilePath("GameMain.lua"));
        Assert.Equal(Path.Combine(m_World.StreamingAssets, "android", "main.ab"), PathManager.GetBundlePath("main.ab"));
        Assert.Equal("android", PathManager.GetPlatformFileName());
        Assert.Equal(m_World.StreamingAssets, PathManager.fileListSrcPath);
    }

    /// <summary>
    /// Editor and player can differ: the Windows player reads /pc/, while the Windows editor reads
    /// /android/ like Linux.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "/android/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/android/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/ios/")]
    [InlineData(RuntimePlatform.OSXEditor, "/ios/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/pc/")]
    [InlineData(RuntimePlatform.WindowsEditor, "/android/")]
    public void The_packaged_root_follows_the_platform(RuntimePlatform platform, string dir)
    {
        Assert.Equal(dir, PathManager.PlatformDir(platform));
    }
}

using System.Diagnostics;

namespace HostEngine;

/// <summary>
/// Finds the platform's fonts: a Latin/Cyrillic/Greek user-interface face and a Chinese/Japanese/Korean face
/// used as fallback. Known paths are tried first, then fontconfig's fc-match. On Debian the packages are
/// fonts-dejavu-core and fonts-droid-fallback. Both lists may be changed before the first text is laid out.
/// </summary>
public static class SystemFonts
{
    private static readonly object s_Lock = new();
    private static Font? s_Default;
    private static bool s_Searched;

    public static List<string> UiFontCandidates { get; } = new()
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    };

    public static List<string> CjkFontCandidates { get; } = new()
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    };

    /// <summary>
    /// The default UI font: the platform's UI face with the CJK face as fallback; a metrics-only face when the
    /// machine has no fonts (text is then measured but drawn with the backend's built-in font).
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (s_Lock)
            {
                if (s_Default is not null) return s_Default;
                s_Searched = true;
                var ui = Load(UiFontCandidates, "sans", probe: 'A');
                var cjk = Load(CjkFontCandidates, "sans:lang=zh-cn", probe: 0x786E);
                if (ui is null && cjk is null)
                {
                    Debug.LogWarning("Font: no system font found (install fonts-dejavu-core and fonts-droid-fallback); text is drawn with the built-in font");
                    s_Default = Font.CreateFixedPitch("Fallback");
                    return s_Default;
                }
                s_Default = ui ?? cjk!;
                if (ui is not null && cjk is not null) s_Default.fallbackFonts.Add(cjk);
                s_Default.name = "Default";
                return s_Default;
            }
        }
    }

    /// <summary>Whether a search for the default font has run (tests reset it through <see cref="Reset"/>).</summary>
    public static bool Searched => s_Searched;

    /// <summary>Forgets the default font so the next use searches again.</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Default = null;
            s_Searched = false;
        }
    }

    /// <summary>Loads a font file; null when it is missing or not a font.</summary>
    public static Font? LoadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var font = new Font(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            return font.face is TrueTypeFace ? font : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Font? Load(List<string> candidates, string pattern, int probe)
    {
        foreach (var path in candidates)
        {
            var f = LoadFile(path);
            if (f is not null && f.face.HasGlyph(probe)) return f;
        }
        var matched = FcMatch(pattern);
        if (matched is null) return null;
        var found = LoadFile(matched);
        return found is not null && found.face.HasGlyph(probe) ? found : null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) return null;
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

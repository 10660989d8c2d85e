using RL = Raylib_cs.Raylib;

namespace HostEngine.Backends.Raylib;

/// <summary>Reads and writes picture files with raylib's own codecs (PNG and the other formats it knows).</summary>
public static class RaylibImageFile
{
    /// <summary>Loads a picture file into a texture (rows bottom-up); null when it cannot be read.</summary>
    public static unsafe Texture2D? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var image = RL.LoadImage(path);
        if (!RL.IsImageValid(image)) return null;
        try
        {
            var texture = new Texture2D(image.Width, image.Height);
            var colors = RL.LoadImageColors(image);
            try
            {
                for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    // Files are stored top row first.
                    var c = colors[(image.Height - 1 - y) * image.Width + x];
                    texture.SetPixel(x, y, Color.FromBytes(c.R, c.G, c.B, c.A));
                }
            }
            finally
            {
                RL.UnloadImageColors(colors);
            }
            texture.Apply();
            return texture;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Reads the frame drawn so far and writes it to a PNG file, creating its folder. The file appears whole
    /// or not at all. Must run on the main thread between BeginDrawing and EndDrawing. Failures are logged.
    /// </summary>
    public static bool CaptureScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            // Everything queued so far must reach the framebuffer before it is read back.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            if (!RL.IsImageValid(image))
            {
                Debug.LogError($"ScreenCapture: could not read the screen for {full}");
                return false;
            }
            // raylib picks the format by extension, so write a .png beside the target and rename it.
            var temp = Path.Combine(folder ?? ".", $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.png");
            try
            {
                if (!RL.ExportImage(image, temp))
                {
                    Debug.LogError($"ScreenCapture: could not write {full}");
                    return false;
                }
                File.Move(temp, full, overwrite: true);
                return true;
            }
            finally
            {
                RL.UnloadImage(image);
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"ScreenCapture: could not write {path}: {ex.Message}");
            return false;
        }
    }
}

/*
 * Forwards text to Debug.Log while openLog is true, optionally wrapped in a rich-text colour tag.
 */
using HostEngine;

namespace Framework.Core;

/// <summary>A log the scripts can switch off.</summary>
public static class Log
{
    public static bool openLog = true;

    public static void Print(string info)
    {
        if (openLog) Debug.Log(info);
    }

    public static void Print(string info, Color color)
    {
        if (!openLog) return;
        // X2 pads each channel to two digits: 255, 10, 0 gives "FF0A00".
        Debug.Log("-><color=#" + color.R8.ToString("X2") + color.G8.ToString("X2") + color.B8.ToString("X2") + ">" + info + "</color>");
    }
}

namespace HostEngine.Skeletal;

/// <summary>
/// Places rectangles in rows (shelves) of a square of a given side, tallest first, with padding between them
/// and around the border.
/// </summary>
public static class ShelfPacker
{
    /// <summary>
    /// Positions (bottom-left corners) for the sizes, in their given order, inside the smallest power-of-two
    /// square up to <paramref name="maxSide"/> that holds them; false when even that is too small.
    /// </summary>
    public static bool TryPack(IReadOnlyList<(int Width, int Height)> sizes, int maxSide, int padding, out int side, out (int X, int Y)[] positions)
    {
        padding = Math.Max(0, padding);
        positions = new (int, int)[sizes.Count];
        side = 0;
        if (maxSide <= 0) return false;
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        for (var s = 1; ; s *= 2)
        {
            var trySide = Math.Min(s, maxSide);
            if (Fits(sizes, order, trySide, padding, positions))
            {
                side = trySide;
                return true;
            }
            if (trySide >= maxSide) return false;
        }
    }

    private static bool Fits(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int side, int padding, (int X, int Y)[] positions)
    {
        var x = padding;
        var y = padding;
        var shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * padding > side || h + 2 * padding > side) return false;
            if (x + w + padding > side)
            {
                y += shelf + padding;
                x = padding;
                shelf = 0;
            }
            if (y + h + padding > side) return false;
            positions[i] = (x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }
}

namespace Framework.Tests.AI.Simulation;

internal static class StringLines
{
    /// <summary>The lines of a text, each with its "\n".</summary>
    public static IEnumerable<string> SplitLines(this string text) =>
        text.Split('\n').SkipLast(1).Select(l => l + "\n");
}

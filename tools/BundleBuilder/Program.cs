/*
 * Turns the command line into one ContentBuild run and reports the outcome as an exit code: 0 for
 * success or help, 1 for a failed build, 2 for bad usage. Errors go to stderr, apart from the
 * build's own output on stdout.
 */
namespace BundleBuilder;

public static class Program
{
    public const string Usage =
        """
        usage: BundleBuilder --source DIR --out DIR [--description FILE]
          --source DIR        the content folder (holds bundles.json unless --description says otherwise)
          --out DIR           where the bundles and manifest.txt are written (the packaged platform folder)
          --description FILE  the build description (default: DIR/bundles.json of --source)
        """;

    public static int Main(string[] args)
    {
        string? source = null, output = null, description = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard demands a following value, so a trailing "--source" falls through to
                // default and exits with 2. The ++i consumes the value, which keeps the loop from
                // reading it as an option.
                case "--source" when i + 1 < args.Length:
                    source = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--description" when i + 1 < args.Length:
                    description = args[++i];
                    break;
                case "--help" or "-h":
                    Console.Out.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"BundleBuilder: unexpected argument {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Checked after the loop because options may come in any order; a repeated one keeps its
        // last value.
        if (source is null || output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // A null description leaves the choice of file to Run.
            new ContentBuild(source, output, Console.Out).Run(description);
            return 0;
        }
        catch (BuildException ex)
        {
            Console.Error.WriteLine($"BundleBuilder: error: {ex.Message}");
            return 1;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"BundleBuilder: error: {ex.Message}");
            return 1;
        }
    }
}

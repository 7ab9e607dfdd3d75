/*
 * Parses the two required folder options, runs the build on their absolute paths and turns the
 * outcome into a process exit code. Bad arguments give 2, a ContentException gives 1, and
 * otherwise the value from Builder.Run is passed through.
 */
namespace ContentBuilder;

/// <summary>Turns the text sources in assets/ into the packaged content folder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? assets = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The length guard keeps args[++i] in range, so a trailing "--assets" with no
                // value falls to default and exits with 2.
                case "--assets" when i + 1 < args.Length: assets = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                default:
                    Console.Error.WriteLine($"ContentBuilder: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: ContentBuilder --assets DIR --out DIR");
                    return 2;
            }
        }
        if (assets == null || output == null)
        {
            Console.Error.WriteLine("usage: ContentBuilder --assets DIR --out DIR");
            return 2;
        }
        try
        {
            return Builder.Run(Path.GetFullPath(assets), Path.GetFullPath(output));
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"ContentBuilder: error: {e.Message}");
            return 1;
        }
    }
}

public sealed class ContentException(string message) : Exception(message);

/*
 * Parses the command line and takes the first path that applies: a parse error (exit code 2), help
 * (0), the content check (0 when valid, else 1), or the game itself, whose result becomes the exit
 * code.
 */
namespace Bulwark.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"bulwark: {e.Message}");
            Console.Error.WriteLine("usage: bulwark [options]; bulwark --help lists them");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ValidateContent)
            return GameContent.Validate(options.ContentRoot ?? GameApp.DefaultContentRoot, Console.Out);
        return GameApp.Launch(options, Console.Error);
    }
}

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
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ValidateContent)
            return GameContent.Validate(Path.GetFullPath(options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content")), Console.Out);
        using var app = new GameApp(options);
        return app.Run();
    }
}

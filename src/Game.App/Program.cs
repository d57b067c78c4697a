namespace Bulwark.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("bulwark: not playable yet");
        return 0;
    }
}

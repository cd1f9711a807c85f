namespace Vemo.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("vemo: the game host is being assembled; no options yet.");
        return 0;
    }
}

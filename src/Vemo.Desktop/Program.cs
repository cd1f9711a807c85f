/*
 * Parses the arguments and returns the invoked command's result as exit code.
 */
namespace Vemo.Desktop;

internal static class Program
{
    private static int Main(string[] args) =>
        new DesktopCommandLine().CreateRootCommand(options => new DesktopRun(options).Execute()).Parse(args).Invoke();
}

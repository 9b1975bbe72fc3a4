namespace Velkorin.App;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Create(GameLauncher.Run).Parse(args).Invoke();
}

namespace Tamsel.App;

internal static class Launcher
{
    public static int run(string[] args) => 0;
}

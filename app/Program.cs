namespace Tamsel.App;

public static class Program
{
    public static int Main(string[] args) => Launcher.run(args);
}

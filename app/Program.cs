namespace Tamsel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // the link's threads and the children of `demo` read numbers the same way too
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        return Launcher.run(args);
    }
}

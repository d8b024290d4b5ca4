namespace Gloomvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Gloomvale.Engine.Log.Info("Gloomvale starting");
        return 0;
    }
}

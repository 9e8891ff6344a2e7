namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("velmora: nothing to run yet");
        return 1;
    }
}

namespace Rokabi.Desktop;

public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("rokabi: the desktop host is being built");
        return 2;
    }
}

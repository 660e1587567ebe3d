namespace Vessa.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vessa desktop client");
        return 0;
    }
}

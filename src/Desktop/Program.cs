namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Hall: the window is not wired yet.");
        return 0;
    }
}

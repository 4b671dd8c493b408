namespace Handful.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("handful");
        return 0;
    }
}

namespace Vantle.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("VantleAR");
        return 0;
    }
}

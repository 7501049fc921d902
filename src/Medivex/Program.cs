namespace Medivex;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Medivex");
        return 0;
    }
}

namespace Ruva.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("RUVA");
        return 0;
    }
}

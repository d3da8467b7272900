/*
 * Runs Host on the console's writers; its result becomes the process exit code.
 */
namespace Play;

public static class Program
{
    public static int Main(string[] args) => Host.run(args, Console.Out, Console.Error);
}

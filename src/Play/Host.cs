using Engine;

namespace Play;

public static class Host
{
    public static int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Runtime.init(DateTime.Now);
        stdout.WriteLine("time:" + Time.time);
        return 0;
    }
}

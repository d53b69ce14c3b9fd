namespace Dustline.Build;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "icons")
        {
            Directory.CreateDirectory(args[1]);
            foreach (var s in Icons.HicolorSizes) File.WriteAllBytes(Path.Combine(args[1], $"dustline-{s}.png"), Icons.Png(s));
            File.WriteAllBytes(Path.Combine(args[1], "dustline.ico"), Icons.Ico());
            File.WriteAllBytes(Path.Combine(args[1], "dustline.icns"), Icons.Icns());
            return 0;
        }
        return 2;
    }
}

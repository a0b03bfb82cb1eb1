using Engine;
using Engine.Desktop;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        Log.AddSink(ConsoleLog.Write);

        using var world = new World();
        if (options.Bench) BenchScene.Build();
        else if (options.Smoke) SmokeScene.Build();
        else if (options.Demo) DemoScene.Build();
        else FirstScene.Build();
        if (options.Blur) BenchBlur.AddToScene();

        return options.Headless ? HeadlessHost.Run(world, options) : DesktopHost.Run(world, options);
    }
}

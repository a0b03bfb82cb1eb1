using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BlankApp;

/// <summary>
/// The yardstick for the game's benchmarks: an empty MonoGame DesktopGL window at 1280 x 720 with the game
/// host's frame settings (a 60 Hz fixed step and vsync), clearing and presenting every frame. It prints when
/// its first frame was presented after the process started, measured as the game host does, then sits still
/// for a settling time and reports its CPU use and resident memory over a measuring window, and quits.
/// Usage: BlankApp [SETTLE_SECONDS MEASURE_SECONDS]
/// </summary>
public sealed class BlankGame : Game
{
    readonly GraphicsDeviceManager graphics;
    readonly double settleSeconds, measureSeconds;
    readonly Stopwatch clock = new();
    TimeSpan cpuAtStart;
    bool firstFrameReported, measuring;
    int framesMeasured;

    BlankGame(double settleSeconds, double measureSeconds)
    {
        this.settleSeconds = settleSeconds;
        this.measureSeconds = measureSeconds;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "Blank";
    }

    public static int Main(string[] args)
    {
        double settle = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        double measure = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        using var game = new BlankGame(settle, measure);
        game.Run();
        return 0;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!firstFrameReported)
        {
            firstFrameReported = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "blank: first frame {0:0} ms after the process started; {1} methods compiled before it",
                sinceStart.TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount()));
            clock.Start();
            return;
        }
        if (!measuring && clock.Elapsed.TotalSeconds >= settleSeconds)
        {
            measuring = true;
            cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            clock.Restart();
        }
        if (measuring) framesMeasured++;
        if (measuring && clock.Elapsed.TotalSeconds >= measureSeconds)
        {
            using var self = Process.GetCurrentProcess();
            double cpu = (self.TotalProcessorTime - cpuAtStart).TotalSeconds / clock.Elapsed.TotalSeconds * 100;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "blank: idle cpu {0:0}% of one core over {1:0.0} s, {2} frames presented; resident {3:0} MB",
                cpu, clock.Elapsed.TotalSeconds, framesMeasured, self.WorkingSet64 / 1048576.0));
            Exit();
        }
    }
}

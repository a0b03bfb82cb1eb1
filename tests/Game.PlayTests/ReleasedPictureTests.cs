using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;

namespace Game.PlayTests;

/// <summary>
/// A picture let go of leaves the graphics driver's memory, also where frames are shown by copying their parts to
/// the screen, with no swap (the GL objects of disposed textures are deleted only as frames are swapped).
/// </summary>
public class ReleasedPictureTests
{
    const int Width = 4096, Height = 2048;

    [SkippableFact]
    public void APictureLetGoOfLeavesTheDriversMemory()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "the C heap's figures are read from glibc");
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(90), null, "released-probe");
        Assert.True(exit == 0, output);
        string Line(string key) => output.Split('\n').FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim()
            ?? throw new Xunit.Sdk.XunitException($"no \"{key}\" line in:\n{output}");
        long shown = long.Parse(Line("heap with the picture"), CultureInfo.InvariantCulture);
        long released = long.Parse(Line("heap after it went"), CultureInfo.InvariantCulture);
        // The picture's GPU copy takes 32 MB of the driver's heap; at least three quarters of that comes back.
        Assert.True(shown - released >= 3L * Width * Height, $"the heap went from {shown} to {released} bytes ({Line("shown by")})");
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 ReadMallInfo2();

    /// <summary>Bytes of the C heap in use: its arenas' and the chunks it maps on its own.</summary>
    static long HeapInUse()
    {
        var info = ReadMallInfo2();
        return (long)info.Uordblks + (long)info.Hblkhd;
    }

    /// <summary>The child ("released-probe"): a window shows a large picture, lets it go, and prints the C heap in use before and after.</summary>
    public static int Probe()
    {
        Log.AddSink((l, text) => { if (l != LogLevel.Info) ConsoleLog.Write(l, text); });
        using var world = new World();
        new GameObject("Camera").AddComponent<Camera>();
        var driver = new GameObject("Driver").AddComponent<Driver>();
        using var host = new DesktopHost(world, new HostOptions { Width = 1280, Height = 720 });
        driver.Quit = host.Exit;
        host.Run();
        return driver.Done ? 0 : 1;
    }

    sealed class Driver : Component
    {
        public SpriteRenderer? Picture;
        public Action? Quit;
        public bool Done;
        int phase;
        SpriteRenderer? other;
        readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

        static void Print(string key, object value) => Console.WriteLine($"{key}: {value}");

        // Made here, so that nothing but the scene holds the picture.
        protected override void Start()
        {
            Picture = new GameObject("Picture").AddComponent<SpriteRenderer>();
            var pixels = new byte[Width * Height * 4];
            Array.Fill(pixels, (byte)200);
            Picture.Sprite = new Sprite(new Texture(Width, Height, pixels, premultipliedAlpha: true));
            Picture.Transform.LocalScale = new System.Numerics.Vector3(0.1f, 0.1f, 1);
        }

        protected override void Update()
        {
            var renderer = (DesktopRenderer)World.Current!.Renderer!;
            if (clock.Elapsed.TotalSeconds > 60)
            {
                Console.Error.WriteLine($"still in phase {phase} after 60 s");
                Quit?.Invoke();
                return;
            }
            switch (phase)
            {
                case 0:
                    // Uploaded and drawn, and nothing disposed of earlier still waits to be deleted.
                    if (renderer.PictureBytes < 4L * Width * Height || renderer.DeletionsPending) return;
                    Print("shown by", renderer.PresentsParts ? "parts" : "swaps");
                    Print("heap with the picture", HeapInUse());
                    EngineObject.Destroy(Picture!.GameObject);
                    Picture = null;
                    // Another picture is drawn from then on, as in a game: the driver lets go of a texture's
                    // storage once no draw refers to it.
                    other = new GameObject("Other").AddComponent<SpriteRenderer>();
                    other.Sprite = new Sprite(new Texture(8, 8, new byte[8 * 8 * 4]));
                    phase = 1;
                    break;
                case 1:
                    // A mark that moves every frame, so frames are drawn (in parts) while the picture goes.
                    other!.Transform.LocalPosition = new System.Numerics.Vector3(Time.FrameCount % 2, 0, 0);
                    // The texture is collected, its GPU copy disposed of, and the swaps that delete it have been made.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    if (renderer.PictureBytes >= 4L * Width * Height || renderer.DeletionsPending) return;
                    Print("heap after it went", HeapInUse());
                    Done = true;
                    Quit?.Invoke();
                    break;
            }
        }
    }
}

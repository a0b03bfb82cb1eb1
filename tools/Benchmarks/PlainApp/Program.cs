using System.Diagnostics;
using System.Globalization;
using Engine.Desktop;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace PlainApp;

/// <summary>
/// The game's bench frame drawn the plain way, as the yardstick for `Game --bench`: a MonoGame DesktopGL
/// window drawing the same turning discs (1,000 unless told, in the same places, sizes, colour and order)
/// and the same 100 text lines with one SpriteBatch and FontStashSharp, straight into the back buffer. With
/// --blur the discs go into an 8-bit target of the window's size first and get the game's camera blur with
/// the same taps: reduced to half, three iterations of two passes (five binomial taps, three merged ones
/// where the source is filtered), enlarged into the window, the text drawn over it. No vsync, no fixed
/// step; after 120 frames it times 1,000 (or --frames N), prints a line like the game's bench and quits.
/// Usage: PlainApp [--size WxH] [--sprites N] [--frames N] [--blur] [--screenshot PATH] (the last frame, to compare with the game's)
/// </summary>
public sealed class PlainGame : Game
{
    const int WarmUpFrames = 120, Columns = 40;
    const float CanvasWidth = 1920, CanvasHeight = 1080, PixelsPerUnit = 100, DiscPixels = 50;
    const string Line = "夜莺号 The Nightingale";
    static readonly float[] Offsets = [-2, -1, 0, 1, 2];
    static readonly float[] Weights = [16 / 255f, 64 / 255f, 95 / 255f, 64 / 255f, 16 / 255f];
    static readonly float[] MergedOffsets = [-1.2f, 0, 1.2f];
    static readonly float[] MergedWeights = [80 / 255f, 95 / 255f, 80 / 255f];
    static readonly BlendState Add = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    readonly GraphicsDeviceManager graphics;
    readonly int width, height, sprites;
    readonly bool blur;
    string? screenshotPath;
    readonly Vector2[] positions;
    readonly float[] speeds, angles;
    readonly int[] order;
    readonly string[] lines = new string[100];
    SpriteBatch batch = null!;
    Texture2D disc = null!;
    FontSystem fonts = null!;
    float emToPixelHeight;
    RenderTarget2D? world, halfA, halfB;

    readonly double[] frameMs, appMs;
    readonly Stopwatch frameClock = new();
    long appStart;
    int frames, measured;
    ThreadCpu cpuStart;

    PlainGame(int width, int height, int sprites, bool blur, int measuredFrames)
    {
        frameMs = new double[measuredFrames];
        appMs = new double[measuredFrames];
        this.width = width;
        this.height = height;
        this.sprites = sprites;
        this.blur = blur;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        Window.Title = "Plain";

        // The bench scene's layout: 40 columns over the view, the rows 10 units high in all, every disc
        // turning at its own speed, drawn by sorting order (index mod 7) as the game sorts them.
        int rows = (sprites + Columns - 1) / Columns;
        float rowStep = 10f / rows;
        positions = new Vector2[sprites];
        speeds = new float[sprites];
        angles = new float[sprites];
        for (int i = 0; i < sprites; i++)
        {
            positions[i] = new Vector2(-9.2f + (i % Columns) * 0.47f, -5 + (i / Columns) * rowStep);
            speeds[i] = 30 + i % 90;
        }
        order = Enumerable.Range(0, sprites).OrderBy(i => i % 7).ThenBy(i => i).ToArray();
        for (int i = 0; i < lines.Length; i++) lines[i] = $"{i:000} {Line}, line of text";
    }

    public static int Main(string[] args)
    {
        int width = 1280, height = 720, sprites = 1000, measuredFrames = 1000;
        bool blur = false;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size" when i + 1 < args.Length:
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--sprites" when i + 1 < args.Length:
                    sprites = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--frames" when i + 1 < args.Length:
                    measuredFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--blur":
                    blur = true;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: PlainApp [--size WxH] [--sprites N] [--frames N] [--blur] [--screenshot PATH]");
                    return 2;
            }
        }
        using var game = new PlainGame(width, height, sprites, blur, measuredFrames) { screenshotPath = screenshot };
        game.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        disc = Disc((int)DiscPixels, new Color(0.4f, 0.8f, 1f));
        var font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "GameFont.ttf"));
        fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        fonts.AddFont(font);
        emToPixelHeight = EmToPixelHeight(font);
        if (blur)
        {
            world = new RenderTarget2D(GraphicsDevice, width, height);
            halfA = new RenderTarget2D(GraphicsDevice, width / 2, height / 2);
            halfB = new RenderTarget2D(GraphicsDevice, width / 2, height / 2);
        }
    }

    /// <summary>A disc of the colour with a one-pixel soft edge, premultiplied.</summary>
    Texture2D Disc(int size, Color color)
    {
        var pixels = new Color[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
            float alpha = Math.Clamp(r - d, 0, 1);
            pixels[y * size + x] = color * alpha;
        }
        var texture = new Texture2D(GraphicsDevice, size, size);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>The text's size is an em size; FontStashSharp sizes by ascender to descender (hhea / head).</summary>
    static float EmToPixelHeight(byte[] ttf)
    {
        int Table(string tag)
        {
            int count = ttf[4] << 8 | ttf[5];
            for (int t = 0; t < count; t++)
            {
                int at = 12 + t * 16;
                if (System.Text.Encoding.ASCII.GetString(ttf, at, 4) == tag)
                    return ttf[at + 8] << 24 | ttf[at + 9] << 16 | ttf[at + 10] << 8 | ttf[at + 11];
            }
            throw new InvalidDataException($"the font has no {tag} table");
        }
        int head = Table("head"), hhea = Table("hhea");
        int unitsPerEm = ttf[head + 18] << 8 | ttf[head + 19];
        short ascender = (short)(ttf[hhea + 4] << 8 | ttf[hhea + 5]), descender = (short)(ttf[hhea + 6] << 8 | ttf[hhea + 7]);
        return (ascender - descender) / (float)unitsPerEm;
    }

    protected override void Update(GameTime gameTime)
    {
        appStart = Stopwatch.GetTimestamp();
        float dt = Math.Min((float)gameTime.ElapsedGameTime.TotalSeconds, 0.1f);
        for (int i = 0; i < sprites; i++) angles[i] += speeds[i] * dt;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        float scale = width / CanvasWidth;
        if (blur)
        {
            device.SetRenderTarget(world);
            device.Clear(Color.Black);
            DrawDiscs(scale);
            Blur(scale);
            device.SetRenderTarget(null);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            batch.Draw(halfA, new Rectangle(0, 0, width, height), Color.White);
            batch.End();
        }
        else
        {
            device.Clear(Color.Black);
            DrawDiscs(scale);
        }
        DrawText(scale);
        base.Draw(gameTime);
        Measure();
    }

    void DrawDiscs(float scale)
    {
        // A 50-pixel disc at 100 pixels a unit is half a unit: 50 canvas pixels, scaled with the window.
        float pixels = PixelsPerUnit * scale;
        var origin = new Vector2(DiscPixels / 2);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        foreach (int i in order)
        {
            var p = positions[i];
            var at = new Vector2(CanvasWidth / 2 * scale + p.X * pixels, CanvasHeight / 2 * scale - p.Y * pixels);
            batch.Draw(disc, at, null, Color.White, -MathHelper.ToRadians(angles[i]), origin, scale, SpriteEffects.None, 0);
        }
        batch.End();
    }

    void DrawText(float scale)
    {
        var font = fonts.GetFont(20 * scale * emToPixelHeight);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (int i = 0; i < lines.Length; i++)
        {
            // Boxes 460 x 40 laid out from the canvas's lower left, the text at each box's upper left.
            float x = 20 + (i % 4) * 470, top = CanvasHeight - (20 + (i / 4) * 41 + 40);
            font.DrawText(batch, lines[i], new Vector2(MathF.Round(x * scale), MathF.Round(top * scale)), Color.White);
        }
        batch.End();
    }

    /// <summary>The camera blur fully out of focus: halfA holds the result.</summary>
    void Blur(float scale)
    {
        var device = GraphicsDevice;
        device.SetRenderTarget(halfA);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        batch.Draw(world, new Rectangle(0, 0, halfA!.Width, halfA.Height), Color.White);
        batch.End();
        for (int i = 0; i < 3; i++)
        {
            float spacing = (1 + i * 0.6f) * scale;
            // The reduced copy is read unfiltered in the first pass, so that pass takes all five taps.
            Pass(halfA, halfB!, spacing, across: true, filtered: i > 0);
            Pass(halfB!, halfA, spacing, across: false, filtered: true);
        }
    }

    void Pass(RenderTarget2D source, RenderTarget2D destination, float spacing, bool across, bool filtered)
    {
        GraphicsDevice.SetRenderTarget(destination);
        var offsets = filtered ? MergedOffsets : Offsets;
        var weights = filtered ? MergedWeights : Weights;
        var sampler = filtered ? SamplerState.LinearClamp : SamplerState.PointClamp;
        // Beyond the picture's edge its edge texels repeat (clamped), so shifted copies still cover the target.
        int margin = (int)MathF.Ceiling(spacing * 2) + 1;
        var src = new Rectangle(-margin, -margin, source.Width + 2 * margin, source.Height + 2 * margin);
        for (int k = 0; k < offsets.Length; k++)
        {
            if (k < 2) batch.Begin(SpriteSortMode.Deferred, k == 0 ? BlendState.Opaque : Add, sampler);
            float shift = -offsets[k] * spacing;
            var at = new Vector2(-margin + (across ? shift : 0), -margin + (across ? 0 : shift));
            batch.Draw(source, at, src, new Color(new Vector4(weights[k])), 0, Vector2.Zero, 1, SpriteEffects.None, 0);
            if (k == 0 || k == offsets.Length - 1) batch.End();
        }
    }

    void Measure()
    {
        frames++;
        if (frames <= WarmUpFrames) return;
        double app = Stopwatch.GetElapsedTime(appStart).TotalMilliseconds;
        if (!frameClock.IsRunning)
        {
            cpuStart = ThreadCpu.Now();
            frameClock.Start();
            return;
        }
        frameMs[measured] = frameClock.Elapsed.TotalMilliseconds;
        appMs[measured] = app;
        frameClock.Restart();
        if (++measured < frameMs.Length) return;
        var cpu = ThreadCpu.PerFrame(cpuStart, ThreadCpu.Now(), measured);
        Array.Sort(frameMs);
        Array.Sort(appMs);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "plain: {0} frames, frame time median {1:0.00} ms, 99th percentile {2:0.00} ms; app's part median {3:0.00} ms; {4}",
            measured, frameMs[measured / 2], frameMs[(int)Math.Ceiling(0.99 * measured) - 1], appMs[measured / 2], cpu));
        if (screenshotPath is not null) SaveBackBuffer(screenshotPath);
        Exit();
    }

    void SaveBackBuffer(string path)
    {
        var pixels = new Color[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        using var shot = new Texture2D(GraphicsDevice, width, height);
        shot.SetData(pixels);
        using var file = File.Create(path);
        shot.SaveAsPng(file, width, height);
    }
}

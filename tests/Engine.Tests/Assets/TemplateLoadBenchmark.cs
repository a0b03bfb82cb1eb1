/*
 * Times the stages of loading a level template and prints the figures; it asserts the object count
 * but no time limit. The one test writes generated SVG and YAML files to a temporary folder, loads
 * the level once untimed, then runs ten rounds of cold load, parse and instantiate. Five further
 * rounds decode the same pictures singly on the test's thread, for comparison with the cold load.
 * LevelYaml and Svg build the input, and Median condenses the samples.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Engine.Tests.Assets;

/// <summary>
/// How long a level-sized template takes to load: 50 objects referring to 20 SVG pictures (two wide
/// backgrounds, eighteen props). Not part of the normal run: set RUN_BENCHMARKS=1 (in Release) to run it.
/// </summary>
public sealed class TemplateLoadBenchmark(ITestOutputHelper output) : TestWorld
{
    public sealed class Picture : Component
    {
        public Sprite? sprite;
    }

    [SkippableFact]
    public void LoadTimeOfFiftyObjectsAndTwentySvgs()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("RUN_BENCHMARKS") == "1", "benchmark; set RUN_BENCHMARKS=1");
        using var folder = new TempFolder();
        // Art0 and Art1 are the wide backgrounds with 60 shapes, the rest are props with 20. The
        // index doubles as the random seed, so the pictures differ from each other.
        for (var i = 0; i < 20; i++)
            folder.Write($"Games/Bench/Art{i}.svg", i < 2 ? Svg(2880, 1080, 60, i) : Svg(400, 400, 20, i));
        folder.Write("Games/Bench/Level.yaml", LevelYaml());
        Engine.Assets.Root = folder.Path;
        Engine.Assets.LoadNow<Template>("Games/Bench/Level"); // warm up: JIT, native library

        var cold = new List<double>();
        var parseOnly = new List<double>();
        var instantiate = new List<double>();
        for (var run = 0; run < 10; run++)
        {
            Engine.Assets.Root = folder.Path; // forgets every loaded asset
            var clock = Stopwatch.StartNew();
            var template = Engine.Assets.LoadNow<Template>("Games/Bench/Level");
            cold.Add(clock.Elapsed.TotalMilliseconds);

            // The pictures stay loaded; only the template file is read again.
            var text = File.ReadAllText(template.FilePath);
            // Restarting after the file has been read keeps disk time out of the parse figure; the
            // cold figure above does include reading.
            clock.Restart();
            TemplateParser.Parse(text, "Level.yaml");
            parseOnly.Add(clock.Elapsed.TotalMilliseconds);


            clock.Restart();
            var root = template.Instantiate();
            instantiate.Add(clock.Elapsed.TotalMilliseconds);
            // The root carries one Picture and the 7 groups hold 7 each, so 1 + 7 * 7 = 50. The
            // group objects have none and are not counted.
            Assert.Equal(50, root.GetComponentsInChildren<Picture>().Count);
            // The instance is destroyed and the world stepped after the clock was read, so neither
            // adds to a sample and instances do not pile up from round to round.
            EngineObject.Destroy(root);
            Step();
        }

        // The same pictures one after another on this thread, for what the parallel decode saves.
        var background = new List<double>();
        var prop = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            for (var i = 0; i < 20; i++)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder.Path, $"Games/Bench/Art{i}.svg"));
                // The bytes are already in memory here, so the sample covers decoding alone.
                var clock = Stopwatch.StartNew();
                SpriteDecoder.Decode("Art.svg", bytes);
                (i < 2 ? background : prop).Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        output.WriteLine($"one SVG on one thread: 2880x1080 background min {background.Min():F1} ms, median {Median(background):F1} ms; 400x400 prop min {prop.Min():F1} ms, median {Median(prop):F1} ms");
        output.WriteLine($"cold load (read, parse, rasterise 20 SVGs): min {cold.Min():F1} ms, median {Median(cold):F1} ms, max {cold.Max():F1} ms");
        output.WriteLine($"parse of the template file alone: median {Median(parseOnly):F2} ms");
        output.WriteLine($"instantiate 50 objects: median {Median(instantiate):F2} ms");
    }

    /// <summary>
    /// Takes the element at index Count / 2 of the sorted values: the true middle for 5 runs (index
    /// 2), the upper of the two middle values for 10 (index 5, the sixth smallest). An empty list
    /// throws.
    /// </summary>
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Builds a root with its own Picture and seven groups of seven picture objects. The
    /// indentation inside the strings is YAML structure, so changing a space moves a key to another
    /// level.
    /// </summary>
    static string LevelYaml()
    {
        var yaml = new StringBuilder("name: Level\ncomponents:\n  - type: Picture\n    fields: {sprite: !asset Games/Bench/Art0}\nchildren:\n");
        for (var group = 0; group < 7; group++)
        {
            yaml.Append($"  - name: step{group}\n    transform: {{position: [{group}, 0]}}\n    children:\n");
            for (var i = 0; i < 7; i++)
            {
                // Runs from 0 to 48 across the groups, and n % 20 below spreads the objects over
                // the pictures: Obj19 uses Art19, Obj20 starts again at Art0 and Obj48 ends on
                // Art8.
                var n = group * 7 + i;
                yaml.Append($"      - name: Obj{n}\n        transform: {{position: [{i * 0.5}, 1], scale: [1, 1]}}\n");
                yaml.Append($"        components:\n          - type: Picture\n            fields: {{sprite: !asset Games/Bench/Art{n % 20}}}\n");
            }
        }
        return yaml.ToString();
    }

    /// <summary>Flat illustration: a gradient ground and a number of rounded shapes and paths.</summary>
    static string Svg(int width, int height, int shapes, int seed)
    {
        // A fixed seed makes the shapes repeat from round to round, so timings compare like with
        // like.
        var random = new Random(seed);
        var svg = new StringBuilder().Append(CultureInfo.InvariantCulture, $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">
            <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#1d2b3a"/><stop offset="1" stop-color="#e07a5f"/></linearGradient></defs>
            <rect width="{width}" height="{height}" fill="url(#g)"/>
            """);
        for (var i = 0; i < shapes; i++)
        {
            // Sizes start at 20 and stay below a quarter of the picture: 20 to 719 wide on a 2880
            // background, 20 to 99 on a 400 prop. Next excludes its upper bound, so a picture must
            // be more than 80 on each side. Shapes may run over the edge.
            int x = random.Next(width), y = random.Next(height), w = random.Next(20, width / 4), h = random.Next(20, height / 4);
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{y}\" width=\"{w}\" height=\"{h}\" rx=\"12\" fill=\"#{random.Next(0xFFFFFF):x6}\" fill-opacity=\"0.8\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<path d=\"M{x} {y} Q{x + w} {y - h} {x + 2 * w} {y} T{x + 3 * w} {y + h}\" stroke=\"#f2cc8f\" stroke-width=\"6\" fill=\"none\"/>");
        }
        return svg.Append("</svg>").ToString();
    }
}

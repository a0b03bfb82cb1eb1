using ContentTables;
using Google.FlatBuffers;
using static Game.Tests.Content.TestBuffers;

namespace Game.Tests.Content;

/// <summary>
/// Damaged buffers, made by mutating valid ones: each load either succeeds or fails with the table's own
/// error, never with a read past the asset's bytes (the buffer wraps exactly those bytes, so such a read
/// would surface as the buffer's out-of-range exception), and every load ends.
/// </summary>
public class ContentBufferFuzzTests
{

    public static TheoryData<string> Buffers() => new() { "StoryConfig", "ClueConfig", "TipConfig", "LargeStory" };

    static byte[] Source(string name)
    {
        if (name == "LargeStory")
        {
            // Past 32 KB and 64 KB, where 16-bit position arithmetic would go wrong.
            var rows = Enumerable.Range(1, 900).Select(i => new Story(Id: i, Speaker: "张琪", Box: 3, Content: new string('夜', 30), Level: i % 11));
            return StoryTable(rows.ToArray());
        }
        var built = ContentBuild.Run(Repository.Root);
        return built.Assets[$"assets/ConfigBytes/{name}.bytes"];
    }

    static Action<byte[]> Loader(string name)
    {
        return name switch
        {
            // A fresh table each time; the loaders need no scene object to fill one.
            "ClueConfig" => bytes => new ClueProbe().Feed(bytes),
            "TipConfig" => bytes => new TipProbe().Feed(bytes),
            _ => bytes => new StoryProbe().Feed(bytes),
        };
    }

    [Theory]
    [MemberData(nameof(Buffers))]
    public async Task MutatedBuffers_LoadOrFailCleanly(string name)
    {
        byte[] valid = Source(name);
        var load = Loader(name);
        var random = new Random(20260815 + name.Sum(c => c)); // fixed per buffer, so a failure repeats
        int failed = 0, loaded = 0;

        var run = Task.Run(() =>
        {
            int mutations = name == "LargeStory" ? 400 : 2500;
            for (int i = 0; i < mutations; i++)
            {
                byte[] mutated = Mutate(valid, random, out string how);
                try
                {
                    load(mutated);
                    loaded++;
                }
                catch (InvalidDataException)
                {
                    failed++;
                }
                catch (Exception e)
                {
                    throw new Xunit.Sdk.XunitException($"mutation {i} ({how}) escaped the bounds check: {e}");
                }
            }
        });
        // Bounded, generously: a load that loops on a damaged count would never get here.
        await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(failed > 0 && loaded > 0, $"the mutations should both break and spare buffers ({failed} failed, {loaded} loaded)");
    }

    static byte[] Mutate(byte[] valid, Random random, out string how)
    {
        byte[] copy = (byte[])valid.Clone();
        switch (random.Next(4))
        {
            case 0:
                int flips = random.Next(1, 5);
                for (int f = 0; f < flips; f++) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                how = $"{flips} bit flips";
                return copy;
            case 1:
            {
                int at = random.Next(copy.Length / 4) * 4;
                int[] values = [0, -1, 1, 4, int.MaxValue, int.MinValue, copy.Length, copy.Length - 4, -copy.Length, random.Next()];
                int value = values[random.Next(values.Length)];
                new ByteBuffer(copy).PutInt(at, value);
                how = $"int {value} at {at}";
                return copy;
            }
            case 2:
            {
                int at = random.Next(copy.Length / 2) * 2;
                short[] values = [0, -1, 2, 3, 4, short.MaxValue, short.MinValue, (short)random.Next(-64, 64)];
                short value = values[random.Next(values.Length)];
                new ByteBuffer(copy).PutShort(at, value);
                how = $"short {value} at {at}";
                return copy;
            }
            default:
                int length = random.Next(copy.Length);
                how = $"cut to {length} bytes";
                return copy[..length];
        }
    }
}

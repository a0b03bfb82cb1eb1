/*
 * Runs the asset store against real files in a temporary folder. Loads finish on other threads but
 * hand over their results on the main thread in a later frame, so nothing arrives unless the test
 * keeps stepping the world: most tests start a load, call StepWhileLoading with an end condition,
 * then check results and logged errors. Requester plays the part of game code that awaits a load
 * from its frame hook. The later tests cover releasing, preloading and the built-in resources.
 */
namespace Engine.Tests.Assets;

public sealed class AssetStoreTests : TestWorld
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Taken as the test object is built, on the thread that will also step the frames, so results
    /// can be checked against it.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public AssetStoreTests()
    {
        // The root must point at the folder before any load; addresses are relative to it and
        // carry no file extension.
        Engine.Assets.Root = folder.Path;
        TemplateSamples.WriteAll(folder);
    }

    public override void Dispose()
    {
        // The world is taken down before the files its assets came from are deleted.
        base.Dispose();
        folder.Dispose();
    }

    /// <summary>Asks for an asset from its per-frame hook, as game code does, and notes when and where it came.</summary>
    public sealed class Requester : Component
    {
        /// <summary>
        /// Yields null until a test puts its own load here, which has to happen before the first
        /// Update.
        /// </summary>
        public Func<Task<Asset?>> Ask = () => Task.FromResult<Asset?>(null);
        /// <summary>
        /// AskedIn doubles as the flag for having asked: 0 means not yet, so the load starts once
        /// and not in every frame.
        /// </summary>
        public int AskedIn, ArrivedIn, ArrivedOnThread;
        public Asset? Result;
        public bool Done;

        protected internal override void Update()
        {
            if (AskedIn != 0)
                return;
            AskedIn = Time.FrameCount;
            Run();
            // Long enough for the load to finish inside this frame; it must still wait for a later one.
            Thread.Sleep(100);
        }

        /// <summary>
        /// The code after the await runs wherever the store resumes it, so the frame and thread
        /// noted there are the ones under test. Done is set last: once it is true, the other fields
        /// are filled.
        /// </summary>
        async void Run()
        {
            Result = await Ask();
            ArrivedIn = Time.FrameCount;
            ArrivedOnThread = Environment.CurrentManagedThreadId;
            Done = true;
        }
    }

    /// <summary>Steps frames while loads run on other threads, until the condition holds or 30 s pass.</summary>
    bool StepWhileLoading(Func<bool> condition)
    {
        // Real time, not game time, limits the wait, since the loads run on real threads. The
        // short sleep gives them room to work.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            World.Step(1f / 60);
            Thread.Sleep(1);
        }
        // Asked again after the loop, so a timeout returns false and fails the caller's assertion.
        return condition();
    }

    /// <summary>
    /// Ask is set after the component is added but before any frame is stepped, so the first Update
    /// already sees the test's load.
    /// </summary>
    Requester Request(Func<Task<Asset?>> ask)
    {
        var requester = new GameObject("Requester").AddComponent<Requester>();
        requester.Ask = ask;
        return requester;
    }

    /// <summary>
    /// The cached case matters most: even an asset that is already in memory must not arrive in the
    /// frame that asked, so callers can rely on one order of events.
    /// </summary>
    [Theory]
    [InlineData("sprite")]
    [InlineData("template")]
    [InlineData("cached")]
    public void AnAwaitedLoadResumesOnTheMainThreadInALaterFrame(string kind)
    {
        if (kind == "cached")
            Engine.Assets.LoadNow<Sprite>("UI/Icon");
        var requester = Request(async () => kind == "template"
            ? await Engine.Assets.LoadAsync<Template>("UI/SamplePanel")
            : await Engine.Assets.LoadAsync<Sprite>("UI/Icon"));

        Assert.True(StepWhileLoading(() => requester.Done));

        Assert.NotNull(requester.Result);
        Assert.True(requester.ArrivedIn > requester.AskedIn, $"asked in frame {requester.AskedIn}, arrived in {requester.ArrivedIn}");
        Assert.Equal(mainThread, requester.ArrivedOnThread);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A failed load completes with null instead of throwing into the awaiting code. The single
    /// error names the address as it was asked for.
    /// </summary>
    [Theory]
    [InlineData("UI/Missing")]
    [InlineData("../outside")]
    [InlineData("UI/Broken")]
    public void AMissingOrBrokenAssetYieldsNothingWithOneError(string address)
    {
        // This file exists and can be read as text, but names a component type that does not
        // exist, so it fails at a later point than a missing file.
        folder.Write("UI/Broken.yaml", "name: A\ncomponents:\n  - type: NoSuchScript");
        folder.Write("outside.yaml", "name: Outside");
        var requester = Request(async () => await Engine.Assets.LoadAsync<Template>(address));

        Assert.True(StepWhileLoading(() => requester.Done));

        Assert.Null(requester.Result);
        var error = Assert.Single(Errors);
        Assert.Contains(address, error);
    }

    [Theory]
    [InlineData("UI/SamplePanel", true)]
    [InlineData("UI/Broken", false)]
    [InlineData("UI/Missing", false)]
    public void ATemplateReadAheadIsWhatTheLaterLoadGets_AndAFailedOneIsToldOnceByThatLoad(string address, bool readable)
    {
        folder.Write("UI/Broken.yaml", "name: A\ncomponents:\n  - type: NoSuchScript");

        // Reading ahead completes normally and logs nothing even when the file is missing or
        // broken. The failure is kept for the load that really wants the template.
        var readAhead = Engine.Assets.ReadAhead<Template>(address);
        Assert.True(StepWhileLoading(() => readAhead.IsCompleted));
        Assert.True(readAhead.IsCompletedSuccessfully);
        Assert.Empty(Errors);
        // Read ahead means read: the file changing on disk afterwards does not reach the later load.
        if (readable) folder.Write(address + ".yaml", "name: A\ncomponents:\n  - type: NoSuchScript");
        var requester = Request(async () => await Engine.Assets.LoadAsync<Template>(address));

        Assert.True(StepWhileLoading(() => requester.Done));

        if (readable)
        {
            Assert.NotNull(requester.Result);
            Assert.Empty(Errors);
        }
        else
        {
            // One error in total: the failure found while reading ahead is not reported a second
            // time by the load.
            Assert.Null(requester.Result);
            Assert.Contains(address, Assert.Single(Errors));
        }
    }

    /// <summary>
    /// The callback form has no null result, so a caller learns of a missing address only from the
    /// log.
    /// </summary>
    [Fact]
    public void TheCallbackFormNeverCallsForAMissingAddress()
    {
        var calls = 0;
        Engine.Assets.LoadAll<Sprite>("UI/Missing", _ => calls++);

        Assert.True(StepWhileLoading(() => Errors.Any()));
        // A few more frames give a late callback the chance to show itself.
        World.StepFrames(5);

        Assert.Equal(0, calls);
        Assert.Contains("UI/Missing", Assert.Single(Errors));
    }

    /// <summary>
    /// An address can name a folder, which brings each sprite in it, or a single asset. The three
    /// expected calls are two photos and one icon; the YAML file among the photos is no sprite and
    /// is passed over.
    /// </summary>
    [Fact]
    public void TheCallbackFormCallsOncePerAssetOnTheMainThreadInALaterFrame()
    {
        folder.Write("Games/Level1/Photos/b.svg", TemplateSamples.Icon);
        folder.Write("Games/Level1/Photos/a.svg", TemplateSamples.Icon);
        folder.Write("Games/Level1/Photos/notes.yaml", "name: NotASprite");
        var arrived = new List<(string Name, int Frame, int Thread)>();

        var askedIn = Time.FrameCount;
        Engine.Assets.LoadAll<Sprite>("Games/Level1/Photos", s => arrived.Add((s.Name, Time.FrameCount, Environment.CurrentManagedThreadId)));
        Engine.Assets.LoadAll<Sprite>("UI/Icon", s => arrived.Add((s.Name, Time.FrameCount, Environment.CurrentManagedThreadId)));

        Assert.True(StepWhileLoading(() => arrived.Count == 3));
        // Waiting only until there are three would miss a fourth, duplicate call, so some frames
        // follow.
        World.StepFrames(5);

        Assert.Equal(["Icon", "a", "b"], arrived.Select(a => a.Name).Order(StringComparer.Ordinal));
        Assert.All(arrived, a => Assert.True(a.Frame > askedIn));
        Assert.All(arrived, a => Assert.Equal(mainThread, a.Thread));
    }

    /// <summary>
    /// Starts four loads at once, two by task and two by callback, one of each for a missing
    /// address. A failed load must leave the count as well, or it would never return to zero.
    /// </summary>
    [Fact]
    public void EveryLoadCountsAsLoadingUntilWhatItBroughtHasBeenHandedOver()
    {
        folder.Write("Games/Level1/Photos/a.svg", TemplateSamples.Icon);
        folder.Write("Games/Level1/Photos/b.svg", TemplateSamples.Icon);
        var handed = new List<string>();
        Assert.Equal(0, Engine.Assets.Loading);

        // The scheduler brings the continuation back to the main thread, where the list can be
        // changed without a lock. It also runs for the missing sprite, whose task completes with
        // null.
        _ = Engine.Assets.LoadAsync<Template>("UI/SamplePanel").ContinueWith(_ => handed.Add("template"), TaskScheduler.FromCurrentSynchronizationContext());
        _ = Engine.Assets.LoadAsync<Sprite>("UI/Nothing").ContinueWith(_ => handed.Add("missing"), TaskScheduler.FromCurrentSynchronizationContext());
        Engine.Assets.LoadAll<Sprite>("Games/Level1/Photos", s => handed.Add(s.Name));
        Engine.Assets.LoadAll<Sprite>("UI/Missing", s => handed.Add(s.Name));
        Assert.True(Engine.Assets.Loading > 0);

        // The count reaches zero only once every result has arrived.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Engine.Assets.Loading > 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // A step of zero seconds still hands over finished loads, so no game time needs to
            // pass.
            World.Step(0);
            Thread.Sleep(1);
        }
        World.Step(0); // the awaiting continuations run in the frame after the hand-over
        Assert.Equal(["a", "b", "missing", "template"], handed.Order(StringComparer.Ordinal));
        Assert.Equal(0, Engine.Assets.Loading);
    }

    /// <summary>
    /// The second request comes while the first is still under way, and both must end with the same
    /// object.
    /// </summary>
    [Fact]
    public async Task TwoLoadsOfOneAddressInOneFrameBothComplete()
    {
        var first = Engine.Assets.LoadAsync<AudioClip>("Audio/3");
        var second = Engine.Assets.LoadAsync<AudioClip>("Audio/3");

        // Frames are stepped until both tasks are complete. The awaits below then return at once;
        // awaiting earlier would wait for frames that nobody steps.
        Assert.True(StepWhileLoading(() => first.IsCompleted && second.IsCompleted));

        Assert.Same(await first, await second);
        Assert.True((await first)!.IsOgg);
    }

    /// <summary>
    /// Releasing makes the store let go of matching assets without destroying them. What a live
    /// object still uses survives and is found again; the rest can be collected and is read anew
    /// when next asked for.
    /// </summary>
    [Fact]
    public void ReleasedAssets_StayWhileSomethingHoldsThem_AndAreReadAgainOnceGone()
    {
        folder.Write("Games/Level2/Own.svg", Square("#FF0000"));
        folder.Write("Games/Level2/Shown.svg", Square("#00FF00"));
        folder.Write("Games/Level2/Scene.yaml", "name: Scene\ncomponents:\n  - type: SpriteRenderer\n    fields: {Sprite: !asset Games/Level2/Shown}\n");
        // The renderer keeps the green picture alive. The template it came from is held by nothing
        // once the call returns.
        var shown = Show("Games/Level2/Scene");
        var held = LoadWeakly<Sprite>("Games/Level2/Own", "UI/Icon");
        var scene = LoadWeakly<Template>("Games/Level2/Scene");

        // Matches the two pictures and the scene but not UI/Icon, which serves as the asset that
        // must stay.
        Engine.Assets.Release(address => address.StartsWith("Games/Level2/", StringComparison.Ordinal));
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Only weak references are kept, so the target can be gone only if the store and
        // everything else has dropped it.
        Assert.False(held[0].TryGetTarget(out _), "a released picture nothing holds is still alive");
        Assert.False(scene[0].TryGetTarget(out _), "a released template nothing holds is still alive");
        Assert.True(held[1].TryGetTarget(out var icon) && ReferenceEquals(icon, Engine.Assets.LoadNow<Sprite>("UI/Icon")), "an asset not released went");
        // A picture a live object shows is handed out again, not read a second time, also through a template read again.
        Assert.Same(shown.Sprite, Engine.Assets.LoadNow<Sprite>("Games/Level2/Shown"));
        Assert.Same(shown.Sprite, Show("Games/Level2/Scene").Sprite);
        // The red picture was collected above, so this is a fresh read. Its first pixel is opaque
        // red in RGBA order.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Engine.Assets.LoadNow<Sprite>("Games/Level2/Own").Texture.Pixels[..4]);
    }

    /// <summary>
    /// The level shows Back itself and refers to Set, which shows Prop and, in a child, Back again.
    /// That makes three uses of two pictures, and each must be handed over once.
    /// </summary>
    [Fact]
    public void APreloadedTemplate_HandsEveryPictureItShows_ToTheWindowOnce_AlsoThroughTheTemplatesItRefersTo()
    {
        folder.Write("Games/Level2/Back.svg", Square("#FF0000"));
        folder.Write("Games/Level2/Prop.svg", Square("#00FF00"));
        folder.Write("Games/Level2/Set.yaml", "name: Set\ncomponents:\n  - type: SpriteRenderer\n    fields: {Sprite: !asset Games/Level2/Prop}\n" +
            "children:\n  - name: Again\n    components:\n      - type: SpriteRenderer\n        fields: {Sprite: !asset Games/Level2/Back}\n");
        folder.Write("Games/Level2/Level.yaml", "name: Level\ncomponents:\n  - type: SamplePanel\n    fields: {icon: !asset Games/Level2/Back, nested: !asset Games/Level2/Set}\n");

        Engine.Assets.Preload<Template>("Games/Level2/Level");
        // The pattern is false both while the service does not exist yet and while it is empty, so
        // the wait covers the two.
        Assert.True(StepWhileLoading(() => World.GetService<PicturesAhead>() is { IsEmpty: false }), "nothing was handed over");

        var ahead = World.GetService<PicturesAhead>()!;
        var handed = new List<Texture>();
        while (ahead.Next() is { } texture)
        {
            handed.Add(texture);
            texture.RendererHandle = new object(); // as the window marks what it has taken
        }
        Assert.Equal(
            new[] { Engine.Assets.LoadNow<Sprite>("Games/Level2/Back").Texture, Engine.Assets.LoadNow<Sprite>("Games/Level2/Prop").Texture }.ToHashSet(),
            handed.ToHashSet());
        // The sets above hide duplicates, so the count is what proves that Back came only once.
        Assert.Equal(2, handed.Count);
    }

    /// <summary>
    /// One flat colour, so any pixel tells which file a picture was read from.
    /// </summary>
    static string Square(string fill) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect width=\"4\" height=\"4\" fill=\"{fill}\"/></svg>";

    // Out of line, so no local of the test's own frame keeps the assets alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<T>[] LoadWeakly<T>(params string[] addresses) where T : Asset =>
        [.. addresses.Select(a => new WeakReference<T>(Engine.Assets.LoadNow<T>(a)))];

    /// <summary>
    /// Kept out of line for the same reason: the template must not linger in the test's frame. Only
    /// the renderer is returned, so the caller holds the picture but not the template.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static SpriteRenderer Show(string template) => Engine.Assets.LoadNow<Template>(template).Instantiate().GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Resources are found under their own folder by a name without extension. A missing name, or
    /// one that climbs out of the folder, gives null and logs no error, unlike an asset load.
    /// </summary>
    [Fact]
    public void BuiltInResourcesAreReadByNameAlone()
    {
        // The text starts with a byte order mark, which must be gone from what is returned, or a
        // JSON reader would meet it as the first character.
        folder.Write("Resources/DataConfig.json", "\uFEFF{\"AnalyticsAppId\": \"1\"}");
        folder.Write("Resources/Fonts/Table.bytes", [1, 2]);

        Assert.Equal("{\"AnalyticsAppId\": \"1\"}", Resources.LoadText("DataConfig"));
        Assert.Equal([1, 2], Resources.LoadBytes("Fonts/Table"));
        Assert.Null(Resources.LoadText("iOSAppConfig"));
        Assert.Null(Resources.LoadText("../UI/Nested"));
        Assert.Empty(Errors);
    }
}

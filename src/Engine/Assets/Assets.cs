namespace Engine;

/// <summary>
/// The asset store. An address is a path under the assets folder without its extension
/// ("Games/Level1/Clue"); the kind asked for picks the file: a <see cref="Template"/> is ".yaml", a
/// <see cref="Sprite"/> ".png" or ".svg", an <see cref="AudioClip"/> ".ogg" or ".wav", a
/// <see cref="TextAsset"/> ".bytes". Files are read and decoded off the main thread; results arrive on the
/// main thread in a later frame. A missing or broken asset writes one error to the log and yields nothing.
/// </summary>
public static class Assets
{
    static string root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// How many loads the current world has asked for whose results have not reached its main thread yet.
    /// Zero means everything asked for so far has arrived: tests wait for that instead of counting frames.
    /// </summary>
    public static int Loading => World.Current?.GetService<LoadCount>()?.Value ?? 0;

    /// <summary>The assets folder; setting it forgets everything loaded so far.</summary>
    public static string Root
    {
        get => root;
        set
        {
            root = Path.GetFullPath(value);
            AssetLoader.Clear();
        }
    }

    /// <summary>Loads the one asset at the address; the result is null when there is none.</summary>
    public static Task<T?> LoadAsync<T>(string address) where T : Asset
    {
        var result = new TaskCompletionSource<T?>();
        var delivery = MainThreadDelivery.Capture();
        var count = LoadCount.Start();
        Task.Run(() => AssetLoader.Load(typeof(T), address)).ContinueWith(load => delivery.Post(() =>
        {
            try
            {
                if (load.Exception is { } failed)
                {
                    LogFailure<T>(address, failed);
                    result.SetResult(null);
                }
                else
                {
                    result.SetResult((T)load.Result);
                }
            }
            finally
            {
                count?.End();
            }
        }), TaskScheduler.Default);
        return result.Task;
    }

    /// <summary>
    /// Loads every asset of the kind the address names (the file itself, or each one directly inside the
    /// folder it names) and calls <paramref name="onEach"/> once per asset as it arrives. Nothing is called
    /// when the address names nothing.
    /// </summary>
    public static void LoadAll<T>(string address, Action<T> onEach) where T : Asset
    {
        var delivery = MainThreadDelivery.Capture();
        // The listing counts as one load until each asset it names is counted in its place.
        var count = LoadCount.Start();
        Task.Run(() =>
        {
            var addresses = AssetLoader.Expand(typeof(T), address);
            if (addresses.Count == 0)
            {
                // Load it anyway, for the one error that says what was looked for.
                addresses.Add(address);
            }
            return addresses;
        }).ContinueWith(expanded =>
        {
            if (expanded.Exception is { } failed)
            {
                delivery.Post(() =>
                {
                    count?.End();
                    LogFailure<T>(address, failed);
                });
                return;
            }
            foreach (var each in expanded.Result)
            {
                count?.Begin();
                Task.Run(() => AssetLoader.Load(typeof(T), each)).ContinueWith(load => delivery.Post(() =>
                {
                    try
                    {
                        if (load.Exception is { } error)
                            LogFailure<T>(each, error);
                        else
                            onEach((T)load.Result);
                    }
                    finally
                    {
                        count?.End();
                    }
                }), TaskScheduler.Default);
            }
            count?.End();
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Starts reading the asset at the address into the store on the thread pool, so that a later load finds it
    /// there (or on its way): a template with everything it refers to, pictures with their pixels. The pictures
    /// are then handed to the window to upload ahead, a little each frame (<see cref="PicturesAhead"/>). Nothing
    /// is delivered, and nothing is logged when the address names nothing or the asset is broken: the load that
    /// later asks for it reports that.
    /// </summary>
    public static void Preload<T>(string address) where T : Asset
    {
        // Without a world (tools) there is no window to hand the pictures to.
        var world = World.Current;
        var delivery = MainThreadDelivery.Capture();
        Task.Run(() =>
        {
            try
            {
                if (AssetLoader.Expand(typeof(T), address) is not [var one] || one != address) return;
                var textures = AssetLoader.Load(typeof(T), address) switch
                {
                    Template template => template.Textures(),
                    Sprite sprite => [sprite.Texture],
                    _ => null,
                };
                if (world is not null && textures is { Count: > 0 })
                    delivery.Post(() => PicturesAhead.Add(world, textures));
            }
            catch (AssetException)
            {
            }
        });
    }

    /// <summary>
    /// Stops keeping every loaded asset whose address <paramref name="which"/> picks, templates included: what
    /// nothing else holds goes at the next collection (the window frees its GPU copies in the frame after), what is
    /// still in use stays and is handed out again when asked for, and what went is read again when asked for. A
    /// collection is started in the background, so the pictures let go of (mostly their GPU copies) do not wait for
    /// the heap to fill; the frame that asks pays no collection of its own.
    /// </summary>
    public static void Release(Func<string, bool> which)
    {
        AssetLoader.Release(which);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    /// <summary>
    /// Reads the asset at the address into the store on the thread pool, without delivering it anywhere, so a
    /// later <see cref="LoadAsync{T}"/> of it finds it read. Nothing is logged: a missing or broken asset is told
    /// by the load that asks for it, once. The returned task is for tests; nobody needs to wait for it.
    /// </summary>
    public static Task ReadAhead<T>(string address) where T : Asset => Task.Run(() =>
    {
        try
        {
            AssetLoader.Load(typeof(T), address);
        }
        catch (Exception ex) when (ex is AssetException or IOException or UnauthorizedAccessException)
        {
            // Left for the load that asks for it to report.
        }
    });

    static int warmedUp;

    /// <summary>
    /// Readies the picture decoders on the thread pool, once a process: the first vector picture drawn in a
    /// process otherwise also pays for loading and preparing the drawing library (a good part of a second), and
    /// the first one may be the first level's background. Call it ahead of need, once the first frames are shown:
    /// it takes a core for that while.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        Task.Run(() =>
        {
            try
            {
                SpriteDecoder.WarmUp();
            }
            catch (Exception ex)
            {
                // Nothing is lost: the first real picture pays for it instead.
                Log.Warning("The picture decoders could not be readied ahead: {0}", ex.Message);
            }
        });
    }

    /// <summary>
    /// Loads at once, on the calling thread, throwing when the asset is missing or broken. For tools and
    /// content checks; the game loads through <see cref="LoadAsync{T}"/>.
    /// </summary>
    /// <exception cref="AssetException">The message names the file and what is wrong with it.</exception>
    public static T LoadNow<T>(string address) where T : Asset => (T)AssetLoader.Load(typeof(T), address);

    static void LogFailure<T>(string address, AggregateException failed)
    {
        var reason = failed.InnerException is AssetException known ? known.Message : failed.InnerException?.ToString();
        Log.Error("Could not load {0} \"{1}\": {2}", typeof(T).Name, address, reason);
    }

    /// <summary>The current world's count of loads in flight; a world of its own for each test.</summary>
    sealed class LoadCount
    {
        int value;

        public int Value => Volatile.Read(ref value);

        /// <summary>Counts one more load for the current world; null without a world (tools).</summary>
        public static LoadCount? Start() => World.Current?.GetOrAddService(() => new LoadCount()).Begin();

        public LoadCount Begin()
        {
            Interlocked.Increment(ref value);
            return this;
        }

        public void End() => Interlocked.Decrement(ref value);
    }
}

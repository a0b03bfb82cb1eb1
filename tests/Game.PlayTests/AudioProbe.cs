using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.PlayTests;

/// <summary>
/// The child process of the sound tests: this test assembly run as a program ("dotnet Game.PlayTests.dll
/// audio-probe"). It opens the sound device as the game host does, plays a fixed script of sounds in
/// real time and quits, so the parent can read what OpenAL's wave writer recorded.
/// </summary>
public static class AudioProbe
{
    public const int Rate = 44100;
    /// <summary>The music tone's amplitude in the file and each segment's length.</summary>
    public const float MusicAmplitude = 0.8f, SoundAmplitude = 0.5f, SegmentSeconds = 0.5f;

    public static int Main(string[] args)
    {
        // The assembly's one entry point also starts the demo scene's window child.
        if (args is ["demo-probe", var folder]) return DemoProbe.Run(folder);
        if (args is ["panel-probe", var scenario, var shots]) return InLevelPanelProbe.Run(scenario, shots);
        if (args is ["panel-layers-probe", var layerShots]) return PanelPlayTests.Probe(layerShots);
        if (args is ["flow-probe", var flowShots]) return GameFlowWindowTests.Probe(flowShots);
        if (args is ["bench-probe", ..]) return BenchProbe.Run(args[1..]);
        if (args is ["playthrough-probe", var playShots, var playData]) return PlaythroughProbe.Run(playShots, playData);
        if (args is ["reduced-probe", var reducedShot]) return ReducedPictureTests.Probe(reducedShot);
        if (args is ["first-frames-probe", var framesFolder]) return FirstFramesTests.Probe(framesFolder);
        if (args is ["start-problem-probe", var problem, var problemSize, var problemShot]) return StartProblemWindowTests.Probe(problem, problemSize, problemShot);
        if (args is ["still-frame-probe", var stillShots]) return StillFrameTests.Probe(stillShots);
        if (args is ["level0-first-frame-probe", var level0Shots, var level0Data, var level0Run]) return Level0FirstFrameTests.Probe(level0Shots, level0Data, level0Run);
        if (args is ["resize-probe", var resizeShots]) return WindowResizeTests.Probe(resizeShots);
        if (args is ["renderer-fault-probe", var faultShots]) return RendererFaultTests.Probe(faultShots);
        if (args is ["changed-text-probe", var textShots]) return ChangedTextTests.Probe(textShots);
        if (args is ["stopped-probe"]) return UnplannedEndTests.StoppedProbe();
        if (args is ["thread-error-probe"]) return UnplannedEndTests.ThreadErrorProbe();
        if (args is ["released-probe"]) return ReleasedPictureTests.Probe();
        if (args is ["waiting-probe", var waitLevel, var waitMode, var waitShots]) return WaitingFrameTests.Probe(int.Parse(waitLevel), waitMode == "parts", waitShots);
        if (args.Length == 0 || args[0] != "audio-probe")
        {
            Console.Error.WriteLine("usage: Game.PlayTests audio-probe | demo-probe FOLDER | panel-probe SCENARIO FOLDER | panel-layers-probe FOLDER | flow-probe FOLDER | playthrough-probe SHOTS DATA | reduced-probe SHOT | first-frames-probe FOLDER | start-problem-probe PROBLEM WxH SHOT | still-frame-probe FOLDER | level0-first-frame-probe FOLDER DATA RUN | resize-probe FOLDER | renderer-fault-probe FOLDER | changed-text-probe FOLDER | stopped-probe | thread-error-probe | waiting-probe LEVEL parts|kept FOLDER | released-probe | bench-probe ...");
            return 2;
        }
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        Audio.Backend = OpenALAudio.Create();

        // Music: a looping tone at half volume, then muted, then at full volume, then stopped.
        var music = new GameObject("AudioManager").AddComponent<AudioSource>();
        music.Clip = Tone("music.wav", 440, MusicAmplitude, 0.25f);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        Run(world, SegmentSeconds);
        music.Mute = true;
        Run(world, SegmentSeconds);
        music.Mute = false;
        music.Volume = 1f;
        Run(world, SegmentSeconds);
        music.Stop();
        Run(world, SegmentSeconds);

        // A one-shot at the listener, as the game's sound effects are played.
        AudioSource.PlayClipAtPoint(Tone("sound.wav", 880, SoundAmplitude, SegmentSeconds), new Vector3(0, 0, -10));
        Run(world, SegmentSeconds * 2);
        Console.WriteLine(Audio.IsSilent ? "probe: silent" : "probe: played");
        return 0;
    }

    public const string SegmentLine = "probe: segment took ";

    /// <summary>Steps the world in real time, as the window would, and says how long the segment really took.</summary>
    static void Run(World world, float seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            world.Step(1f / 60);
            Thread.Sleep(15);
        }
        // On a busy machine the thread may wake well after the segment's end: the next change comes that late.
        Console.WriteLine($"{SegmentLine}{clock.Elapsed.TotalMilliseconds:0} ms");
    }

    /// <summary>A stereo 16-bit WAV of a sine tone, the same on both channels.</summary>
    static AudioClip Tone(string name, float hz, float amplitude, float seconds)
    {
        int frames = (int)(Rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 4);
        for (int i = 0; i < frames; i++)
        {
            var s = (short)(MathF.Sin(2 * MathF.PI * hz * i / Rate) * amplitude * 32767);
            w.Write(s);
            w.Write(s);
        }
        return new AudioClip(name, ms.ToArray());
    }
}

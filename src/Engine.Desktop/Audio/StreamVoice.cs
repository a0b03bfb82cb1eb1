using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>One playing clip: a MonoGame streaming voice fed from a decoder a buffer at a time.</summary>
sealed class StreamVoice : IAudioVoice
{
    // About 90 ms a buffer at 44.1 kHz. Voices are fed from the frame loop, so a second queued carries the
    // sound through a long frame (a level loading); volume and stop act on the voice at once all the same.
    const int FramesPerBuffer = 4096, BuffersAhead = 12;

    readonly PcmStream stream;
    readonly DynamicSoundEffectInstance instance;
    readonly bool loop;
    readonly short[] samples;
    readonly byte[] bytes;
    bool ended, stopped;

    public StreamVoice(PcmStream stream, bool loop, float volume, float pan)
    {
        this.stream = stream;
        this.loop = loop;
        samples = new short[FramesPerBuffer * stream.Channels];
        bytes = new byte[samples.Length * 2];
        instance = new DynamicSoundEffectInstance(stream.SampleRate, stream.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        try
        {
            Volume = volume;
            Pan = pan;
            Pump();
            instance.Play();
        }
        catch
        {
            instance.Dispose();
            stream.Dispose();
            throw;
        }
    }

    public float Volume
    {
        get => instance.IsDisposed ? 0 : instance.Volume;
        set { if (!instance.IsDisposed) instance.Volume = Math.Clamp(value, 0f, 1f); }
    }

    public float Pan
    {
        get => instance.IsDisposed ? 0 : instance.Pan;
        set { if (!instance.IsDisposed) instance.Pan = Math.Clamp(value, -1f, 1f); }
    }

    public bool IsPlaying => !stopped && !(ended && instance.PendingBufferCount == 0);

    /// <summary>Queues decoded buffers until a few are waiting.</summary>
    public void Pump()
    {
        if (stopped) return;
        while (!ended && instance.PendingBufferCount < BuffersAhead)
        {
            int n = stream.Read(samples);
            if (n == 0 && loop)
            {
                stream.Rewind();
                n = stream.Read(samples);
            }
            if (n == 0)
            {
                ended = true;
                break;
            }
            Buffer.BlockCopy(samples, 0, bytes, 0, n * 2);
            instance.SubmitBuffer(bytes, 0, n * 2);
        }
    }

    public void Stop()
    {
        if (stopped) return;
        stopped = true;
        // MonoGame disposes the voices it still knows of when its sound system shuts down: such a voice has
        // nothing left to stop, only its decoder to close.
        if (!instance.IsDisposed)
        {
            instance.Stop();
            instance.Dispose();
        }
        stream.Dispose();
    }
}

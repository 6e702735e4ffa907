using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// Sends the runtime's mixer to the sound card through a raylib audio stream (48 kHz, stereo, float).
/// The game thread mixes a little ahead into a lock-free ring each frame; raylib's audio thread pulls
/// from the ring in its callback and plays silence if the ring ever runs dry. Without a sound device
/// the game stays silent and the mixer's frame clock keeps sources on time.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per raylib sub-buffer: about 11 ms at 48 kHz.</summary>
    private const int DeviceBufferFrames = 512;

    private const int MixBlockFrames = 1024;

    // The device callback carries no user pointer, so the ring it reads is static.
    private static AudioRingBuffer? ring;
    private static long underrunFrames;

    // The device thread's own clock: frames handed out against the wall time.
    private static readonly WallClockPacer Pacer = new();

    private readonly float[] block = new float[MixBlockFrames * 2];
    private AudioStream stream;
    private bool deviceOpen;
    private bool streamOpen;
    private AudioMixer? drivenMixer;

    /// <summary>True once the device and the stream are open and playing.</summary>
    public bool IsOpen => streamOpen;

    /// <summary>Frames the sound card asked for while the ring was empty (a stall of the game thread).</summary>
    public static long UnderrunFrames => Interlocked.Read(ref underrunFrames);

    /// <summary>Opens the default sound device; false (logged once) when there is none.</summary>
    public bool Open()
    {
        if (streamOpen)
        {
            return true;
        }

        var opening = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"audio: the sound library could not be loaded ({e.Message}); the game runs silent");
            return false;
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            // raylib has already torn the failed device down; closing it again only warns.
            Log.Warning("audio: no sound device is available; the game runs silent");
            return false;
        }

        deviceOpen = true;

        ring = new AudioRingBuffer(AudioMixer.OutputRate / 2 * AudioMixer.OutputChannels);
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, AudioMixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning("audio: the output stream could not be created; the game runs silent");
            Close();
            return false;
        }

        Pacer.Reset();
        Raylib.SetAudioStreamCallback(stream, &FillFromRing);
        Raylib.PlayAudioStream(stream);
        streamOpen = true;
        Log.Info($"audio: output open in {opening.ElapsedMilliseconds} ms, {AudioMixer.OutputRate} Hz stereo float, {DeviceBufferFrames}-frame device buffers");
        return true;
    }

    /// <summary>
    /// Game thread, once per frame: mixes enough to cover the coming frame plus a margin. The margin
    /// follows the frame time so slow frames do not starve the card and fast ones keep latency low.
    /// </summary>
    public void Pump(AudioMixer mixer, float frameSeconds)
    {
        if (!streamOpen || ring is null)
        {
            return;
        }

        if (!ReferenceEquals(drivenMixer, mixer))
        {
            if (drivenMixer is not null)
            {
                drivenMixer.DrivenByOutput = false;
            }

            drivenMixer = mixer;
            mixer.DrivenByOutput = true;
        }

        var dt = Math.Clamp(float.IsFinite(frameSeconds) ? frameSeconds : 0f, 0f, 0.25f);
        var aheadSeconds = Math.Clamp((dt * 2f) + 0.015f, 0.03f, 0.2f);
        var wantFrames = (int)(aheadSeconds * AudioMixer.OutputRate);
        var haveFrames = ring.Count / AudioMixer.OutputChannels;

        // A device that drains faster than real time (a null sink) must not make the world's sounds
        // race ahead: never mix much more per frame than the frame lasted.
        var capFrames = (int)(((dt * 1.1f) + 0.004f) * AudioMixer.OutputRate);
        var toMix = Math.Min(wantFrames - haveFrames, capFrames);
        while (toMix > 0)
        {
            var n = Math.Min(toMix, MixBlockFrames);
            var span = block.AsSpan(0, n * AudioMixer.OutputChannels);
            mixer.Mix(span);
            ring.Write(span);
            toMix -= n;
        }
    }

    public void Close()
    {
        if (streamOpen)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamOpen = false;
        }

        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }

        if (drivenMixer is not null)
        {
            drivenMixer.DrivenByOutput = false;
            drivenMixer = null;
        }

        ring = null;
    }

    public void Dispose() => Close();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillFromRing(void* buffer, uint frames)
    {
        var count = (int)frames * AudioMixer.OutputChannels;
        var dst = new Span<float>(buffer, count);
        var r = ring;
        var got = r is null ? 0 : r.Read(dst);
        if (got < count)
        {
            dst[got..].Clear();
            Interlocked.Add(ref underrunFrames, (count - got) / AudioMixer.OutputChannels);
        }

        var sleep = Pacer.Advance(frames, System.Diagnostics.Stopwatch.GetTimestamp());
        if (sleep > 0)
        {
            Thread.Sleep(sleep);
        }
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Stuntway.Engine;

namespace Stuntway.Raylib;

/// <summary>
/// Development switch: with STUNTWAY_MIX_WAV=FILE in the environment, the sound device's own final
/// mix (every voice after the device mixed them) is kept and written to FILE as 16-bit mono when
/// the device closes. The device does not say its rate, so it is measured against the clock and
/// snapped to the usual rates.
/// </summary>
internal static unsafe class MixCapture
{
    public const string Variable = "STUNTWAY_MIX_WAV";

    static readonly object Gate = new();
    static short[] _samples = [];
    static int _count;
    static long _frames;
    static string? _path;
    static readonly Stopwatch Clock = new();

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    static extern void AttachAudioMixedProcessor(delegate* unmanaged[Cdecl]<void*, uint, void> processor);

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    static extern void DetachAudioMixedProcessor(delegate* unmanaged[Cdecl]<void*, uint, void> processor);

    public static void StartIfAsked()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path)) return;
        _path = path;
        _samples = new short[48000 * 60];
        _count = 0;
        _frames = 0;
        Clock.Restart();
        AttachAudioMixedProcessor(&OnMix);
        Log.Info($"recording the sound device's mix to {path}");
    }

    /// <summary>Stereo float frames, on the device's thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnMix(void* buffer, uint frames)
    {
        var f = (float*)buffer;
        lock (Gate)
        {
            if (_count + frames > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + (int)frames));
            for (uint i = 0; i < frames; i++)
            {
                float m = (f[i * 2] + f[i * 2 + 1]) * 0.5f;
                _samples[_count++] = (short)Math.Clamp(m * 32767f, -32768f, 32767f);
            }
            _frames += frames;
        }
    }

    public static void StopAndSave()
    {
        if (_path == null) return;
        DetachAudioMixedProcessor(&OnMix);
        double seconds = Clock.Elapsed.TotalSeconds;
        lock (Gate)
        {
            double measured = seconds > 0.5 ? _frames / seconds : 44100;
            int rate = 44100;
            foreach (var r in (ReadOnlySpan<int>)[22050, 44100, 48000, 96000])
                if (Math.Abs(r - measured) < Math.Abs(rate - measured)) rate = r;
            File.WriteAllBytes(_path, MixRecorder.Wav(_samples.AsSpan(0, _count), rate, 1));
            Log.Info($"sound mix saved to {_path}: {_count / (double)rate:0.0} s at {rate} Hz (measured {measured:0} frames/s)");
        }
        _path = null;
    }
}

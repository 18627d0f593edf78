using System.Runtime.InteropServices;
using Stuntway.Engine;

namespace Stuntway.Raylib;

/// <summary>
/// The master limiter on the sound device's own mix: the device sums the voices, and this turns the
/// sum down in place before it is played, so a pile-up of loud events never clips. Attached before
/// <see cref="MixCapture"/>, which therefore records what is heard.
/// </summary>
internal static unsafe class DeviceLimiter
{
    // The device does not say its rate; the release time is all it sets, and 48 kHz is the usual one.
    static readonly MasterLimiter Limiter = new(48000);
    static bool _attached;

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    static extern void AttachAudioMixedProcessor(delegate* unmanaged[Cdecl]<void*, uint, void> processor);

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    static extern void DetachAudioMixedProcessor(delegate* unmanaged[Cdecl]<void*, uint, void> processor);

    public static void Attach()
    {
        if (_attached) return;
        AttachAudioMixedProcessor(&OnMix);
        _attached = true;
    }

    public static void Detach()
    {
        if (!_attached) return;
        DetachAudioMixedProcessor(&OnMix);
        _attached = false;
    }

    /// <summary>Stereo float frames, on the device's thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnMix(void* buffer, uint frames) => Limiter.Process(new Span<float>(buffer, (int)frames * 2), 2);
}

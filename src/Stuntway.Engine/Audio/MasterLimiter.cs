namespace Stuntway.Engine;

/// <summary>
/// The last stage of the master mix: a peak limiter that keeps every sample under <see cref="Ceiling"/>.
/// The gain drops at once to what the loudest frame needs and comes back over <see cref="ReleaseSeconds"/>,
/// so a pile-up of loud events (a wall hit over the engine, the music and the skids) is turned down
/// instead of clipped. Runs on whichever thread mixes; one instance per mix.
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>The loudest the mix may get, dB under full scale.</summary>
    public const float CeilingDb = -1f;

    /// <summary><see cref="CeilingDb"/> as a sample value (full scale 1).</summary>
    public static readonly float Ceiling = MathF.Pow(10f, CeilingDb / 20f);

    /// <summary>Seconds the gain takes to come most of the way back after a peak.</summary>
    public const float ReleaseSeconds = 0.15f;

    readonly float _release;
    float _gain = 1f;

    public MasterLimiter(int rate) => _release = 1f - MathF.Exp(-1f / (rate * ReleaseSeconds));

    /// <summary>The gain applied to the last frame (1: untouched).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved frames in place (full scale 1).</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (int at = 0; at + channels <= samples.Length; at += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[at + c]));
            float needed = peak > Ceiling ? Ceiling / peak : 1f;
            // Down at once, up slowly: the gain never sits above what this frame needs.
            _gain = needed < _gain ? needed : _gain + (needed - _gain) * _release;
            if (_gain < 1f)
                for (int c = 0; c < channels; c++) samples[at + c] *= _gain;
        }
    }
}

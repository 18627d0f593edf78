using Stuntway.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>
/// Escape belongs to an open page, and still to it in the frame it closed, so one press closes only the page on top.
/// </summary>
public sealed class BackKeyHold
{
    bool _open;
    long _closedFrame = -1;

    public bool Holds => _open || _closedFrame == Time.FrameCount;

    public void Opened() => _open = true;

    public void Closed()
    {
        _open = false;
        _closedFrame = Time.FrameCount;
    }

    public void Reset()
    {
        _open = false;
        _closedFrame = -1;
    }
}

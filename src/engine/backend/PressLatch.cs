namespace Corvane.Engine;

/// <summary>
/// One button's held state as the frames report it. The engine derives pressed and released from
/// two frames, so a press and its release that fall between two frames (a quick tap) would leave
/// no trace, and neither would a release and a new press. The latch reports such a pair as two
/// changes on consecutive frames instead: a tap is held for one frame, then released.
/// </summary>
internal struct PressLatch
{
    private bool _reported;
    private bool _hasDeferred;
    private bool _deferred;

    /// <summary>The state to report this frame.</summary>
    /// <param name="held">Whether the button is held now.</param>
    /// <param name="tapped">A press and then its release fell since the last frame.</param>
    /// <param name="reheld">A release and then a new press fell since the last frame.</param>
    public bool Next(bool held, bool tapped, bool reheld)
    {
        bool report;
        if (_hasDeferred)
        {
            // The second half of last frame's pair; a change this frame brought shows next frame.
            report = _deferred;
            _hasDeferred = held != report;
            _deferred = held;
        }
        else if (!_reported && !held && tapped)
        {
            report = true;
            _hasDeferred = true;
            _deferred = false;
        }
        else if (_reported && held && reheld)
        {
            report = false;
            _hasDeferred = true;
            _deferred = true;
        }
        else
        {
            report = held;
        }
        _reported = report;
        return report;
    }
}

namespace Engine.Input;

/// <summary>
/// Keeps a press that was released before the frame saw it. A backend that only reports the
/// button state loses a click whose press and release both land between two polls; given the
/// presses counted from the device's own event stream, this reports such a click as down for one
/// frame and up the next, so the UI sees a full press and release.
/// The two streams are not in step: a counted press may show in the polled state a frame later, or
/// the state may show a press whose event is counted a frame later. So a counted press becomes a
/// kept click only when the poll after it still has not shown it, and a press the state showed first
/// is matched with its late event instead of becoming a second click.
/// </summary>
public sealed class ClickLatch
{
    private bool _reported;
    private bool _releaseNext;

    // Counted presses: from this poll (not yet eligible) and from earlier polls.
    private int _fresh;
    private int _eligible;

    // Presses the state showed before their event was counted, forgotten after a few frames in case
    // an event never comes.
    private int _owed;
    private int _owedFrames;
    private const int OwedFramesAtMost = 10;

    /// <summary>The state to report this frame, from the polled state and the presses counted since the last poll.</summary>
    public bool Next(bool polledDown, int newPresses)
    {
        _eligible += _fresh;
        _fresh = Math.Max(0, newPresses);
        if (_owed > 0)
        {
            var paid = Math.Min(_owed, _fresh);
            _fresh -= paid;
            _owed -= paid;
            paid = Math.Min(_owed, _eligible);
            _eligible -= paid;
            _owed -= paid;
            if (_owed > 0 && ++_owedFrames > OwedFramesAtMost)
            {
                _owed = 0;
            }
        }

        bool down;
        if (_releaseNext)
        {
            // The up half of a kept click; a press still held shows on the next frame.
            _releaseNext = false;
            down = false;
        }
        else if (polledDown)
        {
            if (!_reported)
            {
                // The state shows this press itself; its counted event is spent, or owed.
                if (_eligible > 0)
                {
                    _eligible--;
                }
                else if (_fresh > 0)
                {
                    _fresh--;
                }
                else
                {
                    _owed++;
                    _owedFrames = 0;
                }
            }
            down = true;
        }
        else if (!_reported && _eligible > 0)
        {
            _eligible--;
            _releaseNext = true;
            down = true;
        }
        else
        {
            down = false;
        }

        _reported = down;
        return down;
    }

    /// <summary>Forgets counted presses (for example when the pointer left the window).</summary>
    public void Reset()
    {
        _fresh = 0;
        _eligible = 0;
        _owed = 0;
    }
}

namespace Engine.Input;

/// <summary>
/// Keeps a press that was released before the frame saw it. A backend that only reports the
/// button state loses a click whose press and release both land between two polls; given the
/// presses counted from the device's own event stream, this reports such a click as down for one
/// frame and up the next, so the UI sees a full press and release.
/// </summary>
public sealed class ClickLatch
{
    private bool _reported;
    private bool _releaseNext;
    private int _unseenPresses;

    /// <summary>The state to report this frame, from the polled state and the presses counted since the last poll.</summary>
    public bool Next(bool polledDown, int newPresses)
    {
        _unseenPresses += Math.Max(0, newPresses);
        bool down;
        if (_releaseNext)
        {
            // The up half of a kept click; a press still held shows on the next frame.
            _releaseNext = false;
            down = false;
        }
        else if (polledDown)
        {
            if (!_reported && _unseenPresses > 0)
            {
                _unseenPresses--; // this press was seen by the poll itself
            }
            down = true;
        }
        else if (!_reported && _unseenPresses > 0)
        {
            _unseenPresses--;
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
        _unseenPresses = 0;
    }
}

namespace Engine.Scene;

/// <summary>
/// The host's lists of enabled behaviours, in the order they were enabled. Lists may change while they
/// are walked: additions join the next frame's walk, removals leave a hole that is compacted afterwards.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly SlotList _updates = new(static b => ref b.UpdateSlot);
    private readonly SlotList _lates = new(static b => ref b.LateSlot);
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startSpare = [];

    public int UpdateCount => _updates.LiveCount;

    public void Register(Behaviour b)
    {
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        var (update, late) = Behaviour.OverridesOf(b.GetType());
        if (update) _updates.Add(b);
        if (late) _lates.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        _updates.Remove(b);
        _lates.Remove(b);
    }

    /// <summary>Start for every behaviour enabled since the last call; those disabled meanwhile wait.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startSpare) = (_startSpare, _startQueue);
            foreach (var b in _startSpare)
            {
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started) continue;
                if (!b.EnabledState) continue; // queued again when it is enabled
                b.RunStart();
            }
            _startSpare.Clear();
            // Behaviours enabled by a Start run their Start in this frame too, but no Update yet.
        }
    }

    public void RunUpdates() => _updates.ForEach(static b => b.RunUpdate());

    public void RunLateUpdates() => _lates.ForEach(static b => b.RunLateUpdate());

    private sealed class SlotList(SlotList.SlotAccessor slot)
    {
        public delegate ref int SlotAccessor(Behaviour b);

        private Behaviour?[] _items = new Behaviour?[64];
        private int _count;
        private int _holes;
        private int _walking;

        public int LiveCount => _count - _holes;

        public void Add(Behaviour b)
        {
            ref int index = ref slot(b);
            if (index >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            index = _count;
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            ref int index = ref slot(b);
            if (index < 0) return;
            _items[index] = null;
            index = -1;
            _holes++;
            if (_walking == 0 && _holes > 32 && _holes * 2 > _count) Compact();
        }

        public void ForEach(Action<Behaviour> action)
        {
            int end = _count;
            _walking++;
            try
            {
                for (int i = 0; i < end; i++)
                {
                    var b = _items[i];
                    if (b is null || !b.Started || !b.EnabledState) continue;
                    action(b);
                }
            }
            finally
            {
                _walking--;
                if (_walking == 0 && _holes > 0) Compact();
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                slot(b) = w;
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}

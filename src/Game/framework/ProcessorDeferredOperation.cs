using Platform.Scenes;

/// <summary>Runs queued actions later: after game or real seconds, after frames, once or repeatedly.
/// One pass over the whole queue every frame.</summary>
public class ProcessorDeferredOperation : Component
{
    /// <summary>One queued operation.</summary>
    public class Item
    {
        public Action action = null!;
        public bool triggerOnce;
        public bool isUnscaledDelta;
        public float triggerPeriod;
        public int triggerPeriodFrames;
        public float curPeriodBuffer;
        public int curFramesBuffer;
    }

    /// <summary>The instance constructed last, or null before any.</summary>
    public static ProcessorDeferredOperation? Default => Engine.CurrentOrNull?.GetService<ProcessorDeferredOperation>();

    internal readonly List<Item> items = new();
    // Items that have left the queue, for the next ones: operations are queued on event frames.
    readonly List<Item> _spare = new();

    // Index of the item being visited during a pass, -1 outside it; Remove keeps it pointing at the same item.
    int _cursor = -1;

    // Kept by the engine, so an ended engine is not held alive through this one.
    public ProcessorDeferredOperation() => Engine.CurrentOrNull?.SetService(this);

    /// <summary>Runs after <paramref name="triggerPeriod"/> seconds (real ones when <paramref name="isUnscaledDelta"/>).</summary>
    public void Add(Action action, bool triggerOnce, bool isUnscaledDelta, float triggerPeriod) =>
        Queue(action, triggerOnce, isUnscaledDelta, triggerPeriod, 0);

    /// <summary>Runs in the frame after the one in which it is first counted.</summary>
    public void Add(Action action, bool triggerOnce) => Queue(action, triggerOnce, false, 0f, 1);

    /// <summary>Runs once <paramref name="triggerPeriodFrames"/> frames have been counted.</summary>
    public void Add(Action action, bool triggerOnce, int triggerPeriodFrames) => Queue(action, triggerOnce, false, 0f, triggerPeriodFrames);

    /// <summary>Makes room for <paramref name="count"/> more queued operations ahead of use.</summary>
    public void Reserve(int count)
    {
        for (int i = 0; i < count; i++) _spare.Add(new Item());
        items.EnsureCapacity(items.Count + _spare.Count);
    }

    void Queue(Action action, bool triggerOnce, bool isUnscaledDelta, float triggerPeriod, int triggerPeriodFrames)
    {
        Item item;
        if (_spare.Count > 0)
        {
            item = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else item = new Item();
        item.action = action;
        item.triggerOnce = triggerOnce;
        item.isUnscaledDelta = isUnscaledDelta;
        item.triggerPeriod = triggerPeriod;
        item.triggerPeriodFrames = triggerPeriodFrames;
        item.curPeriodBuffer = 0f;
        item.curFramesBuffer = 0;
        items.Add(item);
    }

    // A removed item may still be the one the pass is visiting; it is only handed out again by a later Add.
    void Release(Item item)
    {
        item.action = null!;
        _spare.Add(item);
    }

    /// <summary>Removes the first queued item whose action equals <paramref name="action"/>.</summary>
    public void Remove(Action action)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (!Equals(items[i].action, action)) continue;
            Release(items[i]);
            items.RemoveAt(i);
            if (i <= _cursor) _cursor--;
            return;
        }
    }

    protected override void Update()
    {
        var time = Engine!.Time;
        float realDelta = time.UnscaledDeltaTime;
        float gameDelta = time.DeltaTime;
        for (_cursor = 0; _cursor < items.Count; _cursor++)
        {
            var item = items[_cursor];
            if (item.curPeriodBuffer < item.triggerPeriod || item.curFramesBuffer < item.triggerPeriodFrames)
            {
                item.curPeriodBuffer += item.isUnscaledDelta ? realDelta : gameDelta;
                item.curFramesBuffer++;
                continue;
            }
            item.curPeriodBuffer = 0f;
            item.curFramesBuffer = 0;
            bool drop;
            try
            {
                item.action();
                drop = item.triggerOnce;
            }
            catch (Exception)
            {
                // A failing action leaves the queue; the others go on.
                drop = true;
            }
            // The action may have removed its own item already (Remove then moved the cursor back).
            if (drop && _cursor >= 0 && _cursor < items.Count && items[_cursor] == item)
            {
                Release(item);
                items.RemoveAt(_cursor);
                _cursor--;
            }
        }
        _cursor = -1;
    }
}

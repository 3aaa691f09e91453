namespace Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Append places after everything so far, Join starts with the item
/// added last, Insert starts at a given time. Add items before the sequence starts; tweens added to it stop being
/// controlled on their own.
/// </summary>
public sealed class Sequence : Tween
{
    private const byte Untouched = 0, Started = 1, Done = 2;

    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
        public float Length;
        public byte State;
        public readonly float End => Start + Length;
    }

    private Item[] items = new Item[8];
    private int itemCount;
    private float lastStart;
    private float timelinePos;
    private int appliedLoop = -1;
    private bool locked;

    /// <summary>Number of tweens and callbacks placed on the timeline.</summary>
    public int ItemCount => itemCount;

    /// <summary>Places a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(tween, duration);

    /// <summary>Starts a tween together with the item added last.</summary>
    public Sequence Join(Tween tween) => Add(tween, lastStart);

    /// <summary>Starts a tween at <paramref name="atPosition"/> seconds of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(tween, Seconds(atPosition, nameof(Insert)));

    /// <summary>Places a tween at the very start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        float length = Adopt(tween);
        Shift(length);
        InsertItem(0, new Item { Tween = tween, Start = 0f, Length = length });
        lastStart = 0f;
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanModify()) return this;
        lastStart = duration;
        duration += Seconds(interval, nameof(AppendInterval));
        return this;
    }

    /// <summary>Adds a pause at the very start, moving everything else later.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!CanModify()) return this;
        Shift(Seconds(interval, nameof(PrependInterval)));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(Seconds(atPosition, nameof(InsertCallback)), callback);

    internal override bool Startup()
    {
        SortByStart();
        return true;
    }

    internal override void ApplyAt(float position, int loop, bool fireCallbacks)
    {
        float t = duration > 0f ? position / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        float target = Math.Clamp(EvaluateEase(t), 0f, 1f) * duration;
        // A new restart loop begins from a clean slate: every item back to its start, callbacks armed again.
        if (loop > appliedLoop && appliedLoop >= 0 && loopType != LoopType.Yoyo) ResetItems();
        appliedLoop = loop;
        Move(target, fireCallbacks);
    }

    internal override void ResetToStart()
    {
        base.ResetToStart();
        appliedLoop = -1;
    }

    // Rewinding puts every item back to its start and arms the callbacks again; nothing is shown at position 0
    // until the timeline next moves, so callbacks at 0 fire when it does.
    internal override void ShowStart() => ResetItems();

    internal override void OnKilled()
    {
        for (int i = 0; i < itemCount; i++) items[i].Tween?.KillInternal();
    }

    internal override void Release()
    {
        for (int i = 0; i < itemCount; i++) items[i].Tween?.Release();
        base.Release();
    }

    internal override void ResetState()
    {
        base.ResetState();
        Array.Clear(items, 0, itemCount);
        itemCount = 0;
        lastStart = timelinePos = 0f;
        appliedLoop = -1;
        locked = false;
    }

    internal override void ReturnToPool() => TweenPool<Sequence>.Return(this);

    /// <summary>Stops further additions (the sequence became part of another one).</summary>
    internal void Lock() => locked = true;

    private void Move(float target, bool fire)
    {
        bool safe = Tweens.UseSafeMode;
        if (target >= timelinePos)
        {
            timelinePos = target;
            for (int i = 0; i < itemCount; i++)
            {
                ref var it = ref items[i];
                if (it.State == Done || target < it.Start) continue;
                if (it.Tween == null)
                {
                    it.State = Done;
                    if (fire) TweenLog.Invoke(it.Callback);
                    if (!active) return;
                    continue;
                }
                if (safe && it.Tween.IsTargetDestroyed)
                {
                    it.State = Done; // a nested tween cannot be killed alone: it is left out of the rest of the loop
                    continue;
                }
                float local = target - it.Start;
                it.State = local >= it.Length ? Done : Started;
                it.Tween.SetNestedTime(Math.Min(local, it.Length), fire);
                if (!active) return;
            }
        }
        else
        {
            timelinePos = target;
            for (int i = itemCount - 1; i >= 0; i--)
            {
                ref var it = ref items[i];
                if (it.State == Untouched) continue;
                if (target < it.Start)
                {
                    it.State = Untouched;
                    if (it.Tween != null && !(safe && it.Tween.IsTargetDestroyed)) it.Tween.ResetToStart();
                    continue;
                }
                if (it.Tween == null || target >= it.End) continue;
                if (safe && it.Tween.IsTargetDestroyed) continue;
                it.State = Started;
                it.Tween.SetNestedTime(target - it.Start, false);
                if (!active) return;
            }
        }
    }

    private void ResetItems()
    {
        for (int i = itemCount - 1; i >= 0; i--)
        {
            ref var it = ref items[i];
            if (it.State == Untouched) continue;
            it.State = Untouched;
            if (it.Tween != null && !(Tweens.UseSafeMode && it.Tween.IsTargetDestroyed)) it.Tween.ResetToStart();
        }
        timelinePos = 0f;
    }

    private Sequence Add(Tween tween, float start)
    {
        if (!CanAdd(tween)) return this;
        float length = Adopt(tween);
        InsertItem(itemCount, new Item { Tween = tween, Start = start, Length = length });
        lastStart = start;
        duration = Math.Max(duration, start + length);
        return this;
    }

    private Sequence AddCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanModify()) return this;
        InsertItem(itemCount, new Item { Callback = callback, Start = at });
        lastStart = at;
        duration = Math.Max(duration, at);
        return this;
    }

    private bool CanModify()
    {
        if (!active) { TweenLog.Error("cannot add to a sequence that was killed."); return false; }
        if (locked || startupDone) { TweenLog.Error("cannot add to a sequence that has started or is nested."); return false; }
        return true;
    }

    private bool CanAdd(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanModify()) return false;
        if (ReferenceEquals(tween, this)) { TweenLog.Error("a sequence cannot contain itself."); return false; }
        if (!tween.active) { TweenLog.Error("cannot add a killed tween to a sequence."); return false; }
        if (tween.isSequenced) { TweenLog.Error("the tween already belongs to a sequence."); return false; }
        if (tween.startupDone) { TweenLog.Error("cannot add a tween that has already started to a sequence."); return false; }
        return true;
    }

    // The sequence takes the tween over: it no longer updates on its own, and endless loops are cut to one.
    private static float Adopt(Tween tween)
    {
        if (tween.loops < 0)
        {
            TweenLog.Warning("an endlessly looping tween inside a sequence plays one loop.");
            tween.loops = 1;
        }
        tween.isSequenced = true;
        tween.isPlaying = true;
        if (tween is Sequence s) s.Lock();
        TweenManager.MarkDead();
        return tween.NestedLength;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < itemCount; i++) items[i].Start += by;
        duration += by;
        lastStart += by;
    }

    private void InsertItem(int index, Item item)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        if (index < itemCount) Array.Copy(items, index, items, index + 1, itemCount - index);
        items[index] = item;
        itemCount++;
    }

    // Stable insertion sort: items play in time order, and in the order they were added when they start together.
    private void SortByStart()
    {
        for (int i = 1; i < itemCount; i++)
        {
            var it = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Start > it.Start)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = it;
        }
    }
}

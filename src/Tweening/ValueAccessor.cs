namespace Tweening;

/// <summary>
/// How a tween reads and writes its value: either a getter/setter pair, or static accessors taking the target object
/// (which lets helpers build tweens without allocating closures). Callers check the arguments.
/// </summary>
internal struct ValueAccessor<T>
{
    private Func<T>? getter;
    private Action<T>? setter;
    private object? owner;
    private Func<object, T>? ownerGetter;
    private Action<object, T>? ownerSetter;

    public void Set(Func<T> get, Action<T> set)
    {
        this = default;
        getter = get;
        setter = set;
    }

    public void Set(object target, Func<object, T> get, Action<object, T> set)
    {
        this = default;
        owner = target;
        ownerGetter = get;
        ownerSetter = set;
    }

    public readonly T Get() => getter != null ? getter() : ownerGetter!(owner!);

    public readonly void Write(T value)
    {
        if (setter != null) setter(value);
        else ownerSetter!(owner!, value);
    }

    public void Clear() => this = default;
}

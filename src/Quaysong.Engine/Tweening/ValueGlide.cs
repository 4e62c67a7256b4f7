namespace Quaysong.Engine.Tweening;

/// <summary>
/// A glide of one value from where it stands (read when the first pass begins) to an end value,
/// through a built-in property of a target or through a getter and a setter.
/// </summary>
internal sealed class ValueGlide<T, TMath> : Glide where TMath : struct, IGlideMath<T>
{
    private IGlideProperty<T>? _property;
    private object? _propertyTarget;
    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _end = default!;
    private T _from = default!;
    private T _to = default!;
    private bool _relative;
    private bool _fromGiven;

    public static ValueGlide<T, TMath> Of(IGlideProperty<T> property, object target, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var g = GlidePool<ValueGlide<T, TMath>>.Rent();
        g.SetDuration(duration);
        g._property = property;
        g._propertyTarget = target;
        g._end = end;
        g.BoundTo(target);
        return Launch(g);
    }

    public static ValueGlide<T, TMath> Of(Func<T> getter, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var g = GlidePool<ValueGlide<T, TMath>>.Rent();
        g.SetDuration(duration);
        g._getter = getter;
        g._setter = setter;
        g._end = end;
        return Launch(g);
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public ValueGlide<T, TMath> MakeRelative()
    {
        _relative = true;
        return this;
    }

    /// <summary>Starts from <paramref name="start"/> instead of the current value.</summary>
    public ValueGlide<T, TMath> StartAt(T start)
    {
        _from = start;
        _fromGiven = true;
        return this;
    }

    private T Read() => _property is not null ? _property.Read(_propertyTarget!) : _getter!();

    private void Write(T value)
    {
        if (_property is not null) _property.Write(_propertyTarget!, value);
        else _setter!(value);
    }

    private protected override void Begin()
    {
        if (!_fromGiven) _from = Read();
        _to = _relative ? default(TMath).Add(_from, _end) : _end;
    }

    private protected override void Render(int pass, float eased)
    {
        var v = default(TMath).Lerp(_from, _to, eased);
        if (IsIncremental && pass > 0) v = default(TMath).Add(v, default(TMath).Step(_from, _to, pass));
        Write(v);
    }

    private protected override void ResetState()
    {
        base.ResetState();
        _property = null; _propertyTarget = null; _getter = null; _setter = null;
        _end = _from = _to = default!;
        _relative = false; _fromGiven = false;
    }

    private protected override void ReturnToPool() => GlidePool<ValueGlide<T, TMath>>.Return(this);
}

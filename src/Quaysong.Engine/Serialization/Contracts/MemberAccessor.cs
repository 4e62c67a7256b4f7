using System.Reflection;

namespace Quaysong.Engine.Serialization;

/// <summary>One stored member of a type: its name, its value shape and how to read and write it.</summary>
internal sealed class MemberAccessor
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberAccessor(string name, FieldInfo field, ValueShape shape)
    {
        Name = name;
        _field = field;
        Shape = shape;
    }

    public MemberAccessor(string name, PropertyInfo property, ValueShape shape)
    {
        Name = name;
        _property = property;
        Shape = shape;
    }

    public string Name { get; }
    public ValueShape Shape { get; }
    public Type Type => Shape.Type;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public override string ToString() => Name;
}

using System.Linq.Expressions;
using System.Reflection;

namespace Quaysong.Engine.Serialization;

/// <summary>One stored member of a type: its name, its value shape and how to read and write it.</summary>
internal sealed class MemberAccessor
{
    private readonly MemberInfo _member;
    private Func<object, object?>? _get;
    private Action<object, object?>? _set;

    public MemberAccessor(string name, MemberInfo member, ValueShape shape)
    {
        Name = name;
        _member = member;
        Shape = shape;
    }

    public string Name { get; }

    /// <summary>The field or property behind the stored name (an auto-property's backing field).</summary>
    public MemberInfo Member => _member;
    public ValueShape Shape { get; }
    public Type Type => Shape.Type;

    public object? Get(object target) => (_get ??= Generated()?.Get ?? CompileGet())(target);

    public void Set(object target, object? value) => (_set ??= Generated()?.Set ?? CompileSet())(target, value);

    /// <summary>Whether the member is read and written by code compiled with its assembly rather than built here.</summary>
    internal bool IsGenerated => Generated() is not null;

    // Classes built with the accessor generator bring their accessors along; nothing is compiled then.
    private GeneratedMember? Generated()
        => _member.DeclaringType is { IsValueType: false } declaring ? GeneratedAccessors.FindMember(declaring, _member.Name) : null;

    // Members of other classes get compiled delegates (instancing sets thousands of them); members of
    // structs keep reflection, which writes into the boxed copy as intended.
    private Func<object, object?> CompileGet()
    {
        var declaring = _member.DeclaringType!;
        if (declaring.IsValueType) return _member is FieldInfo f ? f.GetValue : ((PropertyInfo)_member).GetValue;
        var target = Expression.Parameter(typeof(object));
        var access = _member is FieldInfo fi
            ? Expression.Field(Expression.Convert(target, declaring), fi)
            : Expression.Property(Expression.Convert(target, declaring), (PropertyInfo)_member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    private Action<object, object?> CompileSet()
    {
        var declaring = _member.DeclaringType!;
        if (declaring.IsValueType) return _member is FieldInfo f ? f.SetValue : ((PropertyInfo)_member).SetValue;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var typed = Expression.Convert(target, declaring);
        Expression body = _member is FieldInfo fi
            ? Expression.Assign(Expression.Field(typed, fi), Expression.Convert(value, fi.FieldType))
            : Expression.Call(typed, ((PropertyInfo)_member).SetMethod!, Expression.Convert(value, ((PropertyInfo)_member).PropertyType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }

    public override string ToString() => Name;
}

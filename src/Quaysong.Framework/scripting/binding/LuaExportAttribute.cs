namespace Quaysong.Framework.Scripting;

/// <summary>
/// Names a type whose public members the binding generator exposes to Lua. Put on the
/// registration class (see LuaExports.cs): the one list of exported classes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Lua path of the class when it differs from namespace + name.</summary>
    public string? Name { get; set; }

    /// <summary>Member names left out of the binding.</summary>
    public string[]? Exclude { get; set; }
}

/// <summary>Keeps a public member of an exported framework type out of the Lua binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaIgnoreAttribute : Attribute;

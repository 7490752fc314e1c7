using System.Globalization;

namespace AvatarStage.Engine.Host;

/// <summary>The Java types a host callback argument can have.</summary>
public enum JavaType
{
    /// <summary>Java int.</summary>
    Int,
    /// <summary>Java float.</summary>
    Float,
    /// <summary>Java boolean.</summary>
    Boolean,
    /// <summary>java.lang.String (may be null).</summary>
    String,
}

/// <summary>One Java-typed argument of a host callback.</summary>
public readonly struct HostValue : IEquatable<HostValue>
{
    private readonly int _int;
    private readonly float _float;
    private readonly string? _string;

    private HostValue(JavaType type, int i, float f, string? s)
    {
        Type = type;
        _int = i;
        _float = f;
        _string = s;
    }

    /// <summary>The Java type of the value.</summary>
    public JavaType Type { get; }

    /// <summary>The value as a Java int; throws for another type.</summary>
    public int AsInt => Type == JavaType.Int ? _int : throw WrongType(JavaType.Int);

    /// <summary>The value as a Java float; throws for another type.</summary>
    public float AsFloat => Type == JavaType.Float ? _float : throw WrongType(JavaType.Float);

    /// <summary>The value as a Java boolean; throws for another type.</summary>
    public bool AsBoolean => Type == JavaType.Boolean ? _int != 0 : throw WrongType(JavaType.Boolean);

    /// <summary>The value as a Java String; throws for another type.</summary>
    public string? AsString => Type == JavaType.String ? _string : throw WrongType(JavaType.String);

    /// <summary>The Java name of the type: "int", "float", "boolean" or "String".</summary>
    public string JavaTypeName => Type switch
    {
        JavaType.Int => "int",
        JavaType.Float => "float",
        JavaType.Boolean => "boolean",
        _ => "String",
    };

    /// <summary>A Java int.</summary>
    public static HostValue Int(int value) => new(JavaType.Int, value, 0, null);

    /// <summary>A Java float.</summary>
    public static HostValue Float(float value) => new(JavaType.Float, 0, value, null);

    /// <summary>A Java boolean.</summary>
    public static HostValue Boolean(bool value) => new(JavaType.Boolean, value ? 1 : 0, 0, null);

    /// <summary>A Java String.</summary>
    public static HostValue String(string? value) => new(JavaType.String, 0, 0, value);

    /// <summary>Implicit Java int.</summary>
    public static implicit operator HostValue(int value) => Int(value);

    /// <summary>Implicit Java float.</summary>
    public static implicit operator HostValue(float value) => Float(value);

    /// <summary>Implicit Java boolean.</summary>
    public static implicit operator HostValue(bool value) => Boolean(value);

    /// <summary>Implicit Java String.</summary>
    public static implicit operator HostValue(string? value) => String(value);

    /// <summary>The value boxed as the matching .NET type (int, float, bool, string or null).</summary>
    public object? ToObject() => Type switch
    {
        JavaType.Int => _int,
        JavaType.Float => _float,
        JavaType.Boolean => _int != 0,
        _ => _string,
    };

    /// <inheritdoc />
    public bool Equals(HostValue other) =>
        Type == other.Type && _int == other._int && _float.Equals(other._float) && _string == other._string;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is HostValue v && Equals(v);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Type, _int, _float, _string);

    /// <summary>Value equality.</summary>
    public static bool operator ==(HostValue a, HostValue b) => a.Equals(b);

    /// <summary>Value inequality.</summary>
    public static bool operator !=(HostValue a, HostValue b) => !a.Equals(b);

    /// <summary>"int 1", "String \"abc\"" and so on.</summary>
    public override string ToString() => Type switch
    {
        JavaType.Int => $"int {_int.ToString(CultureInfo.InvariantCulture)}",
        JavaType.Float => $"float {_float.ToString("R", CultureInfo.InvariantCulture)}",
        JavaType.Boolean => _int != 0 ? "boolean true" : "boolean false",
        _ => _string is null ? "String null" : $"String \"{_string}\"",
    };

    private InvalidCastException WrongType(JavaType wanted) => new($"host value is {JavaTypeName}, not {wanted}");
}

/*
 * Keeps a value behind an untyped get and set, so code holding only the base type can read,
 * replace or print it, while the generic subclass stores it strongly typed. The sealed subclasses
 * fix that type and, apart from the object one, convert implicitly both ways, with a null instance
 * reading back as zero, false or null.
 */
namespace Marshwick.Framework;

/// <summary>A named value kept by a state machine or a data node: a boxed value with its type.</summary>
public abstract class Variable
{
    public abstract Type Type { get; }
    public abstract object? GetValue();
    public abstract void SetValue(object? value);
    public override string ToString() => GetValue()?.ToString() ?? "<Null>";
}

public class Variable<T> : Variable
{
    public Variable() { }
    public Variable(T value) { Value = value; }

    public T Value { get; set; } = default!;
    public override Type Type => typeof(T);
    public override object? GetValue() => Value;
    /// <summary>
    /// The cast unboxes without converting: a boxed int given to a VarInt64 throws
    /// InvalidCastException, and null throws NullReferenceException when T is a non-nullable value
    /// type.
    /// </summary>
    public override void SetValue(object? value) => Value = (T)value!;
}

public sealed class VarInt32 : Variable<int>
{
    public VarInt32() { }
    public VarInt32(int value) : base(value) { }
    /// <summary>
    /// Makes a new object, so assigning 5 to a VarInt32 variable replaces the instance; other
    /// holders of the old one keep its value.
    /// </summary>
    public static implicit operator VarInt32(int value) => new(value);
    // A missing value reads as 0 rather than crashing the caller.
    public static implicit operator int(VarInt32? value) => value?.Value ?? 0;
}

public sealed class VarInt64 : Variable<long>
{
    public VarInt64() { }
    public VarInt64(long value) : base(value) { }
    public static implicit operator VarInt64(long value) => new(value);
    public static implicit operator long(VarInt64? value) => value?.Value ?? 0;
}

public sealed class VarSingle : Variable<float>
{
    public VarSingle() { }
    public VarSingle(float value) : base(value) { }
    public static implicit operator VarSingle(float value) => new(value);
    public static implicit operator float(VarSingle? value) => value?.Value ?? 0f;
}

public sealed class VarBoolean : Variable<bool>
{
    public VarBoolean() { }
    public VarBoolean(bool value) : base(value) { }
    public static implicit operator VarBoolean(bool value) => new(value);
    public static implicit operator bool(VarBoolean? value) => value?.Value ?? false;
}

public sealed class VarString : Variable<string?>
{
    public VarString() { }
    public VarString(string? value) : base(value) { }
    public static implicit operator VarString(string? value) => new(value);
    public static implicit operator string?(VarString? value) => value?.Value;
}

/// <summary>
/// C# forbids user-defined conversions to or from object, so a value is wrapped through the
/// constructor.
/// </summary>
public sealed class VarObject : Variable<object?>
{
    public VarObject() { }
    public VarObject(object? value) : base(value) { }
}

using System.Globalization;

namespace Vantle.Module.Platform.Host;

/// <summary>
/// One typed value of a host call: a host string (which may be null), a boolean or a float.
/// The kind travels with the value, because the host picks its method by the argument types.
/// </summary>
public readonly struct HostValue : IEquatable<HostValue>
{
    private readonly string? _text;
    private readonly bool _flag;
    private readonly float _number;

    private HostValue(HostKind kind, string? text, bool flag, float number)
    {
        Kind = kind;
        _text = text;
        _flag = flag;
        _number = number;
    }

    public HostKind Kind { get; }

    /// <summary>The result of a host method that returns nothing.</summary>
    public static HostValue None => default;

    public static HostValue String(string? text) => new(HostKind.String, text, false, 0f);

    public static HostValue Bool(bool flag) => new(HostKind.Bool, null, flag, 0f);

    public static HostValue Float(float number) => new(HostKind.Float, null, false, number);

    public static implicit operator HostValue(string? text) => String(text);

    public static implicit operator HostValue(bool flag) => Bool(flag);

    public static implicit operator HostValue(float number) => Float(number);

    public string? AsString => Kind == HostKind.String ? _text : throw WrongKind(HostKind.String);

    public bool AsBool => Kind == HostKind.Bool ? _flag : throw WrongKind(HostKind.Bool);

    public float AsFloat => Kind == HostKind.Float ? _number : throw WrongKind(HostKind.Float);

    private InvalidOperationException WrongKind(HostKind wanted) => new($"a host {Kind} value read as {wanted}");

    public bool Equals(HostValue other) =>
        Kind == other.Kind && _text == other._text && _flag == other._flag && _number.Equals(other._number);

    public override bool Equals(object? obj) => obj is HostValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _text, _flag, _number);

    public static bool operator ==(HostValue a, HostValue b) => a.Equals(b);

    public static bool operator !=(HostValue a, HostValue b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        HostKind.String => _text is null ? "null" : $"\"{_text}\"",
        HostKind.Bool => _flag ? "true" : "false",
        HostKind.Float => _number.ToString(CultureInfo.InvariantCulture) + "f",
        _ => "none",
    };
}

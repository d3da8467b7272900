using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Game;

/// <summary>
/// One value of the saved record: a plain text (or null), an owner's JSON kept as UTF-8 bytes, or the
/// change counter kept as a number. The bytes and the number become a text only when one is read.
/// </summary>
internal sealed class RecordSlot
{
    enum Kind : byte { Text, Utf8, Number }

    Kind _kind;
    string? _text;
    byte[] _utf8 = Array.Empty<byte>();
    int _length;
    long _number;

    public RecordSlot(string? text) => _text = text;

    public string? text()
    {
        return _kind switch
        {
            Kind.Utf8 => _text ??= Encoding.UTF8.GetString(_utf8, 0, _length),
            Kind.Number => _text ??= _number.ToString(CultureInfo.InvariantCulture),
            _ => _text,
        };
    }

    public void setText(string? value)
    {
        _kind = Kind.Text;
        _text = value;
    }

    public void setUtf8(ReadOnlySpan<byte> json)
    {
        if (_utf8.Length < json.Length) _utf8 = new byte[Math.Max(json.Length, _utf8.Length * 2)];
        json.CopyTo(_utf8);
        _length = json.Length;
        _kind = Kind.Utf8;
        _text = null;
    }

    public void setNumber(long value)
    {
        if (_kind == Kind.Number && _number == value) return;
        _kind = Kind.Number;
        _number = value;
        _text = null;
    }

    /// <summary>The value read as a whole number, as the counter reads its text.</summary>
    public bool number(out int value)
    {
        switch (_kind)
        {
            case Kind.Number when _number is >= int.MinValue and <= int.MaxValue:
                value = (int)_number;
                return true;
            case Kind.Number:
                value = 0;
                return false;
            case Kind.Utf8:
                return int.TryParse(_utf8.AsSpan(0, _length), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            default:
                return int.TryParse(_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        }
    }

    /// <summary>Writes the value as a JSON string (or null), escaped as the record's text would be.</summary>
    public void write(Utf8JsonWriter w)
    {
        switch (_kind)
        {
            case Kind.Utf8:
                w.WriteStringValue(_utf8.AsSpan(0, _length));
                break;
            case Kind.Number:
                Span<byte> digits = stackalloc byte[20];
                _number.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
                w.WriteStringValue(digits[..n]);
                break;
            default:
                if (_text == null) w.WriteNullValue();
                else w.WriteStringValue(_text);
                break;
        }
    }
}

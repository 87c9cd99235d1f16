/*
 * Splits the body at each '&' and each pair at its first '=', then decodes key and value
 * separately through TryDecode. The outcome steers FormInput.ParseAsync: parsed fields go on to
 * the control character check, a passed limit refuses the form, and an undecided body is read
 * again from its start by FormPipeReader. The fields are complete only when the outcome is Parsed,
 * since the other outcomes can leave some pairs already stored.
 */
using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Trazalia.Server.Wire;

/// <summary>
/// Parses a small urlencoded body held in memory into the same fields the framework's form reader
/// gives (keys in any case, repeated keys kept in order, '+' as a blank, %-escapes as UTF-8),
/// with the same limits. Where a text mixes raw bytes above ASCII with %-escapes, or its escapes
/// are not valid UTF-8, the framework's decoder has rules of its own: such a body is left to it.
/// </summary>
internal static class UrlEncodedForm
{
    public enum Outcome
    {
        Parsed,
        OverLimit,
        Undecided,
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Outcome Parse(ReadOnlySpan<byte> body, FormOptions limits, out Dictionary<string, StringValues> fields)
    {
        fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var count = 0;
        while (body.Length > 0)
        {
            var ampersand = body.IndexOf((byte)'&');
            var pair = ampersand < 0 ? body : body[..ampersand];
            body = ampersand < 0 ? [] : body[(ampersand + 1)..];
            var equals = pair.IndexOf((byte)'=');
            var key = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? [] : pair[(equals + 1)..];
            // Lengths are checked on the raw bytes, before decoding, so "%41" counts as three
            // towards the limit.
            if (key.Length > limits.KeyLengthLimit)
            {
                return Outcome.OverLimit;
            }

            if (value.Length > limits.ValueLengthLimit)
            {
                return Outcome.OverLimit;
            }

            if (!TryDecode(key, out var name) || !TryDecode(value, out var text))
            {
                return Outcome.Undecided;
            }

            // The dictionary ignores case, so "a=1&A=2" gives one entry holding "1" then "2".
            fields[name] = fields.TryGetValue(name, out var earlier) ? StringValues.Concat(earlier, text) : new StringValues(text);
            // Counts pairs, not distinct keys: with a limit of 64, the 65th pair is refused even
            // if it repeats a key.
            if (++count > limits.ValueCountLimit)
            {
                return Outcome.OverLimit;
            }
        }

        return Outcome.Parsed;
    }

    private static bool TryDecode(ReadOnlySpan<byte> raw, out string text)
    {
        var escaped = raw.IndexOfAny((byte)'+', (byte)'%') >= 0;
        if (!escaped)
        {
            text = Encoding.UTF8.GetString(raw);
            return true;
        }

        text = "";
        if (raw.Contains((byte)'%') && !Ascii.IsValid(raw))
        {
            return false;
        }

        // Decoding never lengthens the text, as an escape turns three bytes into one, so
        // raw.Length is room enough; up to 256 bytes stay on the stack.
        var rented = raw.Length > 256 ? ArrayPool<byte>.Shared.Rent(raw.Length) : null;
        try
        {
            var decoded = rented is null ? stackalloc byte[raw.Length] : rented.AsSpan(0, raw.Length);
            var length = 0;
            var wide = false;
            for (var i = 0; i < raw.Length; i++)
            {
                var b = raw[i];
                if (b == '+')
                {
                    b = (byte)' ';
                }
                else if (b == '%' && i + 2 < raw.Length && IsHex(raw[i + 1]) && IsHex(raw[i + 2]))
                {
                    // "%C3" gives (12 << 4) | 3 = 195. An incomplete or non-hex escape fails the
                    // test above and keeps its '%' as plain text.
                    b = (byte)((HexValue(raw[i + 1]) << 4) | HexValue(raw[i + 2]));
                    wide |= b >= 0x80;
                    i += 2;
                }

                decoded[length++] = b;
            }

            // Without an escape of 0x80 or more there is nothing for the strict decoder to judge;
            // raw bytes above ASCII, possible here beside '+', are decoded leniently as in the
            // unescaped case.
            if (!wide)
            {
                text = Encoding.UTF8.GetString(decoded[..length]);
                return true;
            }

            try
            {
                text = Strict.GetString(decoded[..length]);
                return true;
            }
            catch (DecoderFallbackException)
            {
                return false;
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);

    /// <summary>
    /// Expects a digit IsHex accepted; setting bit 0x20 lowers the case, so 'A' and 'a' both give
    /// 10.
    /// </summary>
    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}

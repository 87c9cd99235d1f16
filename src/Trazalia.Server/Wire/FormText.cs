using Microsoft.Extensions.Primitives;

namespace Trazalia.Server.Wire;

/// <summary>
/// What a text from a form or a query may hold. Control characters other than tab and line breaks
/// are refused outright (no field needs them, and some databases refuse NUL); tabs and line
/// breaks, which a paste can bring, become blanks, so a stored name can never start a new line in
/// a notice.
/// </summary>
internal static class FormText
{
    public static bool IsAllowed(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c) && !IsLineOrTab(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when no key or value of the form or query holds a refused character.</summary>
    public static bool IsClean(IEnumerable<KeyValuePair<string, StringValues>> fields)
    {
        foreach (var (key, values) in fields)
        {
            if (!IsAllowed(key))
            {
                return false;
            }

            foreach (var value in values)
            {
                if (value is not null && !IsAllowed(value))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The text with tabs and line breaks as blanks.</summary>
    public static string Clean(string text) =>
        text.AsSpan().IndexOfAny(Breaks) < 0 ? text : string.Create(text.Length, text, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                span[i] = Breaks.Contains(source[i]) ? ' ' : source[i];
            }
        });

    private static bool IsLineOrTab(char c) => c is '\t' or '\n' or '\r';

    private static readonly System.Buffers.SearchValues<char> Breaks = System.Buffers.SearchValues.Create("\t\n\r\u0085\u2028\u2029");
}

/*
 * Holds the hand-written form parser to the results of ASP.NET Core's FormPipeReader. Each body is
 * encoded as UTF-8 and goes two ways, through FormInput.ParseAsync and through FrameworkAsync, and
 * Flatten turns both results into one string, or null for a refused body, so a plain equality
 * covers keys, order, values and refusals. The fixed bodies must also be parsed by UrlEncodedForm
 * itself, while the limit and random bodies are judged only by the final answer.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Tests.Wire;

public sealed class UrlEncodedFormTests
{
    /// <summary>Bodies the hand parser must read itself, each giving what the framework's reader gives.</summary>
    [Theory]
    [InlineData("accion=listacircuitos")]
    [InlineData("accion=login&user=12345678Z&password=a%2Bb+c%25")]
    [InlineData("nombre=Jos%C3%A9+Mar%C3%ADa&pob=%E6%9D%B1%E4%BA%AC&emoji=%F0%9F%8F%8D")]
    [InlineData("a=1&A=2&a=3")]
    [InlineData("a=&=b&&c")]
    [InlineData("solo&b=c&x")]
    [InlineData("a=%zz%4&b=%%41&c=%")]
    [InlineData("a=%00&b=x%0D%0Ay")]
    [InlineData("a=1&&b=2&")]
    [InlineData("raw=Jos\u00e9&plus=Jos\u00e9+x")]
    public async Task SameFieldsAsTheFrameworksReader(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // Without this check a body the hand parser declined could still pass below, as only the
        // final fields are compared there.
        Assert.Equal(UrlEncodedForm.Outcome.Parsed, UrlEncodedForm.Parse(bytes, FormInput.Limits, out _));
        Assert.Equal(await FrameworkAsync(bytes), Flatten(await FormInput.ParseAsync(bytes)));
    }

    [Fact]
    public async Task LimitsAndUndecidedTextsAnswerAsTheFrameworksReader()
    {
        var limits = FormInput.Limits;
        // Each limit is tried exactly at its value and one past it, where an off-by-one would
        // show. The last body holds escapes that are not valid UTF-8, such as a lone lead byte
        // (%C3) and a sequence cut short (%E2%82%41).
        var cases = new[]
        {
            Pairs(limits.ValueCountLimit), Pairs(limits.ValueCountLimit + 1),
            new string('k', limits.KeyLengthLimit) + "=v", new string('k', limits.KeyLengthLimit + 1) + "=v",
            new string('k', limits.KeyLengthLimit + 1),
            "v=" + new string('x', limits.ValueLengthLimit), "v=" + new string('x', limits.ValueLengthLimit + 1),
            "bad=%C3&mixed=%C3\u00a9&short=%E2%82%41&surrogate=%ED%A0%80&overlong=%C0%AF",
        };
        foreach (var body in cases)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            Assert.Equal(await FrameworkAsync(bytes), Flatten(await FormInput.ParseAsync(bytes)));
        }

        // The fixed seed repeats the same bodies on each run, so a failure can be reproduced.
        var random = new Random(13);
        // Few characters, so that escapes such as %2B or %C3%A9, broken escapes and repeated keys
        // come up often in bodies of 1 to 23 characters.
        const string alphabet = "ab=&+%2BC3A9éZ\0 ";
        for (var i = 0; i < 3000; i++)
        {
            var body = new string([.. Enumerable.Range(0, random.Next(1, 24)).Select(_ => alphabet[random.Next(alphabet.Length)])]);
            var bytes = Encoding.UTF8.GetBytes(body);
            // Uses Assert.True so that the failure message is the body itself.
            Assert.True(await FrameworkAsync(bytes) == Flatten(await FormInput.ParseAsync(bytes)), body);
        }
    }

    /// <summary>
    /// Pairs(2) gives "k0=v&amp;k1=v"; the keys are distinct, so the count of keys and of values is
    /// the same.
    /// </summary>
    private static string Pairs(int count) => string.Join('&', Enumerable.Range(0, count).Select(i => $"k{i}=v"));

    /// <summary>The framework's reader decodes in place, so it is given a copy.</summary>
    private static async Task<string?> FrameworkAsync(byte[] body)
    {
        var limits = FormInput.Limits;
        var reader = new FormPipeReader(PipeReader.Create(new ReadOnlySequence<byte>(body.ToArray())))
        {
            ValueCountLimit = limits.ValueCountLimit,
            KeyLengthLimit = limits.KeyLengthLimit,
            ValueLengthLimit = limits.ValueLengthLimit,
        };
        try
        {
            var fields = await reader.ReadFormAsync();
            // Fields that FormText.IsClean rejects become null, the same result as a body the
            // reader refuses.
            return FormText.IsClean(fields) ? Flatten(fields) : null;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // Only the reader's refusals of a body become null; another exception still fails the
            // test.
            return null;
        }
    }

    /// <summary>Keys in the order first seen, with their case, and every value in order.</summary>
    private static string? Flatten(Dictionary<string, StringValues>? fields) =>
        fields is null ? null : string.Join("|", fields.Select(f => f.Key + "=>" + string.Join("\u241e", f.Value.ToArray())))
            + (fields.Comparer == StringComparer.OrdinalIgnoreCase ? "" : " (case-sensitive keys)");
}

/*
 * Reads UTF-8 JSON into a small tree of typed values, each stamped with a 1-based line. Parse
 * strips a byte order mark, indexes the line starts, then lets ReadValue recurse over one
 * forward-only reader, turning token offsets into lines as it goes. Syntax errors and repeated
 * keys both surface as TemplateException. Callers match on the nested record types and use
 * Describe to word what they found instead of what they wanted.
 */
using System.Text;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// A JSON value that remembers the line it starts on, so that a template's errors can point at the
/// line to fix. Objects keep their keys in file order and refuse a repeated key.
/// </summary>
internal abstract record TemplateJson(int Line)
{
    /// <summary>
    /// Comments and trailing commas are accepted. Nesting beyond the depth limit is a
    /// JsonException, which also bounds the recursion of ReadValue.
    /// </summary>
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>Parses a whole document; a syntax error is a <see cref="TemplateException"/> at its line.</summary>
    public static TemplateJson Parse(ReadOnlySpan<byte> utf8)
    {
        // The reader does not accept a byte order mark as JSON. Removing it cannot shift line
        // numbers, as it holds no line break.
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8.StartsWith(bom))
        {
            utf8 = utf8[3..];
        }

        // Built from the same trimmed span as the reader, so that token offsets and line starts
        // count from the same byte.
        var lines = new LineIndex(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                throw new TemplateException(1, "The template is empty.");
            }

            var value = ReadValue(ref reader, lines);
            if (reader.Read())
            {
                throw new TemplateException(lines.LineOf(reader.TokenStartIndex), "Only one JSON value may stand in a template file.");
            }

            return value;
        }
        catch (JsonException e)
        {
            throw new TemplateException((int)(e.LineNumber ?? 0) + 1, "Not valid JSON: " + FirstSentence(e.Message));
        }
    }

    public abstract string Describe();

    private static TemplateJson ReadValue(ref Utf8JsonReader reader, LineIndex lines)
    {
        // Taken before descending, because the reader moves on with the children and a list's last
        // token may be many lines below its first.
        var line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<Member>();
                // Stops at the closing brace; broken input throws from Read instead of ending the
                // loop.
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var keyLine = lines.LineOf(reader.TokenStartIndex);
                    var key = reader.GetString()!;
                    if (members.Exists(m => m.Key == key))
                    {
                        throw new TemplateException(keyLine, "The key \"" + key + "\" appears twice in this object.");
                    }

                    // Steps from the key to the first token of its value, where ReadValue expects
                    // the reader to stand.
                    reader.Read();
                    members.Add(new Member(key, keyLine, ReadValue(ref reader, lines)));
                }

                return new ObjectValue(line, members);
            case JsonTokenType.StartArray:
                var items = new List<TemplateJson>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(ReadValue(ref reader, lines));
                }

                return new ArrayValue(line, items);
            case JsonTokenType.String:
                return new StringValue(line, reader.GetString()!);
            case JsonTokenType.Number:
                // Keeps the raw digits, so "1.0" and "1" stay distinct and no precision is lost
                // before the target type is known.
                return new NumberValue(line, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new BoolValue(line, reader.GetBoolean());
            default:
                return new NullValue(line);
        }
    }

    private static string FirstSentence(string message)
    {
        // Cuts the message at this marker; a message without it is returned whole.
        var end = message.IndexOf(" Path:", StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }

    /// <summary>
    /// Line is that of the key, which differs from Value.Line when the value starts on a later
    /// line.
    /// </summary>
    internal sealed record Member(string Key, int Line, TemplateJson Value);

    internal sealed record ObjectValue(int Line, IReadOnlyList<Member> Members) : TemplateJson(Line)
    {
        public Member? Find(string key) => Members.FirstOrDefault(m => m.Key == key);

        public override string Describe() => "an object";
    }

    internal sealed record ArrayValue(int Line, IReadOnlyList<TemplateJson> Items) : TemplateJson(Line)
    {
        public override string Describe() => "a list";
    }

    internal sealed record StringValue(int Line, string Value) : TemplateJson(Line)
    {
        public override string Describe() => "the text \"" + Value + "\"";
    }

    /// <summary>A number as written, converted only once the type it is for is known.</summary>
    internal sealed record NumberValue(int Line, string Text) : TemplateJson(Line)
    {
        public override string Describe() => "the number " + Text;
    }

    internal sealed record BoolValue(int Line, bool Value) : TemplateJson(Line)
    {
        public override string Describe() => Value ? "true" : "false";
    }

    internal sealed record NullValue(int Line) : TemplateJson(Line)
    {
        public override string Describe() => "null";
    }

    /// <summary>Byte offsets of line starts, to turn a token's offset into its line.</summary>
    private sealed class LineIndex
    {
        private readonly List<long> _starts = [0];

        public LineIndex(ReadOnlySpan<byte> utf8)
        {
            for (var i = 0; i < utf8.Length; i++)
            {
                // Counting line feeds alone handles both "\n" and "\r\n" endings.
                if (utf8[i] == (byte)'\n')
                {
                    _starts.Add(i + 1);
                }
            }
        }

        public int LineOf(long offset)
        {
            var index = _starts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}

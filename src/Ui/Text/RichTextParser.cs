/*
 * Parses bracketed markup in two passes over the source before any text is built. Parse has
 * Tokenize collect well-formed tags in source order, and Match then writes each pair's list
 * indexes into Partner. Only after that does Parse walk text and tags together, appending plain
 * characters and cutting a run wherever the style changes or an image appears. Tags carry offsets
 * into the source, so that same source must be passed to every step. Arguments are validated while
 * tokenizing, which lets the later conversions parse without checks of their own.
 */
using System.Globalization;
using System.Text;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// Turns markup into styled runs. Tags: <c>[color=#RRGGBB]</c> (or <c>#RRGGBBAA</c>) … <c>[/color]</c>,
/// <c>[size=N]</c> … <c>[/size]</c>, <c>[b]</c>, <c>[i]</c>, <c>[u]</c>, <c>[url=href]</c> … <c>[/url]</c>
/// and <c>[img]name[/img]</c>. Tags nest; a tag that is unknown, malformed, or has no partner is shown
/// as the text it is. <c>[[</c> stands for a literal <c>[</c>. Parsing never throws.
/// </summary>
public static class RichTextParser
{
    /// <summary>The character that stands for an inline image in <see cref="RichText.Text"/>.</summary>
    public const char ImageCharacter = '\uFFFC';

    /// <summary>
    /// The value 255 must stay undeclared here, because TryKind uses it to signal an unknown name.
    /// </summary>
    private enum TagKind : byte
    {
        Color,
        Size,
        Bold,
        Italic,
        Underline,
        Url,
        Image,
    }

    /// <summary>Parses <paramref name="markup"/>, styling untagged text with <paramref name="baseStyle"/>.</summary>
    public static RichText Parse(string? markup, TextStyle baseStyle)
    {
        if (string.IsNullOrEmpty(markup))
        {
            return new RichText(string.Empty, []);
        }

        var source = markup.AsSpan();
        var tags = new List<Tag>();
        Tokenize(source, tags);
        Match(tags);

        var text = new StringBuilder(markup.Length);
        var runs = new List<TextRun>();
        var styles = new Stack<TextStyle>();
        var style = baseStyle;
        var runStart = 0;
        var position = 0;
        var tagIndex = 0;

        // Ends the current run at the end of the built text. It must be called before the style
        // changes, since the run gets the style passed in. The length check avoids empty runs, as
        // between the two tags of "[b][i]".
        void Flush(TextStyle current)
        {
            if (text.Length > runStart)
            {
                runs.Add(new TextRun(runStart, text.Length - runStart, current));
            }

            runStart = text.Length;
        }

        while (position < source.Length)
        {
            // The next tag's start bounds the plain stretch; with no tags left, the stretch
            // reaches the end of the source.
            var next = tagIndex < tags.Count ? tags[tagIndex].Start : source.Length;
            if (position < next)
            {
                AppendText(source[position..next], text);
                position = next;
                continue;
            }

            var tag = tags[tagIndex++];
            if (tag.Partner < 0)
            {
                // The tag goes in verbatim and without a flush, so it joins the surrounding run in
                // the current style.
                text.Append(source.Slice(tag.Start, tag.Length));
                position = tag.Start + tag.Length;
                continue;
            }

            if (tag.Kind == TagKind.Image)
            {
                // An image tag is matched with its closing tag; the name between them becomes the image.
                var close = tags[tag.Partner];
                var name = source[(tag.Start + tag.Length)..close.Start].Trim().ToString();
                // Flushing first also moves runStart to where the image character lands, so the
                // image run covers exactly that one character.
                Flush(style);
                text.Append(ImageCharacter);
                runs.Add(new TextRun(runStart, 1, style, name));
                runStart = text.Length;
                position = close.Start + close.Length;
                // Jumps past the closing tag and any tags in the name, whose starts now lie behind
                // position.
                tagIndex = tag.Partner + 1;
                continue;
            }

            Flush(style);
            if (tag.IsClose)
            {
                // The stack cannot be empty here: Match leaves only properly nested pairs, so each
                // paired closing tag follows the push made by its opening tag.
                style = styles.Pop();
            }
            else
            {
                styles.Push(style);
                style = Apply(style, tag, source);
            }

            position = tag.Start + tag.Length;
        }

        Flush(style);
        return new RichText(text.ToString(), [.. runs]);
    }

    /// <summary>
    /// Copies text while turning each "[[" into "[". For "a[[b" the match is at 1: "a[" is
    /// appended, and the scan resumes at "b", after the second bracket. Pairs are taken left to
    /// right, as in Tokenize, so both agree on which brackets are escaped.
    /// </summary>
    private static void AppendText(ReadOnlySpan<char> span, StringBuilder text)
    {
        // "[[" is an escaped bracket; the tokenizer already skipped it as a tag.
        while (true)
        {
            var escape = span.IndexOf("[[", StringComparison.Ordinal);
            if (escape < 0)
            {
                text.Append(span);
                return;
            }

            text.Append(span[..(escape + 1)]);
            span = span[(escape + 2)..];
        }
    }

    /// <summary>
    /// Changes one property and keeps the rest, so nested tags combine and an inner size replaces
    /// the outer one. The parse calls rely on IsValidArgument having accepted the same characters
    /// with the same number style and culture.
    /// </summary>
    private static TextStyle Apply(TextStyle style, Tag tag, ReadOnlySpan<char> source)
    {
        var argument = source.Slice(tag.ArgumentStart, tag.ArgumentLength);
        return tag.Kind switch
        {
            TagKind.Color => style with { Color = ParseColor(argument) },
            TagKind.Size => style with { Size = float.Parse(argument, NumberStyles.Float, CultureInfo.InvariantCulture) },
            TagKind.Bold => style with { Bold = true },
            TagKind.Italic => style with { Italic = true },
            TagKind.Underline => style with { Underline = true },
            TagKind.Url => style with { Link = argument.ToString() },
            _ => style,
        };
    }

    /// <summary>
    /// Scans left to right, adding tags in ascending, non-overlapping order, which Parse depends
    /// on.
    /// </summary>
    private static void Tokenize(ReadOnlySpan<char> source, List<Tag> tags)
    {
        var i = 0;
        while (i < source.Length)
        {
            var open = source[i..].IndexOf('[');
            if (open < 0)
            {
                return;
            }

            open += i;
            if (open + 1 < source.Length && source[open + 1] == '[')
            {
                i = open + 2;
                continue;
            }

            var close = source[(open + 1)..].IndexOfAny('[', ']');
            if (close < 0)
            {
                return;
            }

            close += open + 1;
            if (source[close] == '[')
            {
                // A tag cannot contain "[", so scanning restarts at the later bracket. In "[a[b]"
                // the "[a" stays text and "[b]" is still found.
                i = close;
                continue;
            }

            if (TryReadTag(source, open, close, out var tag))
            {
                tags.Add(tag);
            }

            i = close + 1;
        }
    }

    private static bool TryReadTag(ReadOnlySpan<char> source, int open, int close, out Tag tag)
    {
        tag = default;
        var body = source[(open + 1)..close];
        var isClose = body.Length > 0 && body[0] == '/';
        if (isClose)
        {
            body = body[1..];
        }

        var equals = body.IndexOf('=');
        var name = equals < 0 ? body : body[..equals];
        if (!TryKind(name, out var kind))
        {
            return false;
        }

        // Without "=", equals is -1 and this is simply the start of the body, with length 0. For
        // "[color=#FF0000]" at 0, equals is 5, so the argument starts at 7 and is 7 characters
        // long.
        var argumentStart = open + 1 + (isClose ? 1 : 0) + equals + 1;
        var argument = equals < 0 ? [] : body[(equals + 1)..];
        var needsArgument = kind is TagKind.Color or TagKind.Size or TagKind.Url;
        // A closing tag may not have "=". An opening tag must have one exactly when its kind takes
        // an argument, so "[b=1]" and "[color]" are both rejected.
        if (isClose ? equals >= 0 : needsArgument != (equals >= 0) || (needsArgument && !IsValidArgument(kind, argument)))
        {
            return false;
        }

        tag = new Tag(open, close - open + 1, kind, isClose, argumentStart, argument.Length);
        return true;
    }

    /// <summary>
    /// Names match exactly, including case and spaces, so "[B]" remains text.
    /// </summary>
    private static bool TryKind(ReadOnlySpan<char> name, out TagKind kind)
    {
        kind = name switch
        {
            "color" => TagKind.Color,
            "size" => TagKind.Size,
            "b" => TagKind.Bold,
            "i" => TagKind.Italic,
            "u" => TagKind.Underline,
            "url" => TagKind.Url,
            "img" => TagKind.Image,
            _ => (TagKind)255,
        };
        return kind != (TagKind)255;
    }

    /// <summary>
    /// Must accept nothing that Apply cannot convert. The size range also rejects NaN, for which
    /// both comparisons are false.
    /// </summary>
    private static bool IsValidArgument(TagKind kind, ReadOnlySpan<char> argument) => kind switch
    {
        TagKind.Color => argument.Length is 7 or 9 && argument[0] == '#' && IsHex(argument[1..]),
        TagKind.Size => float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && size <= 1000,
        TagKind.Url => argument.Length > 0,
        _ => true,
    };

    /// <summary>
    /// Stricter than the hex number style used in ParseColor, which would also allow surrounding
    /// white space.
    /// </summary>
    private static bool IsHex(ReadOnlySpan<char> digits)
    {
        foreach (var c in digits)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Expects an argument that passed IsValidArgument. The length decides where red sits:
    /// "#FF8000" gives 255, 128, 0, while "#FF800040" gives the same three from one byte higher,
    /// plus alpha 64.
    /// </summary>
    private static Rgba32 ParseColor(ReadOnlySpan<char> argument)
    {
        var value = uint.Parse(argument[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return argument.Length == 7
            ? new Rgba32((byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Rgba32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>Pairs each closing tag with the nearest open tag of its kind; whatever stays unpaired is text.</summary>
    private static void Match(List<Tag> tags)
    {
        // Holds indexes into tags for opening tags still waiting for a partner, innermost last.
        var open = new List<int>();
        for (var i = 0; i < tags.Count; i++)
        {
            var tag = tags[i];
            if (!tag.IsClose)
            {
                open.Add(i);
                continue;
            }

            var partner = -1;
            for (var j = open.Count - 1; j >= 0; j--)
            {
                if (tags[open[j]].Kind == tag.Kind)
                {
                    partner = j;
                    break;
                }
            }

            if (partner < 0)
            {
                continue;
            }

            // Tags opened inside the pair and never closed stay text, so styles always nest.
            var openIndex = open[partner];
            // Dropping the inner entries too prevents crossing pairs: in "[b][i]x[/b]y[/i]" the
            // bold tags pair, and both italic tags stay text.
            open.RemoveRange(partner, open.Count - partner);
            tags[openIndex] = tags[openIndex] with { Partner = i };
            tags[i] = tag with { Partner = openIndex };

            if (tag.Kind == TagKind.Image)
            {
                // Nothing inside an image tag is markup.
                for (var k = openIndex + 1; k < i; k++)
                {
                    tags[k] = tags[k] with { Partner = -1 };
                }
            }
        }
    }

    /// <summary>
    /// Start, Length and ArgumentStart count characters in the source, whereas Partner is an index
    /// into the tag list, with -1 meaning unpaired.
    /// </summary>
    private readonly record struct Tag(int Start, int Length, TagKind Kind, bool IsClose, int ArgumentStart, int ArgumentLength, int Partner = -1);
}

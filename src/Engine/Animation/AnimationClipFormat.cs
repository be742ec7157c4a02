/*
 * Turns a clip into a compact byte file and back. Write lays the fields out in a memory stream and
 * has FormatBody.Seal finish the file; Read has FormatBody.Open deliver the body, which ReadBody
 * walks field by field. No field in the body carries a tag, so Write and ReadBody must keep the
 * same fields, widths and order, and a change to one needs the same change in the other. A value
 * that a shared check refuses with ArgumentException reaches the caller of Read as
 * InvalidDataException.
 */
namespace Lantern.Engine;

/// <summary>
/// The packed clip file (<c>docs/animation-format.md</c>): a header with magic, version, the body's length
/// and its SHA-256, then the body. Numbers are little-endian, floats IEEE 754 single, texts a 16-bit byte
/// count and UTF-8. Reading checks every bound and value; damaged bytes are an error, never a clip.
/// </summary>
internal static class AnimationClipFormat
{
    /// <summary>
    /// Write seals with this number and Read opens with it. A new body layout needs a new number,
    /// or files of the old layout would be read by the wrong one.
    /// </summary>
    public const ushort Version = 1;

    /// <summary>Magic, version, reserved, body length, body digest.</summary>
    public const int HeaderLength = FormatBody.HeaderLength;

    /// <summary>The smallest a key takes: four floats and its tangent mode.</summary>
    private const int KeyLength = (4 * 4) + 1;

    public static ReadOnlySpan<byte> Magic => "LNTA"u8;

    public static byte[] Write(AnimationClipData clip)
    {
        using var body = new MemoryStream();
        // Disposing the writer flushes it into the stream before Seal takes the bytes; leaveOpen
        // keeps the stream usable after that.
        using (var writer = new BinaryWriter(body, FormatBody.StrictUtf8, leaveOpen: true))
        {
            FormatBody.WriteText(writer, clip.Name);
            // The float follows the flag even for a clip without a length, as 0 behind a flag of
            // 0, so both cases take five bytes.
            writer.Write((byte)(clip.Length is null ? 0 : 1));
            writer.Write(clip.Length ?? 0f);
            writer.Write((byte)clip.WrapMode);
            writer.Write(clip.FrameRate);
            writer.Write((uint)clip.Curves.Count);
            foreach (var (path, property, curve) in clip.Curves)
            {
                FormatBody.WriteText(writer, path);
                FormatBody.WriteText(writer, property);
                writer.Write((uint)curve.Length);
                foreach (var key in curve.Keys)
                {
                    writer.Write(key.Time);
                    writer.Write(key.Value);
                    writer.Write(key.InTangent);
                    writer.Write(key.OutTangent);
                    writer.Write((byte)key.TangentMode);
                }
            }

            writer.Write((uint)clip.SpriteFrames.Count);
            foreach (var frame in clip.SpriteFrames)
            {
                FormatBody.WriteText(writer, frame);
            }

            writer.Write((uint)clip.Events.Count);
            foreach (var (time, function, text, number) in clip.Events)
            {
                writer.Write(time);
                FormatBody.WriteText(writer, function);
                FormatBody.WriteText(writer, text);
                writer.Write(number);
            }
        }

        return FormatBody.Seal(Magic, Version, body);
    }

    /// <exception cref="InvalidDataException">The bytes are not a whole, undamaged clip file of this version; the message says what is wrong.</exception>
    public static AnimationClipData Read(ReadOnlySpan<byte> data)
    {
        var body = FormatBody.Open(data, Magic, Version, "a clip file", "this engine");
        // Checks such as AnimationChecks.Time throw ArgumentException for a bad value; this turns
        // it into the one exception type that Read documents.
        try
        {
            return ReadBody(new FormatReader(body));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static AnimationClipData ReadBody(FormatReader reader)
    {
        var name = reader.Text("the clip's name");
        var hasLength = reader.Byte("the length flag");
        var length = reader.Float("the length");
        if (hasLength > 1)
        {
            throw new InvalidDataException("the length flag is " + hasLength + ", not 0 or 1");
        }

        // With the flag at 0 the float was read only to move past it: it goes unchecked, and the
        // clip gets a null length.
        if (hasLength == 1)
        {
            AnimationChecks.Time(length, "The clip's length");
        }

        var wrap = (WrapMode)reader.Byte("the wrap mode");
        // A cast accepts a number without a matching member, so this test is what keeps an unknown
        // mode out of the clip.
        if (!Enum.IsDefined(wrap))
        {
            throw new InvalidDataException("the wrap mode " + (int)wrap + " is not one this engine knows");
        }

        var frameRate = reader.Float("the frame rate");
        // The finite test is needed beside the comparison, because NaN <= 0 is false and would
        // pass.
        if (!float.IsFinite(frameRate) || frameRate <= 0f)
        {
            throw new InvalidDataException("the frame rate " + AnimationChecks.Format(frameRate) + " is not a finite number above 0");
        }

        // A curve takes at least 8 bytes: two empty texts with a 16-bit count each, and a 32-bit
        // key count.
        var curveCount = reader.Count("the curve count", 2 + 2 + 4);
        var curves = new List<AnimationCurveBinding>(curveCount);
        for (var i = 0; i < curveCount; i++)
        {
            var path = reader.Text("the path of curve " + i);
            var property = reader.Text("the property of curve " + i);
            if (property.Length == 0)
            {
                throw new InvalidDataException("curve " + i + " names no property");
            }

            var keyCount = reader.Count("the key count of curve " + i, KeyLength);
            var keys = new Keyframe[keyCount];
            for (var k = 0; k < keyCount; k++)
            {
                // Arguments are evaluated left to right, so their order here is the order in which
                // a key's 17 bytes are read.
                keys[k] = new Keyframe(reader.Float("a key time"), reader.Float("a key value"), reader.Float("an in tangent"), reader.Float("an out tangent"),
                    (TangentMode)reader.Byte("a tangent mode"));
            }

            // The curve's constructor sorts the keys and refuses shared times, numbers that are
            // not finite and unknown tangent modes. Catching here as well as in Read lets the
            // message say which curve it was.
            try
            {
                curves.Add(new AnimationCurveBinding(path, property, new AnimationCurve(keys)));
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException("curve " + i + " (" + property + " of '" + path + "'): " + e.Message, e);
            }
        }

        var frameCount = reader.Count("the sprite frame count", 2);
        var frames = new string[frameCount];
        for (var i = 0; i < frameCount; i++)
        {
            frames[i] = reader.Text("sprite frame " + i);
        }

        // An event takes at least 12 bytes: its time, two empty texts and the integer.
        var eventCount = reader.Count("the event count", 4 + 2 + 2 + 4);
        var events = new List<(float, string, string, int)>(eventCount);
        for (var i = 0; i < eventCount; i++)
        {
            var time = AnimationChecks.Time(reader.Float("an event time"), "The time of event " + i);
            events.Add((time, reader.Text("the function of event " + i), reader.Text("the text parameter of event " + i), reader.Int("the integer parameter of event " + i)));
        }

        // The counts must use up the whole body; leftover bytes mean that they and the content
        // disagree.
        if (!reader.AtEnd)
        {
            throw new InvalidDataException("bytes follow the last event");
        }

        return new AnimationClipData(name, hasLength == 1 ? length : null, wrap, frameRate, curves, frames, events);
    }

}

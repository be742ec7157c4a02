/*
 * Covers animation clip files from JSON source to loaded clip: AnimationClipSource parses the
 * text, AnimationClipFormat writes the bytes, and Resources or an AssetBundle reads them back. One
 * sample source, WalkSource, goes through each loading path and is checked by the shared
 * AssertIsWalk. The remaining tests write a clip built in code, damage packed bytes in different
 * ways, and feed the parser bad source. Damage and bad source must both raise InvalidDataException
 * with a message that says where and why.
 */
using System.Text;
using Lantern.Engine.Tests.Resources;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Animation;

public sealed class AnimationClipFileTests : IDisposable
{
    /// <summary>
    /// Uses the source format's looser parts on purpose: a comment, trailing commas, and keys
    /// written as a pair, as five items or as an object. The events are listed out of time order
    /// and the second sprite name is empty. AssertIsWalk depends on each of these details, so the
    /// two must change together.
    /// </summary>
    private const string WalkSource = """
        {
          // a walk cycle
          "name": "Walk",
          "length": 2,
          "wrapMode": "PingPong",
          "frameRate": 30,
          "spriteFrames": ["Sprites/step", ""],
          "curves": [
            { "path": "Legs/Left", "property": "localPosition.y", "tangent": "Cubic",
              "keys": [[0, 0], [1, 0.5, 0.25, -0.25, "Step"], { "time": 2, "value": 1 }] },
            { "property": "spriteFrame", "tangent": "Step", "keys": [[0, 0], [1, 1]] },
          ],
          "events": [ { "time": 1.5, "function": "Footstep", "parameter": "left", "intParameter": -3 }, { "time": 0.5, "function": "Breathe" } ]
        }
        """;

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static byte[] Packed(string source, string name = "walk") =>
        AnimationClipFormat.Write(AnimationClipSource.Parse(Encoding.UTF8.GetBytes(source), name));

    /// <summary>
    /// Checks what every loading path must keep. The first sprite is left out, because whether it
    /// resolves depends on where the clip was loaded from.
    /// </summary>
    private static void AssertIsWalk(AnimationClip? clip)
    {
        Assert.NotNull(clip);
        Assert.Equal("Walk", clip.Name);
        Assert.Equal(2f, clip.Length);
        Assert.True(clip.HasExplicitLength);
        Assert.Equal(WrapMode.PingPong, clip.WrapMode);
        Assert.Equal(30f, clip.FrameRate);
        var legs = Assert.Single(clip.Curves, c => c.Property == AnimationProperty.LocalPositionY);
        Assert.Equal("Legs/Left", legs.Path);
        // Keys without a mode of their own take the curve's Cubic, while the middle key's fifth
        // item overrides it with Step. Tangents that are not given become 0.
        Assert.Equal(
            [new Keyframe(0f, 0f, 0f, 0f, TangentMode.Cubic), new Keyframe(1f, 0.5f, 0.25f, -0.25f, TangentMode.Step), new Keyframe(2f, 1f, 0f, 0f, TangentMode.Cubic)],
            legs.Curve.Keys);
        // Events come out sorted by time although the source lists 1.5 before 0.5, and parameters
        // left out become an empty string and 0.
        Assert.Equal([(0.5f, "Breathe", "", 0), (1.5f, "Footstep", "left", -3)], clip.Events.Select(e => (e.Time, e.FunctionName, e.StringParameter, e.IntParameter)));
        Assert.Equal(2, clip.SpriteFrames.Count);
        // An empty sprite name keeps its slot as null, so the indexes used by the spriteFrame
        // curve do not shift.
        Assert.Null(clip.SpriteFrames[1]);
    }

    /// <summary>
    /// The sprite has to be in place along with the clip, since loading the clip also resolves its
    /// sprite names.
    /// </summary>
    [Fact]
    public void PackedSource_LoadsFromResources_SyncAndAsync_WithItsSpriteFrames()
    {
        ResourceFixture.Write("Sprites/step.png", ResourceFixture.Png(ResourceFixture.QuadrantPixels, 2, 2));
        ResourceFixture.Write("Anims/walk.anim", Packed(WalkSource));

        var clip = Engine.Resources.Load<AnimationClip>("Anims/walk");
        AssertIsWalk(clip);
        // The clip must share the texture that Resources hands out for that path, not hold a
        // second copy.
        Assert.Same(Engine.Resources.Load<Texture2D>("Sprites/step"), clip!.SpriteFrames[0]);
        // Unloaded so that the async path does not begin with this clip still loaded.
        Engine.Resources.Unload(clip);

        var request = Engine.Resources.LoadAsync<AnimationClip>("Anims/walk");
        _host.Run(request.Task);
        AssertIsWalk(request.Asset as AnimationClip);
    }

    /// <summary>
    /// The bundle holds no sprite, so the clip still loads but a warning names 'Sprites/step'.
    /// Asking for the same name as a TextAsset gives null, so a clip is not offered as plain text.
    /// </summary>
    [Fact]
    public void PackedSource_LoadsFromABundle()
    {
        var bundle = AssetBundle.LoadFromMemory(AssetBundleBuilder.Build("anims", [new BundleAsset("anims/walk.anim", "walk.anim", Packed(WalkSource))]))!;

        var clip = bundle.LoadAsset<AnimationClip>("walk");

        AssertIsWalk(clip);
        Assert.Null(bundle.LoadAsset<TextAsset>("walk"));
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("'Sprites/step'", StringComparison.Ordinal));
    }

    /// <summary>
    /// No length was set, so the file must record that fact and not a number. The loaded clip works
    /// out 1 second again from its last key at time 1.
    /// </summary>
    [Fact]
    public void ClipMadeInCode_WrittenAndReadBack_IsTheSame()
    {
        var clip = new AnimationClip("spin") { WrapMode = WrapMode.Loop };
        clip.SetCurve("", AnimationProperty.LocalEulerAnglesZ, AnimationCurve.Linear(0f, 0f, 1f, 360f));
        clip.AddEvent(1f, "Lap", "1");
        ResourceFixture.Write("spin.anim", AnimationClipFormat.Write(AnimationClipData.From(clip)));

        var loaded = Engine.Resources.Load<AnimationClip>("spin")!;

        Assert.False(loaded.HasExplicitLength);
        Assert.Equal(1f, loaded.Length);
        Assert.Equal(WrapMode.Loop, loaded.WrapMode);
        Assert.Equal(clip.Curves[0].Curve.Keys, loaded.Curves[0].Curve.Keys);
        Assert.Equal("Lap", Assert.Single(loaded.Events).FunctionName);
    }

    /// <summary>
    /// Pairs a kind of damage, turned into bytes by the test below, with a piece of the message it
    /// must cause.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "cut", "a cut or padded file" },
        { "flipped", "do not match their checksum" },
        { "magic", "not a clip file" },
        { "version", "version 7" },
        { "empty", "not a clip file" },
        { "nan length", "not NaN" },
        { "negative event", "not -2" },
        { "huge count", "more than the file has room for" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedClipFile_IsAnErrorNamingIt(string damage, string reason)
    {
        var good = Packed(WalkSource);
        // Byte 0 belongs to the magic and byte 4 is the version. Flipping the third byte from the
        // end hits the body, so only the checksum notices. The NaN length and the event at -2 are
        // written without complaint and carry a correct checksum, so they prove that the reader
        // checks the values themselves.
        var bytes = damage switch
        {
            "cut" => good[..^5],
            "flipped" => Flip(good, good.Length - 3),
            "magic" => Flip(good, 0),
            "version" => With(good, 4, 7),
            "empty" => [],
            "nan length" => AnimationClipFormat.Write(new AnimationClipData("x", float.NaN, WrapMode.Once, 60f, [], [], [])),
            "negative event" => AnimationClipFormat.Write(new AnimationClipData("x", null, WrapMode.Once, 60f, [], [], [(-2f, "F", "", 0)])),
            _ => HugeCurveCount(),
        };
        ResourceFixture.Write("Anims/bad.anim", bytes);

        var error = Assert.Throws<InvalidDataException>(() => Engine.Resources.Load<AnimationClip>("Anims/bad"));

        // The message must give both the resource path and the file name, so a user can find the
        // bad file.
        Assert.Contains("'Anims/bad' (bad.anim)", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // Building a bundle reads the clip too, so damaged bytes are refused at build time and not
        // first when the game loads them.
        Assert.Throws<InvalidDataException>(() => AssetBundleBuilder.Build("b", [new BundleAsset("bad.anim", "bad.anim", bytes)]));
    }

    /// <summary>
    /// Each message must point at the spot, by line, property name or curve, key and event index.
    /// For example, [0, 1, 2] is refused for having 3 items, where WalkSource shows keys of 2 and 5
    /// being accepted. A tangent name is checked even when the curve has no keys.
    /// </summary>
    [Theory]
    [InlineData("{ \"curves\": [ }", "line 1")]
    [InlineData("{ \"speed\": 2 }", "unknown property \"speed\"")]
    [InlineData("{ \"length\": -1 }", "not -1")]
    [InlineData("{ \"wrapMode\": \"Bounce\" }", "\"wrapMode\" is \"Bounce\"")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale.x\", \"keys\": [[0, 1, 2]] } ] }", "curve 0 (localScale.x) key 0 has 3 items")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale.x\", \"keys\": [[-1, 1]] } ] }", "not -1")]
    [InlineData("{ \"curves\": [ { \"property\": \"color.r\", \"keys\": [[0, 1], [0, 2]] } ] }", "share the time 0")]
    [InlineData("{ \"events\": [ { \"time\": 1 } ] }", "event 0 has no \"function\"")]
    [InlineData("{ \"events\": [ { \"time\": 1, \"function\": \"F\", \"intParameter\": 1.5 } ] }", "event 0 \"intParameter\" must be a whole number, not 1.5")]
    [InlineData("{ \"curves\": [ { \"keys\": [], \"tangent\": \"Smooth\", \"property\": \"a.b\" } ] }", "\"Smooth\"")]
    public void BadSource_IsRefusedSayingWhere(string source, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => AnimationClipSource.Parse(Encoding.UTF8.GetBytes(source), "x"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on a copy so the good bytes stay intact. XOR with a value other than zero always
    /// changes the byte, so the damage can never be a no-op.
    /// </summary>
    private static byte[] Flip(byte[] data, int index)
    {
        var copy = data.ToArray();
        copy[index] ^= 0x5A;
        return copy;
    }

    private static byte[] With(byte[] data, int index, byte value)
    {
        var copy = data.ToArray();
        copy[index] = value;
        return copy;
    }

    /// <summary>A clip whose body, with a right checksum, claims more curves than it holds.</summary>
    private static byte[] HugeCurveCount()
    {
        var body = new MemoryStream();
        var writer = new BinaryWriter(body);
        // The name is a two-byte length followed by its bytes, here the single letter x. The zero
        // byte and zero float after it fill the place of the optional length.
        writer.Write((ushort)1);
        writer.Write((byte)'x');
        writer.Write((byte)0);
        writer.Write(0f);
        writer.Write((byte)WrapMode.Loop);
        writer.Write(60f);
        // Claims 4294967295 curves with no bytes following. The reader has to compare the count
        // with the space left before it reserves memory or starts to loop.
        writer.Write(uint.MaxValue);
        writer.Flush();
        var bodyBytes = body.ToArray();
        // The header holds the magic at 0, the version at 4, the body length at 8 and the 32-byte
        // SHA-256 of the body from 12. All of them must be right here, or an earlier check would
        // refuse the file before the curve count is read.
        var data = new byte[AnimationClipFormat.HeaderLength + bodyBytes.Length];
        "LNTA"u8.CopyTo(data);
        data[4] = 1;
        BitConverter.TryWriteBytes(data.AsSpan(8), (uint)bodyBytes.Length);
        System.Security.Cryptography.SHA256.HashData(bodyBytes, data.AsSpan(12));
        bodyBytes.CopyTo(data.AsSpan(AnimationClipFormat.HeaderLength));
        return data;
    }
}

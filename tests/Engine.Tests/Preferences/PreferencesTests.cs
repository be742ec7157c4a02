/*
 * Tests the preferences store: values, types and deletions across engine restarts, null keys, use
 * after shutdown, damaged files and a killed process. The store opens on the first preferences
 * call and not when the engine starts, so a test can put a file in its place while the engine is
 * running. RestartEngine then shows what was really saved. The damage tests expect the bad file to
 * be moved aside unchanged, an empty store to take over and an error to be logged.
 */
using Lantern.Testing;
using Lantern.Testing.Processes;
using Prefs = Lantern.Engine.Preferences;

namespace Lantern.Engine.Tests.Preferences;

public sealed class PreferencesTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    private string StoreFile => Path.Combine(_host.DataDirectory, Prefs.FileName);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Includes values that a detour through text or double, or a plain comparison, could spoil:
    /// negative zero, the smallest subnormal, infinity and NaN.
    /// </summary>
    public static TheoryData<float> Floats => new() { 0.25f, -0f, float.MaxValue, float.Epsilon, float.PositiveInfinity, float.NaN };

    /// <summary>
    /// Covers characters outside ASCII, quotes that would break SQL built by joining strings, and
    /// an embedded NUL that would cut off a C string.
    /// </summary>
    public static TheoryData<string> Strings => new() { "", "灯笼 🏮", "it's \"quoted\"; DROP TABLE preferences; --", "a\0b" };

    [Theory]
    [InlineData(42)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void SetInt_ReadBeforeAndAfterRestart_SameValue(int value)
    {
        Prefs.SetInt("k", value);
        Assert.Equal(value, Prefs.GetInt("k"));
        RestartEngine();
        Assert.Equal(value, Prefs.GetInt("k"));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void SetFloat_ReadBeforeAndAfterRestart_SameValue(float value)
    {
        Prefs.SetFloat("k", value);
        // Compared as bits because -0f == 0f is true and would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("k")));
        RestartEngine();
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("k")));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void SetString_ReadBeforeAndAfterRestart_SameValue(string value)
    {
        Prefs.SetString("k", value);
        // The explicit default makes a lost key show up as "default" instead of passing for a
        // stored value.
        Assert.Equal(value, Prefs.GetString("k", "default"));
        RestartEngine();
        Assert.Equal(value, Prefs.GetString("k", "default"));
    }

    [Fact]
    public void Get_OtherTypeOrMissing_ReturnsDefault_AndSetWithOtherTypeReplaces()
    {
        Prefs.SetInt("coins", 42);
        Prefs.SetString("name", "lantern");

        // A value of another type is neither converted nor an error: the caller's default comes
        // back, as for a missing key.
        Assert.Equal(7, Prefs.GetInt("name", 7));
        Assert.Equal("none", Prefs.GetString("coins", "none"));
        Assert.Equal(-1f, Prefs.GetFloat("coins", -1f));
        Assert.Equal(-1f, Prefs.GetFloat("missing", -1f));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal("", Prefs.GetString("missing"));

        // A key holds one value of one type, so writing the string removes the int; GetInt then
        // falls back to 0.
        Prefs.SetString("coins", "many");
        RestartEngine();
        Assert.Equal(0, Prefs.GetInt("coins"));
        Assert.Equal("many", Prefs.GetString("coins"));
    }

    [Fact]
    public void DeleteKey_DeleteAll_RemoveKeys_AndStayRemovedAfterRestart()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetFloat("b", 2f);
        Prefs.SetString("c", "3");
        Assert.True(Prefs.HasKey("a"));

        Prefs.DeleteKey("a");
        // Deleting a key that does not exist must pass quietly.
        Prefs.DeleteKey("never set");
        Prefs.Save();
        RestartEngine();
        Assert.False(Prefs.HasKey("a"));
        Assert.True(Prefs.HasKey("b"));
        Assert.Equal(1, Prefs.GetInt("a", 1));

        Prefs.DeleteAll();
        RestartEngine();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
    }

    /// <summary>
    /// The calls are wrapped in lambdas so that they throw inside Assert.Throws and not while the
    /// rows are built. The name only labels the row.
    /// </summary>
    public static TheoryData<string, Action> NullKeyOperations => new()
    {
        { "SetInt", () => Prefs.SetInt(null!, 1) },
        { "SetFloat", () => Prefs.SetFloat(null!, 1f) },
        { "SetString", () => Prefs.SetString(null!, "x") },
        { "GetInt", () => Prefs.GetInt(null!) },
        { "GetFloat", () => Prefs.GetFloat(null!) },
        { "GetString", () => Prefs.GetString(null!) },
        { "HasKey", () => Prefs.HasKey(null!) },
        { "DeleteKey", () => Prefs.DeleteKey(null!) },
    };

    [Theory]
    [MemberData(nameof(NullKeyOperations))]
    public void Operation_NullKey_ThrowsArgumentNull(string name, Action operation)
    {
        Assert.Throws<ArgumentNullException>(operation);
        Assert.NotEmpty(name);
    }

    [Fact]
    public void AnyOperation_AfterShutdown_ThrowsAndNextEngineUsesItsOwnFile()
    {
        Prefs.SetInt("level", 3);
        GameEngine.Shutdown();

        Assert.Throws<InvalidOperationException>(() => Prefs.GetInt("level"));

        // The second host has its own data directory, so "level" from the first must not show up
        // there.
        using var next = new EngineTestHost();
        Assert.False(Prefs.HasKey("level"));
        Prefs.SetInt("level", 4);
        // The file already exists after the first write, while the engine is still running.
        Assert.True(File.Exists(Path.Combine(next.DataDirectory, Prefs.FileName)));
    }

    public static TheoryData<string> DamagedStores => new()
    {
        "truncated database", "damaged table page", "damaged free list", "random bytes", "text file", "shorter than a header", "SQLite header, then junk",
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void Open_StoreDamagedOrNotADatabase_IsMovedAsideWithItsBytes_AndAnEmptyStoreStarts(string damage)
    {
        var original = WriteDamagedStore(damage);

        // This first call opens the store, finds the damage and replaces the file, yet the caller
        // sees only an ordinary missing key.
        Assert.Equal(-1, Prefs.GetInt("key 1", -1));
        Prefs.SetInt("coins", 7);
        RestartEngine();
        Assert.Equal(7, Prefs.GetInt("coins"));
        Assert.False(Prefs.HasKey("key 1"));

        // Exactly one file is moved aside although the engine opens the store twice, so the
        // replacement was found healthy after the restart.
        var aside = Assert.Single(Directory.GetFiles(_host.DataDirectory, Prefs.FileName + ".corrupt-*"));
        // The name ends in a stamp of eight digits, T, six digits and Z.
        Assert.Matches(@"preferences\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        // One error has to name both paths, so that a user can find the old data.
        var error = Assert.Single(_host.Errors);
        Assert.Contains(StoreFile, error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Open_DamagedStoreWithItsLog_MovesTheLogAlong_AndDoesNotReplayItIntoTheNewStore()
    {
        Prefs.SetString("old", "from the damaged store");
        // Copied before Shutdown, because SQLite normally folds the write-ahead log into the
        // database and deletes it on a clean close. The copy is put back later beside the
        // overwritten file.
        var log = File.ReadAllBytes(StoreFile + "-wal");
        GameEngine.Shutdown();
        File.WriteAllText(StoreFile, "overwritten by something else");
        File.WriteAllBytes(StoreFile + "-wal", log);
        RestartEngine();

        Assert.False(Prefs.HasKey("old"));
        // The pattern ends in Z to leave out the log, which is moved along under the same name
        // plus "-wal".
        var aside = Assert.Single(Directory.GetFiles(_host.DataDirectory, Prefs.FileName + ".corrupt-*Z"));
        Assert.Equal(log, File.ReadAllBytes(aside + "-wal"));
    }

    [Fact]
    public void Open_EmptyFile_BecomesTheStore_AndNothingIsMovedAside()
    {
        // SQLite takes a file of zero bytes as a new, empty database, so this is not damage.
        File.WriteAllBytes(StoreFile, []);

        Prefs.SetInt("coins", 3);
        RestartEngine();

        Assert.Equal(3, Prefs.GetInt("coins"));
        Assert.Empty(Directory.GetFiles(_host.DataDirectory, Prefs.FileName + ".corrupt-*"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Open_PathIsUnreadable_ErrorNamesPath()
    {
        // Tests run as root, which reads any file; a directory in the file's place fails for everyone.
        Directory.CreateDirectory(StoreFile);

        // A path that cannot be opened is not treated as damage: the call throws, and the
        // directory stays where it is.
        var e = Assert.Throws<IOException>(() => Prefs.SetInt("x", 1));

        Assert.Contains(StoreFile, e.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(StoreFile));
    }

    [Fact]
    public void CompletedWrite_ProcessKilled_ValueReadByNextProcess()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "probe", "Lantern.PreferencesProbe.dll");
        // The probe gets a directory of its own, apart from the store of the engine running in
        // this process.
        var directory = Path.Combine(_host.DataDirectory, "killed");
        using (var writer = StartProbe(probe, "write", directory, "progress", "chapter 3"))
        {
            try
            {
                // Waits until the probe reports its write as done; killing it earlier would test
                // an unfinished write. The finally block ends the probe even if this line fails.
                Assert.Equal("written", writer.ReadLine());
            }
            finally
            {
                writer.Kill();
            }

            // 128 + SIGKILL: the probe was killed, it did not get to close the store.
            Assert.Equal(137, writer.ExitCode);
        }

        // A new process shares no memory with the killed one, so the value can come only from
        // disk.
        using var reader = StartProbe(probe, "read", directory, "progress");
        reader.WaitForExit();
        Assert.True(reader.ExitCode == 0, "The probe failed: " + reader.Output);
        Assert.Equal("chapter 3", reader.StandardOutput.Trim());
    }

    /// <summary>Leaves a damaged store in place of the preferences file, closed, and returns its bytes.</summary>
    private byte[] WriteDamagedStore(string damage)
    {
        // Two routes: the first three kinds start from a real store that is then damaged, the
        // others are made up from scratch. On both the file is written last, while the engine is
        // running but has not opened its store.
        byte[] bytes;
        if (damage is "truncated database" or "damaged table page" or "damaged free list")
        {
            // Enough keys for the table to span several pages.
            for (var i = 0; i < 300; i++)
            {
                Prefs.SetString("key " + i, new string('v', 40));
            }

            if (damage == "damaged free list")
            {
                // Leaves the table's pages free; a scan of the table never reads them.
                Prefs.DeleteAll();
            }

            // Closes the store, so that the file read next is complete and nothing else is writing
            // to it.
            GameEngine.Shutdown();
            bytes = File.ReadAllBytes(StoreFile);
            // At least four pages of 4096 bytes, so that the third page overwritten below exists
            // and half the file is a real loss.
            Assert.True(bytes.Length >= 4 * 4096, "The store is only " + bytes.Length + " bytes.");
            switch (damage)
            {
                case "truncated database":
                    bytes = bytes[..(bytes.Length / 2)];
                    break;
                case "damaged table page":
                    // Overwrites the third page, bytes 8192 to 12287. The header in the first page
                    // stays intact, so a look at the header alone would miss the damage.
                    bytes.AsSpan(2 * 4096, 4096).Fill(0x5A);
                    break;
                default:
                    // The header's count of free pages, big-endian at offset 36.
                    var free = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(36));
                    Assert.True(free > 0, "Nothing was freed.");
                    // Claims three more free pages than the list holds, a mismatch that reading
                    // keys would not reveal.
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(36), free + 3);
                    break;
            }

            // The engine has to be up again before the test's first preferences call, which then
            // meets the damaged file.
            GameEngine.Start(new EngineOptions { DataDirectory = _host.DataDirectory, Headless = true, LogToConsole = false, Clock = _host.Clock });
        }
        else
        {
            // The last arm begins with the 16 bytes that mark a SQLite file, so checking only
            // those would accept it.
            bytes = damage switch
            {
                "random bytes" => RandomBytes(8192),
                "text file" => System.Text.Encoding.UTF8.GetBytes("this is a save game, not a database\n"),
                "shorter than a header" => "short"u8.ToArray(),
                _ => System.Text.Encoding.UTF8.GetBytes("SQLite format 3\0 and then nothing a database would hold, repeated until it is long enough to pass for a page ..."),
            };
        }

        File.WriteAllBytes(StoreFile, bytes);
        return bytes;
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed repeats the same bytes, so a failure can be reproduced.
        new Random(26).NextBytes(bytes);
        return bytes;
    }

    private static ChildProcess StartProbe(string probe, params string[] args) => ChildProcess.StartDotnet(probe, args);

    private void RestartEngine()
    {
        // Shutdown drops what is held in memory, and Start reuses the same directory, so later
        // reads depend on the file.
        GameEngine.Shutdown();
        GameEngine.Start(new EngineOptions { DataDirectory = _host.DataDirectory, Headless = true, LogToConsole = false, Clock = _host.Clock });
    }
}

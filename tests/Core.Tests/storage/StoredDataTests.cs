/*
 * Confronts DBManager with stored data it cannot take for granted: damaged text, a store whose
 * writer was killed during a save, and a record class compiled while the test runs. Damaged values
 * are put straight into Preferences under the keys DBManager uses, and the tests then check both
 * the error and what is left in memory and on disk. The constructor does not call Init here; each
 * test does so itself, because several must prepare the store first or expect Init to fail.
 */
using Lantern.Engine;
using Lantern.Testing;
using Lantern.Testing.Processes;

namespace Core.Tests.Storage;

/// <summary>What the table database makes of stored data it did not write itself: damaged values, a killed writer, game code types.</summary>
public sealed class StoredDataTests : IDisposable
{
    private const string RecordKey = "DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_1";
    private const string ListKey = "DEBUG_TARNIK_TARNIK_TABLEIDMAPKEY_RoleTable";
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row gets one stage further before it fails: decoding the text, unpacking it, parsing
    /// the JSON, and fitting the JSON to an object. The same rows serve for records and for
    /// relation lists.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not Base64", "this is not base64!" },
        { "not gzip", Convert.ToBase64String("plain bytes, no gzip header"u8) },
        { "not JSON", ZipHelper.GZipCompressString("{\"name\": unquoted}")! },
        { "JSON of another shape", ZipHelper.GZipCompressString("[1,2,3]")! },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Load_DamagedRecord_FailsNamingTheKey_AndLeavesTheStoreFileAsItWas(string damage, string stored)
    {
        // The label is there to name the case in the test results.
        _ = damage;
        DBManager.Init();
        DBManager.Sava(new RoleTable { name = "whole" });
        Preferences.SetString(RecordKey, stored);
        // Sava left the record in memory, where Load would find it. The restart forces a read of
        // the damaged text.
        RestartEngine();
        DBManager.Init();
        var before = StoreBytes();

        var e = Assert.Throws<InvalidDataException>(() => DBManager.Load<RoleTable>(TableName.RoleTable, 1));

        Assert.Contains(RecordKey, e.Message, StringComparison.Ordinal);
        // The failed record must not stay behind half filled. The table may have no entry in the
        // map at all, hence the fallback to an empty list.
        Assert.Empty(DBManager.tableMap.GetValueOrDefault("RoleTable") ?? []);
        // A second read has to fail in the same way and not return something kept from the first.
        Assert.Throws<InvalidDataException>(() => DBManager.GetTable<RoleTable>(TableName.RoleTable, 1));
        Assert.Equal(stored, Preferences.GetString(RecordKey));
        Assert.Equal(before, StoreBytes());
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Init_DamagedRelationList_FailsNamingTheKey_ListsBeforeItStayLoaded(string damage, string stored)
    {
        _ = damage;
        DBManager.Init();
        DBManager.Sava(new JobTable());
        Preferences.SetString("DEBUG_TARNIK_TARNIK_TABLEIDMAPKEY_MapTable", stored);
        DBManager.Reset();

        var e = Assert.Throws<InvalidDataException>(DBManager.Init);

        Assert.Contains("DEBUG_TARNIK_TARNIK_TABLEIDMAPKEY_MapTable", e.Message, StringComparison.Ordinal);
        // Init reads JobTable before MapTable and GameTable after it. The failure therefore leaves
        // the first loaded, the damaged one with an empty list and the last without any list.
        Assert.Equal([1], DBManager.GetSList(TableName.JobTable)!.list);
        Assert.Empty(DBManager.GetSList(TableName.MapTable)!.list);
        Assert.Null(DBManager.GetSList(TableName.GameTable));
    }

    [Fact]
    public void Save_ProcessKilledInTheMiddle_ListAndRecordsAgreeInTheNextProcess()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "storage-probe", "Lantern.StorageProbe.dll");
        var directory = string.Empty;

        // Saving takes nearly all of each round, so a kill soon lands inside a save; try again when it
        // landed between two.
        var round = 0;
        for (var attempt = 0; attempt < 5 && round == 0; attempt++)
        {
            directory = Path.Combine(_host.DataDirectory, "killed-" + attempt);
            using var writer = ChildProcess.StartDotnet(probe, ["save", directory, "1000"]);
            try
            {
                // By the third round two earlier ones have been saved in full, so there is a
                // complete previous state to fall back on.
                writer.ReadLineUntil(line => line == "saving 3");
                // A wait of 0 to 4 milliseconds moves the kill to a different point of the save.
                Thread.Sleep(Random.Shared.Next(5));
            }
            finally
            {
                // Runs even when the wait above fails, so the writer does not outlive the test.
                writer.Kill();
            }

            // 137 is 128 plus 9, the Unix exit status of a process ended by the kill signal. It
            // shows that the writer did not stop by itself.
            Assert.Equal(137, writer.ExitCode);
            var last = writer.StandardOutput.Trim().Split('\n')[^1];
            // The writer's last line tells where it died. "saving 7" means round 7 had been
            // announced and nothing was printed after it, so round becomes 7; any other line
            // leaves it at 0 and the loop tries again in a new directory.
            if (last.StartsWith("saving ", StringComparison.Ordinal))
            {
                round = int.Parse(last["saving ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        Assert.True(round > 0, "No kill landed inside a save.");
        using var reader = ChildProcess.StartDotnet(probe, ["check", directory]);
        reader.WaitForExit();
        Assert.True(reader.ExitCode == 0, "The probe failed: " + reader.Output);
        var report = reader.StandardOutput.Trim();

        // Every record from one whole round: the one that was being saved, or the one before it.
        Assert.DoesNotContain("missing", report, StringComparison.Ordinal);
        // For round 7 the report must name round 6 or round 7 for all 1000 records; a mixture of
        // the two matches neither text.
        Assert.Contains(report, new[] { "listed 1000 loaded 1000 rounds " + (round - 1), "listed 1000 loaded 1000 rounds " + round });
    }

    [Fact]
    public void GetTableList_OfTheBaseClass_MakesTheGameCodesRecordClassByTableName()
    {
        const string source = """
            public sealed class MapTable : BaseTable
            {
                public string region = "none";
                public int tiles;
            }
            """;
        var game = System.Reflection.Assembly.Load(ScriptCompiler.Compile("MapGame", source, typeof(BaseTable).Assembly));
        // Makes the compiled class known by name. The typed call below only mentions BaseTable, so
        // the class has to be found through the table's name.
        JsonMapper.RegisterScriptTypes(game);
        DBManager.Init();
        // The test project has no compile-time type for this class, so it is created by reflection
        // and filled from JSON.
        var map = (BaseTable)Activator.CreateInstance(game.GetType("MapTable")!)!;
        JsonMapper.FillObject("""{"region":"north","tiles":64}""", map);
        DBManager.Sava(map);
        DBManager.Reset();
        DBManager.Init();

        var loaded = Assert.Single(DBManager.GetTableList<BaseTable>(TableName.MapTable));

        Assert.Equal(game.GetType("MapTable"), loaded.GetType());
        Assert.Equal("""{"region":"north","tiles":64,"id":1}""", JsonMapper.ToJson(loaded));

        // No class of the game is named GameTable: the base class alone cannot be made.
        DBManager.GetSList(TableName.GameTable)!.list.Add(1);
        // The id had to be listed first, since an unlisted id returns null before an object is
        // created.
        var e = Assert.Throws<InvalidOperationException>(() => DBManager.GetTable<BaseTable>(TableName.GameTable, 1));
        Assert.Contains("GameTable", e.Message, StringComparison.Ordinal);
    }

    private byte[] StoreBytes()
    {
        var path = Path.Combine(_host.DataDirectory, Preferences.FileName);
        // Recent writes may still sit in the write-ahead log beside the main file, so both are
        // compared when the log exists.
        return [.. File.ReadAllBytes(path), .. File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : []];
    }

    /// <summary>
    /// Leaves Init to the caller, so that a test can decide when the stored lists are read.
    /// </summary>
    private void RestartEngine()
    {
        GameEngine.Shutdown();
        DBManager.Reset();
        GameEngine.Start(new EngineOptions { DataDirectory = _host.DataDirectory, Headless = true, LogToConsole = false, Clock = _host.Clock });
    }
}

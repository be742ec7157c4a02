/*
 * Checks the thin wrappers for moving, copying, reading and writing files, with real files in a
 * temporary folder. The tests pin where the wrappers differ: asynchronous readers give null for a
 * missing file while synchronous ones throw, and a missing target directory is created only on
 * request.
 */
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Core.Tests.Util;

public sealed class FileExtensitonTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly TempFolder _dir = new("util");

    public void Dispose()
    {
        _dir.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Move_OntoExistingFile_FailsAndLeavesBoth()
    {
        var source = _dir.Write("a", "source");
        var target = _dir.Write("b", "target");
        // Creating directories on request does not imply overwriting, so an existing target still
        // makes the move fail.
        Assert.Throws<IOException>(() => FileExtensiton.Move(source, target, autoCreateDir: true));
        Assert.Equal("source", File.ReadAllText(source));
        Assert.Equal("target", File.ReadAllText(target));
    }

    [Fact]
    public void Move_WithAutoCreateDir_MakesTheTargetDirectory()
    {
        var source = _dir.Write("a", "data");
        FileExtensiton.Move(source, _dir["x/y/a"], autoCreateDir: true);
        Assert.Equal("data", File.ReadAllText(_dir["x/y/a"]));
        // The source exists after the first move, so the exception can only concern the missing
        // directory z.
        Assert.Throws<DirectoryNotFoundException>(() => FileExtensiton.Move(_dir["x/y/a"], _dir["z/a"], autoCreateDir: false));
    }

    [Fact]
    public void Copy_ReplacesOnlyWithOverwrite()
    {
        var source = _dir.Write("a", "new");
        var target = _dir.Write("b", "old");
        Assert.Throws<IOException>(() => FileExtensiton.Copy(source, target));
        FileExtensiton.Copy(source, target, overwrite: true);
        Assert.Equal("new", FileExtensiton.ReadAllText(target));
    }

    [Fact]
    public void Readers_MissingFile_AsyncGiveNull_SyncThrow()
    {
        // Despite its name, ReadAllBytesSync is asynchronous and has to be run by the host.
        Assert.Null(_host.Run(FileExtensiton.ReadAllBytesSync(_dir["none"])));
        Assert.Null(_host.Run(FileExtensiton.ReadAllTextAsync(_dir["none"])));
        Assert.Throws<FileNotFoundException>(() => FileExtensiton.ReadAllBytes(_dir["none"]));
        Assert.Throws<FileNotFoundException>(() => FileExtensiton.ReadAllText(_dir["none"]));
    }

    [Fact]
    public void WriteAllText_WritesUtf8WithoutMark_AndNeedsTheDirectory()
    {
        FileExtensiton.WriteAllText(_dir["t.txt"], "中");
        // Three bytes and no byte order mark in front.
        Assert.Equal("中"u8.ToArray(), FileExtensiton.ReadAllBytes(_dir["t.txt"]));
        Assert.Equal("中", _host.Run(FileExtensiton.ReadAllTextAsync(_dir["t.txt"])));
        Assert.Throws<DirectoryNotFoundException>(() => FileExtensiton.WriteAllText(_dir["none/t.txt"], "x"));
    }
}

/*
 * Compares BannedSymbols.txt with the framework in both directions, using Roslyn. Compile wraps a
 * snippet in a small Probe class and binds it against the assemblies of the running framework. One
 * test takes the symbol of each blocking call and expects its documentation id among BannedIds.
 * The other takes each id from the list and expects it to resolve in an empty probe compilation.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Lantern.Engine.Tests.MainThread;

/// <summary>
/// The banned-API list keeps blocking waits out of the shipped assemblies. The analyzer ignores an entry
/// that names no symbol, so a typo or a missed overload would silently let a wait through: these tests
/// bind each blocking call the way the compiler does and look its id up in the list.
/// </summary>
public sealed class BannedWaitsTests
{
    /// <summary>
    /// Built on first use and then kept, as compiling against the whole framework is slow.
    /// </summary>
    private static readonly Lazy<CSharpCompilation> Framework = new(() => Compile(""));

    /// <summary>
    /// Each entry is one statement using the parameters of Probe.Run: t, ti, vt, vti, th and ct. A
    /// property or a result that is read goes behind "_ =", because a bare property read is not a
    /// valid C# statement. A new overload needs its own entry, since each one has its own id.
    /// </summary>
    public static TheoryData<string> BlockingCalls =>
    [
        "t.Wait()",
        "t.Wait(1)",
        "t.Wait(TimeSpan.Zero)",
        "t.Wait(ct)",
        "t.Wait(1, ct)",
        "t.Wait(TimeSpan.Zero, ct)",
        "Task.WaitAll(t, t)",
        "Task.WaitAll(new[] { t })",
        "Task.WaitAll(new[] { t }, 1)",
        "Task.WaitAll(new[] { t }, TimeSpan.Zero)",
        "Task.WaitAll(new[] { t }, ct)",
        "Task.WaitAll(new[] { t }, 1, ct)",
        "Task.WaitAll(new List<Task> { t }, ct)",
        "Task.WaitAny(t, t)",
        "Task.WaitAny(new[] { t }, 1)",
        "Task.WaitAny(new[] { t }, TimeSpan.Zero)",
        "Task.WaitAny(new[] { t }, ct)",
        "Task.WaitAny(new[] { t }, 1, ct)",
        "_ = ti.Result",
        "_ = vti.Result",
        "Thread.Sleep(1)",
        "Thread.Sleep(TimeSpan.Zero)",
        "th.Join()",
        "th.Join(1)",
        "th.Join(TimeSpan.Zero)",
        "t.GetAwaiter().GetResult()",
        "_ = ti.GetAwaiter().GetResult()",
        "t.ConfigureAwait(false).GetAwaiter().GetResult()",
        "t.ConfigureAwait(ConfigureAwaitOptions.None).GetAwaiter().GetResult()",
        "_ = ti.ConfigureAwait(false).GetAwaiter().GetResult()",
        "vt.GetAwaiter().GetResult()",
        "_ = vti.GetAwaiter().GetResult()",
        "vt.ConfigureAwait(false).GetAwaiter().GetResult()",
        "_ = vti.ConfigureAwait(false).GetAwaiter().GetResult()",
    ];

    [Theory]
    [MemberData(nameof(BlockingCalls))]
    public void BlockingCall_IsOnTheBanList(string call)
    {
        var compilation = Compile(call + ";");
        var tree = compilation.SyntaxTrees.Single();
        var statement = tree.GetRoot().DescendantNodes().OfType<ExpressionStatementSyntax>().Single();
        // Drops the "_ =" so that the blocking member itself is looked up. In a chain the
        // outermost call is the one bound, so t.GetAwaiter().GetResult() yields GetResult.
        var expression = statement.Expression is AssignmentExpressionSyntax assignment ? assignment.Right : statement.Expression;
        var symbol = compilation.GetSemanticModel(tree).GetSymbolInfo(expression).Symbol;

        Assert.NotNull(symbol);
        // OriginalDefinition turns Task<int>.Result back into the Result of the open generic type,
        // which is the form the list has to use. Thread.Sleep(1), for example, gives
        // M:System.Threading.Thread.Sleep(System.Int32).
        Assert.Contains(symbol.OriginalDefinition.GetDocumentationCommentId(), BannedIds());
    }

    [Fact]
    public void EveryEntry_NamesAFrameworkSymbol()
    {
        var unknown = BannedIds().Where(id => DocumentationCommentId.GetSymbolsForDeclarationId(id, Framework.Value).IsEmpty);

        Assert.Empty(unknown);
    }

    private static string[] BannedIds()
    {
        // Climbs from the test's output folder to the nearest parent that holds the list. Past the
        // root the directory is null, and the assertion below fails the test.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "BannedSymbols.txt")))
        {
            directory = directory.Parent;
        }

        Assert.NotNull(directory);
        return File.ReadAllLines(Path.Combine(directory.FullName, "BannedSymbols.txt"))
            .Where(line => line.Length > 0 && !line.StartsWith("//", StringComparison.Ordinal))
            .Select(line => line.Split(';')[0].Trim())
            .ToArray();
    }

    private static CSharpCompilation Compile(string body)
    {
        // With two dollar signs, single braces stay literal C# and only the doubled ones insert
        // the body.
        var source = $$"""
            using System;
            using System.Collections.Generic;
            using System.Threading;
            using System.Threading.Tasks;

            static class Probe
            {
                static void Run(Task t, Task<int> ti, ValueTask vt, ValueTask<int> vti, Thread th, CancellationToken ct)
                {
                    {{body}}
                }
            }
            """;
        var frameworkDirectory = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // Files with .Native. in their name are left out because they hold machine code without
        // the metadata a reference needs.
        var references = Directory.GetFiles(frameworkDirectory, "System*.dll")
            .Where(path => !path.Contains(".Native.", StringComparison.Ordinal))
            .Select(path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create(
            "Probe",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var errors = compilation.GetDiagnostics().Where(diagnostic => diagnostic.Severity == DiagnosticSeverity.Error).ToList();
        // A snippet that does not compile fails here with the compiler's messages, which say more
        // than a missing symbol would later.
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
        return compilation;
    }
}

/*
 * Supplies the game code that the scripting tests load, as assembly images compiled in memory.
 * ScriptCompiler builds each image on first use, Game and GameV2 then hand out the cached bytes,
 * and Stream wraps them for LoadAssembly. Both images use the assembly name "Game" and share the
 * type names Game.Entry and Game.Counter, but their methods answer differently, so a test can tell
 * which build ran. Tests reach these members through strings, so a rename here shows up only when
 * the tests run.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Scripting;

/// <summary>Small game code assemblies compiled once for the scripting tests.</summary>
internal static class Scripts
{
    /// <summary>
    /// Several details carry a test: the two-parameter Add overloads differ only by type, Secret
    /// and LoudCounter's constructor are private, Describe is virtual, and each throwing member
    /// uses its own exception type.
    /// </summary>
    public const string GameSource = """
        using System;
        using System.Collections.Generic;
        using Lantern.Engine;

        namespace Game
        {
            public static class Entry
            {
                public static int Add(int a, int b) => a + b;
                public static string Add(string a, string b) => a + "+" + b;
                public static int Add(int a, int b, int c) => a + b + c;
                public static int Count(object[]? items) => items?.Length ?? -1;
                private static string Secret() => "hidden";
                public static void Fail() => throw new InvalidOperationException("script failed");
                public static string Version() => "v1";
                public static Type LogType() => typeof(Log);
                public static Func<int, int, int> Descending() => (x, y) => y - x;
                public static string Rename(SceneObject target) => EngineObject.Instantiate(target).Name;
            }

            public class Counter
            {
                private int _count;
                public int Step(int by) { _count += by; return _count; }
                public virtual string Describe() => "counter " + _count;
                public void Fail() => throw new ArgumentException("bad step");

                public static class Inner
                {
                    public static string Where() => "inner";
                }
            }

            public class LoudCounter : Counter
            {
                private LoudCounter() { }
                public override string Describe() => "LOUD";
            }

            public class Mover : ScriptComponent
            {
                protected override void Update() => base.Update();
            }

            public class NeedsArgument
            {
                public NeedsArgument(int value) { }
            }

            public class Throwing
            {
                public Throwing() => throw new FormatException("constructor failed");
            }
        }

        public static class AppHotfix
        {
            public static string Main() => "started";
        }
        """;

    /// <summary>
    /// Lazy runs the compiler once even when test classes run in parallel. All callers get the same
    /// array, so its bytes must not be changed.
    /// </summary>
    private static readonly Lazy<byte[]> GameImage = new(() =>
        ScriptCompiler.Compile("Game", GameSource, typeof(GameEngine).Assembly));

    /// <summary>
    /// Uses no engine types, so no engine assembly is passed. It leaves out AppHotfix, which lets a
    /// test see the lookup fall back to the older build.
    /// </summary>
    private static readonly Lazy<byte[]> GameV2Image = new(() =>
        ScriptCompiler.Compile("Game", """
            namespace Game
            {
                public static class Entry { public static string Version() => "v2"; }
                public class Counter { public int Step(int by) => -by; }
            }
            """));

    /// <summary>The game code most tests load: static, instance, nested and global types using the engine.</summary>
    public static byte[] Game => GameImage.Value;

    /// <summary>A newer build of <see cref="Game"/> under the same assembly name.</summary>
    public static byte[] GameV2 => GameV2Image.Value;

    /// <summary>
    /// Each call gives a new stream at position 0, read-only so that nothing writes through it into
    /// the cached image.
    /// </summary>
    public static MemoryStream Stream(byte[] image) => new(image, writable: false);
}

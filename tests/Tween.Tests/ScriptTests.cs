/*
 * Compiles a small game class from source, loads it into a script domain and starts a tween from
 * inside it. The host then steps the frames, which shows that script code and this test share one
 * tween library and one list of active tweens.
 */
using Lantern.Engine;
using Lantern.Engine.Scripting;
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class ScriptTests
{
    private const string Game = """
        using Lantern.Tween;

        namespace Game;

        public static class Fader
        {
            public static float Alpha = 1f;

            public static object Fade(float seconds) =>
                Tweens.To(() => Alpha, a => Alpha = a, 0f, seconds).SetEase(Ease.Linear);

            public static float Read() => Alpha;
        }
        """;

    [Fact]
    public void GameCode_InAScriptDomain_TweensWithTheShellsOwnLibrary()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var image = ScriptCompiler.Compile("Game", Game, typeof(Tweens).Assembly, typeof(GameEngine).Assembly);
        var domain = new ScriptDomain();
        using (var stream = new MemoryStream(image))
        {
            domain.LoadAssembly(stream);
        }

        var tween = domain.InvokeStatic("Game.Fader", "Fade", 1f);
        host.Step(2);

        // This cast test holds only if the script was bound to the already loaded library; a
        // second copy would have a different ValueTween type. Alpha falls from 1 to 0 in 1 s, so
        // two frames leave 0.5.
        Assert.IsAssignableFrom<ValueTween<float>>(tween);
        Assert.Equal(0.5f, (float)domain.InvokeStatic("Game.Fader", "Read")!);
        Assert.Equal(1, Tweens.ActiveCount);
    }
}

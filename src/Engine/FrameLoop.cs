using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>One frame of the engine, in a fixed order that headless and windowed runs share.</summary>
internal static class FrameLoop
{
    public static void Run(MainThreadContext context, IDisplay? display)
    {
        Time.BeginFrame();
        SceneManager.RunPendingLoads();

        while (Time.NextFixedStep())
        {
            BehaviourRunner.RunFixedUpdate();
        }

        BehaviourRunner.RunStarts();
        BehaviourRunner.RunUpdate();

        GameTask.CompleteDue();
        context.Drain();

        RoutineScheduler.RunFramePass();
        BehaviourRunner.RunLateUpdate();

        display?.Render();
        RoutineScheduler.RunEndOfFramePass();
        DestroyQueue.Flush();
        display?.Present();
    }
}

using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>One frame of the engine, in a fixed order that headless and windowed runs share.</summary>
internal static class FrameLoop
{
    public static void Run(MainThreadContext context, IDisplay? display, FramePacer pacer)
    {
        Time.BeginFrame();
        SceneManager.RunPendingLoads();
        InputPass.Run();

        while (Time.NextFixedStep())
        {
            BehaviourRunner.RunFixedUpdate();
            Physics.RunFixedStep();
        }

        BehaviourRunner.RunStarts();
        BehaviourRunner.RunUpdate();

        GameTask.CompleteDue();
        context.Drain();

        RoutineScheduler.RunFramePass();
        AnimatorRunner.RunFramePass();
        FramePasses.Run();
        BehaviourRunner.RunLateUpdate();
        AudioMixer.RunFramePass();

        display?.Render();
        RenderPasses.Run(display is not null);
        RunGuiPass();
        RoutineScheduler.RunEndOfFramePass();
        DestroyQueue.Flush();
        display?.Present();
        pacer.EndFrame();
    }

    // Headless, the pass runs too, so that what a component does there happens in every run; it draws nothing.
    private static void RunGuiPass()
    {
        Gui.IsInPass = true;
        try
        {
            BehaviourRunner.RunGui();
        }
        finally
        {
            Gui.IsInPass = false;
        }
    }
}

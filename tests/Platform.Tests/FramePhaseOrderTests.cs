/*
 * Records one engine step twice over: the phases as PhaseObserver announces them, and each piece
 * of work with the phase that was current when it ran. Callbacks, a routine, a tween, a posted
 * action and engine events all report through Note, which pairs their label with _current. The
 * observer is installed last, so only the measured step fills _phases.
 */
using System.Collections;

namespace Platform.Tests;

/// <summary>One frame's phases run in the order written on the engine, and each kind of work runs in its own phase.</summary>
public class FramePhaseOrderTests : EngineTestBase
{
    private readonly List<FramePhase> _phases = new();
    private readonly List<(string What, FramePhase In)> _work = new();
    private FramePhase _current;

    private void Note(string what) => _work.Add((what, _current));

    private sealed class Worker : ScriptComponent
    {
        public FramePhaseOrderTests Test = null!;

        public override void Update() => Test.Note("update");
        public override void LateUpdate() => Test.Note("late update");
        public override void OnGUI() => Test.Note("gui");
    }

    /// <summary>
    /// The first yield puts "routine" in the routines phase of the measured step, and the second
    /// moves the rest to the end of that same frame.
    /// </summary>
    private IEnumerator Routine()
    {
        yield return null;
        Note("routine");
        yield return new WaitForEndOfFrame();
        Note("end-of-frame routine");
    }

    [Fact]
    public void EveryPhaseRunsOnceInTheWrittenOrderAndWorkRunsInItsPhase()
    {
        Worker w = new SceneObject("worker").AddComponent<Worker>();
        w.Test = this;
        // Test must be set before this frame, because the worker's callbacks already use it.
        Frames(1); // starts the worker
        w.StartRoutine(Routine());
        float v = 0;
        Tweens.Float(() => v, x => { v = x; Note("tween"); }, 1, 10);
        Engine.Post(() => Note("posted"));
        Engine.Updating += () => Note("updating");
        Engine.AfterUpdates += () => Note("after updates");
        Engine.FrameEnding += () => Note("frame ending");
        // Drops what the worker noted in its starting frame, when no observer was setting
        // _current.
        _work.Clear();
        Engine.PhaseObserver = p =>
        {
            _current = p;
            _phases.Add(p);
        };

        Engine.Step(0.1f);

        // Enum.GetValues returns the values in ascending order, so a phase that is missing,
        // repeated or out of its numeric place fails here.
        Assert.Equal(Enum.GetValues<FramePhase>(), _phases);
        Assert.Equal(
        [
            ("posted", FramePhase.Posted),
            ("update", FramePhase.Updates),
            ("updating", FramePhase.Updating),
            ("routine", FramePhase.Routines),
            ("tween", FramePhase.Tweens),
            ("late update", FramePhase.LateUpdates),
            ("after updates", FramePhase.AfterUpdates),
            ("gui", FramePhase.Gui), // layout pass
            ("gui", FramePhase.Gui), // repaint
            ("end-of-frame routine", FramePhase.EndOfFrameRoutines),
            ("frame ending", FramePhase.FrameEnding),
        ], _work);
    }
}

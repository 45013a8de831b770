using System.Collections;
using Corvane.Engine;

namespace Corvane;

// The two queues through which any thread hands work to the main thread; they are the running hall's,
// so work queued for a hall that ended is dropped with it. A frame with both empty reads two counts and
// takes no lock; a drain holds SyncRoot throughout (it is re-entrant, so work that queues more work on the
// main thread does not block).
public sealed partial class Main
{
    /// <summary>Guards <see cref="PendingCoroutineInfos"/> and <see cref="PendingActions"/>.</summary>
    public static object SyncRoot => AppHallState.Current.QueueLock;

    public static List<CoroutineCommand> PendingCoroutineInfos => AppHallState.Current.PendingCommands;

    public static List<Action?> PendingActions => AppHallState.Current.PendingActions;

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame; any thread.</summary>
    public static void PendingAction(Action? action)
    {
        var session = AppHallState.Current;
        lock (session.QueueLock) session.PendingActions.Add(action);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="time"/> seconds of game time; any thread.</summary>
    public static void DelayRun(float time, Action? action)
    {
        var session = AppHallState.Current;
        lock (session.QueueLock) session.PendingCommands.Add(new CoroutineCommand { Enumerator = WaitSeconds(time), OnComplete = action });
    }

    /// <summary>A routine that waits <paramref name="seconds"/> of game time once and ends.</summary>
    public static IEnumerator WaitSeconds(float seconds)
    {
        yield return new WaitSeconds(seconds);
    }

    /// <summary>Runs the command's routine to completion, then its completion action.</summary>
    public static IEnumerator RunCoroutineInfo(CoroutineCommand info)
    {
        yield return info.Enumerator;
        info.OnComplete?.Invoke();
    }

    internal void DrainQueues()
    {
        var session = AppHallState.Current;
        var pendingCommands = session.PendingCommands;
        var pendingActions = session.PendingActions;
        if (pendingActions.Count == 0 && pendingCommands.Count == 0) return;
        lock (session.QueueLock)
        {
            // Counts are read again each time round: an action that queues an action sees it run
            // in this drain, while a command it queues waits for the next frame's drain.
            var commands = 0;
            for (; commands < pendingCommands.Count; commands++)
            {
                try
                {
                    StartRoutine(RunCoroutineInfo(pendingCommands[commands]));
                }
                catch (Exception e)
                {
                    World.Application.LogException(e, this);
                }
            }
            var actions = 0;
            for (; actions < pendingActions.Count; actions++)
            {
                try
                {
                    pendingActions[actions]?.Invoke();
                }
                catch (Exception e)
                {
                    World.Application.LogException(e, this);
                }
            }
            pendingCommands.RemoveRange(0, commands);
            pendingActions.RemoveRange(0, actions);
        }
    }
}

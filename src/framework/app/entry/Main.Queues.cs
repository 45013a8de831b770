using System.Collections;
using Corvane.Engine;

namespace Corvane;

// The two queues through which any thread hands work to the main thread. A frame with both empty
// reads two counts and takes no lock; a drain holds SyncRoot throughout (it is re-entrant, so work
// that queues more work on the main thread does not block).
public sealed partial class Main
{
    /// <summary>Guards <see cref="PendingCoroutineInfos"/> and <see cref="PendingActions"/>.</summary>
    public static readonly object SyncRoot = new();

    public static readonly List<CoroutineCommand> PendingCoroutineInfos = [];

    public static readonly List<Action?> PendingActions = [];

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame; any thread.</summary>
    public static void PendingAction(Action? action)
    {
        lock (SyncRoot) PendingActions.Add(action);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="time"/> seconds of game time; any thread.</summary>
    public static void DelayRun(float time, Action? action)
    {
        lock (SyncRoot) PendingCoroutineInfos.Add(new CoroutineCommand { Enumerator = WaitSeconds(time), OnComplete = action });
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
        if (PendingActions.Count == 0 && PendingCoroutineInfos.Count == 0) return;
        lock (SyncRoot)
        {
            // Counts are read again each time round: an action that queues an action sees it run
            // in this drain, while a command it queues waits for the next frame's drain.
            var commands = 0;
            for (; commands < PendingCoroutineInfos.Count; commands++)
            {
                try
                {
                    StartRoutine(RunCoroutineInfo(PendingCoroutineInfos[commands]));
                }
                catch (Exception e)
                {
                    World.Application.LogException(e, this);
                }
            }
            var actions = 0;
            for (; actions < PendingActions.Count; actions++)
            {
                try
                {
                    PendingActions[actions]?.Invoke();
                }
                catch (Exception e)
                {
                    World.Application.LogException(e, this);
                }
            }
            PendingCoroutineInfos.RemoveRange(0, commands);
            PendingActions.RemoveRange(0, actions);
        }
    }
}

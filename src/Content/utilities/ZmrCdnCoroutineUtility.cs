/*
 * Lets frame-stepped routines wait for the loader's tasks, and blends download and scene progress
 * into one bar.
 */
using System.Collections;
using Engine;

namespace ZMR.AdFrame.Cdn;

/// <summary>Routine helpers for a loading screen.</summary>
public static class ZmrCdnCoroutineUtility
{
    /// <summary>
    /// The two weights add up to 1, so a finished download with no scene progress shows 0.7.
    /// </summary>
    public const float CdnProgressWeight = 0.7f;
    public const float SceneLoadProgressWeight = 0.3f;

    public static IEnumerator WaitForModuleReady(string moduleId, Action<float>? progress)
    {
        yield return WaitForTask(ZmrCdnService.EnsureModuleReadyAsync(moduleId, progress));
    }

    /// <summary>Waits frame by frame; a failure is logged, never passed on.</summary>
    public static IEnumerator WaitForTask(Task? task)
    {
        if (task is null)
        {
            yield break;
        }

        while (!task.IsCompleted)
        {
            yield return null;
        }

        // A cancelled task is not faulted, so it ends the wait without a log entry. The task wraps
        // its failure in an AggregateException, hence the inner one.
        if (task.IsFaulted && task.Exception is { } error)
        {
            Log.Exception(error.InnerException ?? error);
        }
    }

    public static float CombineProgress(float cdn01, float scene01) =>
        Math.Clamp((cdn01 * CdnProgressWeight) + (scene01 * SceneLoadProgressWeight), 0f, 1f);
}

// ZmrCdnFetchablesHelper: dependency downloads per key with attempts and back-off, download sizes, cache clearing and failure classification.
using System.Globalization;
using System.Reflection;
using Engine;

namespace ZMR.AdFrame.Cdn;

// Dependency downloads of the content package, with attempts, back-off and checks.
public static partial class ZmrCdnFetchablesHelper
{
    private static string Bytes(long bytes) => ZmrCdnDownloadReporter.FormatBytes(bytes);

    public static Task<bool> TryDownloadDependenciesAsync(IReadOnlyList<object?>? keys, Action<float>? progress) =>
        TryDownloadDependenciesAsync(keys, progress, 3);

    /// <summary>
    /// The one key becomes the first of its list and so is treated as the primary key.
    /// </summary>
    public static Task<bool> TryDownloadDependenciesAsync(object? key, Action<float>? progress) =>
        key is null ? Task.FromResult(false) : TryDownloadDependenciesAsync([key], progress, 3);

    /// <summary>
    /// Tries the keys in order, up to maxAttempts rounds. The first key is the primary one: its
    /// success ends the round, its failure starts a new round after a wait, and an invalid key
    /// passes the turn to the next. Failures of later keys are only passed over, and if no key
    /// succeeded the method then returns false without another attempt.
    /// </summary>
    public static async Task<bool> TryDownloadDependenciesAsync(IReadOnlyList<object?>? keys, Action<float>? progress, int maxAttempts)
    {
        EnsureResolved();
        if (!s_available || keys is null || keys.Count == 0 || s_downloadDependenciesMethod is null)
        {
            return false;
        }

        EnsureTransformHooked();
        EnsureDefaultResourceProviders(null);
        ZmrCdnDownloadReporter.Clear();
        PublishProgress(0, 0, 0, 0);
        ZmrCdnDownloadReporter.PublishStatus("请求发起：解析依赖并计算下载大小…", ZmrCdnFailureKind.None);
        // Keeps the loop between one and five rounds: 0 becomes 1 and 9 becomes 5.
        maxAttempts = Math.Clamp(maxAttempts, 1, 5);
        var overallKind = ZmrCdnFailureKind.None;
        var overallError = string.Empty;
        for (var attempt = 0; attempt < maxAttempts; attempt++)
        {
            // Each round gets a fresh session, so bytes, errors and the single cache refresh it
            // allows do not carry over.
            var session = new DownloadSessionState();
            bool primarySucceeded = false, anySucceeded = false, anyAttempted = false, anyFailed = false;
            for (var i = 0; i < keys.Count; i++)
            {
                var key = keys[i];
                if (key is null)
                {
                    continue;
                }

                anyAttempted = true;
                var result = await TryDownloadDependenciesForSingleKeyAsync(key, progress, session, i == 0);
                if (result == DownloadKeyResult.InvalidKey)
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] 跳过无效 Fetchable key（无 Location）: {0}", key));
                    continue;
                }

                if (result == DownloadKeyResult.Success)
                {
                    anySucceeded = true;
                    if (i == 0)
                    {
                        primarySucceeded = true;
                        // Bytes fetched or a confirmed cache settle the matter, so the remaining
                        // keys are not tried.
                        if (session.DownloadedBytes > 0 || session.VerifiedCached)
                        {
                            break;
                        }
                    }

                    continue;
                }

                // Only the primary key's failure ends the round; a later key's leaves the loop to
                // go on.
                if (i == 0)
                {
                    anyFailed = true;
                    break;
                }
            }

            if (anyFailed && !primarySucceeded && !anySucceeded)
            {
                // Some failures, such as a size still zero after a cache refresh, leave no kind in
                // the session. They become Unknown, which IsRetryable accepts.
                overallKind = session.LastFailureKind == ZmrCdnFailureKind.None ? ZmrCdnFailureKind.Unknown : session.LastFailureKind;
                overallError = !string.IsNullOrWhiteSpace(session.LastError) ? session.LastError! : ZmrCdnFailureClassifier.ToFriendly(overallKind);
                if (!ZmrCdnFailureClassifier.IsRetryable(overallKind))
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] 下载失败且不可重试（{0}），停止重试。", overallKind));
                    break;
                }

                if (attempt >= maxAttempts - 1)
                {
                    break;
                }

                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] 下载失败（attempt {0}/{1}，{2}），指数退避后重试…", attempt + 1, maxAttempts, overallKind));
                // The wait is counted in frames and grows: 120 after the first round, 300 after
                // the second, 600 after later ones. With three attempts only the first two waits
                // occur.
                await ZmrCdnFrames.Frames(attempt == 0 ? 120 : attempt == 1 ? 300 : 600);
                ZmrCdnDownloadReporter.PublishStatus(string.Format(CultureInfo.InvariantCulture, "重试中（{0}/{1}）…", attempt + 1, maxAttempts), ZmrCdnFailureKind.None);
                continue;
            }

            if (!anyAttempted)
            {
                return false;
            }

            if (anySucceeded)
            {
                ZmrCdnDownloadReporter.PublishStatus("下载完成，校验通过", ZmrCdnFailureKind.None);
                return true;
            }

            return false;
        }

        // Reached only by a break, after a final kind or the last attempt. Publishing a kind other
        // than None also records it as the reporter's last failure.
        var kind = overallKind == ZmrCdnFailureKind.None ? ZmrCdnFailureKind.Unknown : overallKind;
        var status = ZmrCdnFailureClassifier.ToFriendly(kind) + (string.IsNullOrWhiteSpace(overallError) ? "" : "（" + overallError + "）");
        ZmrCdnDownloadReporter.PublishStatus(status, kind);
        return false;
    }

    /// <summary>
    /// Measures what is left to fetch, downloads it and measures again, since a finished operation
    /// may still leave bytes to fetch. Doubtful outcomes lead to a cache clear and another
    /// download. Exceptions come back as InvalidKey or Failed, and where a kind and text are known
    /// they are left in the session for the caller's retry decision. A null session is allowed and
    /// merely turns off what depends on it.
    /// </summary>
    public static async Task<DownloadKeyResult> TryDownloadDependenciesForSingleKeyAsync(object key, Action<float>? progress, DownloadSessionState? session, bool isPrimary)
    {
        try
        {
            var expectedBytes = await TryGetDownloadSizeAsync(key);
            // Negative covers both an unknown key and a size query that failed, and the two are
            // answered alike.
            if (expectedBytes < 0)
            {
                return DownloadKeyResult.InvalidKey;
            }

            if (expectedBytes == 0)
            {
                // Earlier downloads of this session may have brought shared dependencies, so zero
                // is believed here.
                if (session is { DownloadedBytes: >= 1 })
                {
                    Log.Info("[ZmrCdn] 下载大小为 0，本次会话已下载过依赖，视为已缓存（key=" + key + "）");
                    progress?.Invoke(1f);
                    return Cached(session);
                }

                // With a remote root set, zero is not taken at its word for the primary key, which
                // gets one refresh and a new measure; other keys count as cached. Without a remote
                // root, zero falls through to the download call below.
                if (s_remoteContentRoot is not null)
                {
                    if (isPrimary && session is { AttemptedCacheRefresh: false })
                    {
                        session.AttemptedCacheRefresh = true;
                        Log.Info("[ZmrCdn] 下载大小为 0，卸载 bundle 并清缓存后重新测量（key=" + key + "）");
                        await ForceRefreshCachesForKeyAsync(key);
                        await ZmrCdnFrames.Frames(5);
                        expectedBytes = await TryGetDownloadSizeAsync(key);
                        if (expectedBytes < 0)
                        {
                            return DownloadKeyResult.InvalidKey;
                        }

                        if (expectedBytes == 0)
                        {
                            Log.Warning("[ZmrCdn] 清缓存后下载大小仍为 0，locator 可能未完整注册；本次判为失败以便重试（key=" + key + "）");
                            // No kind is stored, so the caller sees Unknown and may start another
                            // round, whose new session allows the refresh again.
                            return DownloadKeyResult.Failed;
                        }

                        Log.Info(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] 清缓存后待下载 {0}（key={1}）", Bytes(expectedBytes), key));
                        PublishProgress(0, 0, expectedBytes, 0);
                    }
                    else
                    {
                        Log.Info("[ZmrCdn] 下载大小为 0，视为已缓存并跳过（key=" + key + "）");
                        progress?.Invoke(1f);
                        return Cached(session);
                    }
                }
            }
            else
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] 待下载依赖 {0}（key={1}）", Bytes(expectedBytes), key));
                PublishProgress(0, 0, expectedBytes, 0);
            }

            var run = await DownloadKeyDependenciesAsync(key, progress, expectedBytes);
            if (run.result == DownloadKeyResult.InvalidKey)
            {
                return DownloadKeyResult.InvalidKey;
            }

            if (run.result == DownloadKeyResult.Failed)
            {
                if (session is not null)
                {
                    // The caller reads these to decide on a retry and to word the final status.
                    session.LastFailureKind = run.failureKind;
                    session.LastError = run.errorMessage;
                }

                return DownloadKeyResult.Failed;
            }

            var downloadResult = run;
            AddBytes(session, run.peakBytes);
            var remainingAfter = await TryGetDownloadSizeAsync(key);
            // Success with bytes still outstanding gets one more download from a cleared cache; if
            // bytes remain after that too, the key has failed.
            if (remainingAfter >= 1)
            {
                Log.Warning("[ZmrCdn] 下载完成但仍有 " + Bytes(remainingAfter) + " 待下载（key=" + key + "），卸载 bundle 并清缓存后重试。");
                await ForceRefreshCachesForKeyAsync(key);
                var again = await TryGetDownloadSizeAsync(key);
                // After the clear the size may read 0 or -1; the earlier remainder then serves as
                // the total, so 2048 left and -1 now gives 2048.
                var retrySize = again >= 1 ? again : remainingAfter;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] 重试下载 {0}（key={1}）", Bytes(retrySize), key));
                PublishProgress(0, 0, retrySize, 0);
                var retry = await DownloadKeyDependenciesAsync(key, progress, retrySize);
                if (retry.result != DownloadKeyResult.Success)
                {
                    return DownloadKeyResult.Failed;
                }

                AddBytes(session, retry.peakBytes);
                remainingAfter = await TryGetDownloadSizeAsync(key);
                if (remainingAfter >= 1)
                {
                    Log.Error("[ZmrCdn] 重试后仍待下载 " + Bytes(remainingAfter) + "（key=" + key + "）。请检查对象存储上的 bundle 是否完整上传，以及编辑器的内容运行模式。");
                    return DownloadKeyResult.Failed;
                }

                downloadResult = retry;
            }

            // From 100 KiB (102400) up, a run that reports no bytes is checked by its duration.
            // For 5 MB with a peak of 0, 0.1 s leads to a forced download, while 3 s is accepted.
            // Below the limit, 50 KB without figures is accepted whatever the time.
            if (expectedBytes >= 102400)
            {
                if (downloadResult.peakBytes < 1)
                {
                    if (downloadResult.elapsedSeconds < 0.75f && session is { AttemptedCacheRefresh: false })
                    {
                        // Set before the work starts and shared with the zero-size refresh above,
                        // so a session refreshes by these two paths at most once.
                        session.AttemptedCacheRefresh = true;
                        Log.Warning("[ZmrCdn] 可疑瞬间完成（expected=" + Bytes(expectedBytes) + "，"
                            + string.Format(CultureInfo.InvariantCulture, "elapsed={0:0.00}s，statusBytes=0）。强制清缓存重下（key={1}）。", downloadResult.elapsedSeconds, key));
                        await ForceRefreshCachesForKeyAsync(key);
                        var size = await TryGetDownloadSizeAsync(key);
                        if (size < 0)
                        {
                            return DownloadKeyResult.InvalidKey;
                        }

                        // Zero here does not stop the forced download; the earlier size stands in
                        // as the progress total.
                        size = size == 0 ? expectedBytes : size;
                        PublishProgress(0, 0, size, 0);
                        var forced = await DownloadKeyDependenciesAsync(key, progress, size);
                        if (forced.result != DownloadKeyResult.Success)
                        {
                            return DownloadKeyResult.Failed;
                        }

                        AddBytes(session, forced.peakBytes);
                        remainingAfter = await TryGetDownloadSizeAsync(key);
                        if (remainingAfter >= 1)
                        {
                            Log.Error("[ZmrCdn] 强制重下后仍待下载 " + Bytes(remainingAfter) + "（key=" + key + "）。");
                            return DownloadKeyResult.Failed;
                        }

                        if (forced.peakBytes < 1 && forced.elapsedSeconds < 0.75f)
                        {
                            Log.Warning("[ZmrCdn] 强制重下后仍无字节统计（key=" + key + "）；若场景缺少材质或声音，请在编辑器的使用已有构建模式或真机上检查。");
                        }

                        downloadResult = forced;
                        // A second run without figures only earns a warning; the size check just
                        // passed is enough.
                        return Succeeded(session, progress, expectedBytes, downloadResult);
                    }

                    return AcceptedWithoutFigures(session, progress, key, expectedBytes, downloadResult);
                }
            }
            else if (expectedBytes >= 1 && downloadResult.peakBytes <= 0)
            {
                return AcceptedWithoutFigures(session, progress, key, expectedBytes, downloadResult);
            }

            return Succeeded(session, progress, expectedBytes, downloadResult);
        }
        catch (Exception e)
        {
            // Checked first so that an invalid key is skipped by the caller and not recorded as a
            // failure.
            if (IsLikelyInvalidKey(key, e))
            {
                return DownloadKeyResult.InvalidKey;
            }

            if (session is not null)
            {
                session.LastFailureKind = ClassifyDownloadFailure(e);
                session.LastError = FlattenFailureMessage(e);
            }

            Log.Warning("[ZmrCdn] 依赖下载失败: " + FlattenFailureMessage(e));
            return DownloadKeyResult.Failed;
        }
    }

    public static Task<DownloadOnceResult> DownloadKeyDependenciesAsync(object key, Action<float>? progress, long expectedBytes) =>
        RunDownloadDependenciesOnceAsync(key, progress, expectedBytes);

    /// <summary>
    /// Runs a single download call and turns the handle's end state into a result. It catches
    /// nothing itself, so an exception from the call passes on to the caller, where
    /// TryDownloadDependenciesForSingleKeyAsync classifies it.
    /// </summary>
    public static async Task<DownloadOnceResult> RunDownloadDependenciesOnceAsync(object key, Action<float>? progress, long expectedBytes)
    {
        var handle = InvokeDownloadDependencies(key);
        if (handle is null)
        {
            return FailedDownloadOnce(DownloadKeyResult.Failed, 0, 0, ZmrCdnFailureKind.Unknown, "无法发起下载（Fetchables 不可用）");
        }

        var start = ZmrCdnFrames.Timestamp;
        var (completed, peak) = await AwaitAsyncOperationHandleWithPeak(handle, progress, expectedBytes, 300f, 60f);
        var elapsed = TimestampToSeconds(ZmrCdnFrames.Timestamp - start);
        // Status and error must be read before the release, which gives the handle back to the
        // package.
        var status = StatusText(handle);
        var error = HandleError(handle);
        TryReleaseHandle(handle);
        var kind = ClassifyDownloadFailure(error);
        var message = FlattenFailureMessage(error);
        // Comes before the status test, so an invalid-key error wins over every other outcome.
        if (IsLikelyInvalidKey(key, error))
        {
            return FailedDownloadOnce(DownloadKeyResult.InvalidKey, peak, elapsed, ZmrCdnFailureKind.InvalidKey, message);
        }

        if (completed && status == Names.SucceededStatus)
        {
            return FailedDownloadOnce(DownloadKeyResult.Success, peak, elapsed, ZmrCdnFailureKind.None, null);
        }

        if (completed)
        {
            Log.Warning("[ZmrCdn] 依赖下载未成功（key=" + key + "，status=" + status + "）" + (error is null ? "" : " ex=" + error.Message));
            return FailedDownloadOnce(DownloadKeyResult.Failed, peak, elapsed, kind == ZmrCdnFailureKind.Unknown ? ZmrCdnFailureKind.DependencyFailed : kind, message);
        }

        // The wait ended with the operation unfinished, so an unrecognised error is called a
        // timeout; a finished one above becomes DependencyFailed. Both kinds can be retried.
        return FailedDownloadOnce(DownloadKeyResult.Failed, peak, elapsed, kind == ZmrCdnFailureKind.Unknown ? ZmrCdnFailureKind.ConnectionTimeout : kind, message);
    }

    /// <summary>
    /// Despite its name it builds the result for every outcome, Success included.
    /// </summary>
    public static DownloadOnceResult FailedDownloadOnce(DownloadKeyResult result, long peakBytes, float elapsedSeconds, ZmrCdnFailureKind kind, string? message) =>
        new(result, peakBytes, elapsedSeconds, kind, message);

    /// <summary>
    /// Picks the arguments from the signature found by reflection: a bool in second place gets
    /// false, a lone parameter gets just the key. Any other shape gives null, which the caller
    /// reports as a download that could not start.
    /// </summary>
    public static object? InvokeDownloadDependencies(object key)
    {
        var method = s_downloadDependenciesMethod;
        if (method is null)
        {
            return null;
        }

        var parameters = method.GetParameters();
        if (parameters.Length >= 2 && parameters[1].ParameterType == typeof(bool))
        {
            var args = DefaultArguments(method, 2, key, false);
            return method.Invoke(null, args);
        }

        return parameters.Length == 1 ? method.Invoke(null, [key]) : null;
    }

    /// <summary>
    /// The contract is bytes still to fetch, 0 for nothing to fetch, and -1 for no answer: a null
    /// key, no method, no handle, a failed query or an exception. Callers must test for a negative
    /// before treating the number as a size.
    /// </summary>
    public static async Task<long> TryGetDownloadSizeAsync(object? key)
    {
        if (s_getDownloadSizeMethod is null || key is null)
        {
            return -1;
        }

        try
        {
            var handle = s_getDownloadSizeMethod.Invoke(null, DefaultArguments(s_getDownloadSizeMethod, 1, key));
            if (handle is null)
            {
                return -1;
            }

            await AwaitHandleUntilDone(handle, 20f);
            if (IsSucceeded(handle))
            {
                var result = ReadMember(handle, Names.HandleResult);
                TryReleaseHandle(handle);
                return result switch
                {
                    long l => l,
                    int i => i,
                    _ => -1,
                };
            }

            var error = HandleError(handle);
            Log.Warning("[ZmrCdn] 下载大小查询未成功（key=" + key + "，status=" + StatusText(handle) + "）" + (error is null ? "" : " ex=" + error.Message));
            TryReleaseHandle(handle);
            return -1;
        }
        catch (Exception e)
        {
            // Reflection wraps what the called method throws, so the inner message is the telling
            // one.
            Log.Warning("[ZmrCdn] 下载大小查询失败: " + (e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message));
            return -1;
        }
    }

    /// <summary>
    /// Release is best effort and does not disturb a download's result: a missing handle or method
    /// is passed over and exceptions are swallowed.
    /// </summary>
    public static void TryReleaseHandle(object? handle)
    {
        if (handle is null || s_releaseMethod is null)
        {
            return;
        }

        try
        {
            // Only a definite false skips the release; a value that is not a bool goes on to it.
            if (ReadMember(handle, Names.HandleIsValid) is false)
            {
                return;
            }

            s_releaseMethod.Invoke(null, DefaultArguments(s_releaseMethod, 1, handle));
        }
        catch (Exception)
        {
            // A handle the package no longer knows needs no release.
        }
    }

    /// <summary>
    /// Does nothing unless asked to unload. The bundle cache is left alone; only loaded bundles are
    /// let go, followed by five frames before the caller goes on.
    /// </summary>
    public static async Task PrepareRemoteDownloadSessionAsync(bool unloadLoadedBundles)
    {
        if (!unloadLoadedBundles)
        {
            return;
        }

        EnsureResolved();
        Log.Info("[ZmrCdn] 准备远程下载会话：卸载已加载的 bundle（保留已加载对象），不清全局 bundle 缓存。");
        UnloadAllBundlesKeepingObjects();
        await ZmrCdnFrames.Frames(5);
    }

    public static Task ClearDependencyCacheForKeyAsync(object? key) => TryClearDependencyCacheAsync(key);

    /// <summary>
    /// Clears the cached dependencies of one key, with the arguments again chosen by signature.
    /// Failure is logged and not reported, so callers measure the size again to learn the effect.
    /// </summary>
    public static async Task TryClearDependencyCacheAsync(object? key)
    {
        var method = s_clearDependencyCacheMethod;
        if (key is null || method is null)
        {
            return;
        }

        try
        {
            var parameters = method.GetParameters();
            var handle = parameters.Length >= 2 && parameters[1].ParameterType == typeof(bool)
                ? method.Invoke(null, DefaultArguments(method, 2, key, true))
                : method.Invoke(null, DefaultArguments(method, 1, key));
            if (handle is not null && method.ReturnType != typeof(void))
            {
                await AwaitHandleUntilDone(handle, 15f);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 清理依赖缓存失败: " + FlattenFailureMessage(e));
        }
    }

    /// <summary>
    /// The order matters: bundles still loaded can keep their cache from being cleared, so they are
    /// unloaded first and given five frames before the clear.
    /// </summary>
    public static async Task ForceRefreshCachesForKeyAsync(object key)
    {
        UnloadAllBundlesKeepingObjects();
        await ZmrCdnFrames.Frames(5);
        await ClearDependencyCacheForKeyAsync(key);
    }

    /// <summary>
    /// After one successful clear, further calls do nothing unless forced. The flag is set only
    /// when the called method answers true, so a refused or failed clear is tried again on the next
    /// call.
    /// </summary>
    public static void TryPurgeVelkorAssetBundleCache(bool force)
    {
        if (!force && s_purgedVelkorBundleCache)
        {
            return;
        }

        try
        {
            var method = s_fetchablesType?.GetMethod(Names.ClearBundleCacheMethod, PublicStatic, Type.EmptyTypes);
            if (method?.Invoke(null, null) is true)
            {
                s_purgedVelkorBundleCache = true;
                Log.Info("[ZmrCdn] 已清空 bundle 缓存。");
            }
            else
            {
                Log.Warning("[ZmrCdn] 清空 bundle 缓存返回 false，可能仍有 bundle 处于加载状态。");
            }
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 清空 bundle 缓存失败: " + e.Message);
        }
    }

    /// <summary>
    /// Null means the locations could not be read, while an empty list means the query succeeded
    /// and found none. A second parameter of type Type is passed as null.
    /// </summary>
    public static async Task<List<object>?> LoadDependencyLocationsAsync(object? key)
    {
        var method = s_loadResourceLocationsMethod;
        if (method is null || key is null)
        {
            return null;
        }

        try
        {
            var parameters = method.GetParameters();
            object? handle;
            if (parameters.Length >= 2 && parameters[1].ParameterType == typeof(Type))
            {
                handle = method.Invoke(null, DefaultArguments(method, 2, key, null));
            }
            else if (parameters.Length == 1)
            {
                handle = method.Invoke(null, [key]);
            }
            else
            {
                return null;
            }

            if (handle is null)
            {
                return null;
            }

            await AwaitHandleUntilDone(handle, 30f);
            if (!IsSucceeded(handle))
            {
                TryReleaseHandle(handle);
                return null;
            }

            var result = ReadMember(handle, Names.HandleResult);
            TryReleaseHandle(handle);
            var list = new List<object>();
            if (result is System.Collections.IEnumerable items)
            {
                foreach (var item in items)
                {
                    if (item is not null)
                    {
                        list.Add(item);
                    }
                }
            }

            return list;
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 读取依赖 Location 失败: " + e.Message);
            return null;
        }
    }

    public static string? ReadInternalId(object? location) => location is null ? null : ReadMember(location, Names.LocationInternalId) as string;

    /// <summary>The messages of an error and its inner errors, outermost first, joined by " -> ".</summary>
    public static string FlattenFailureMessage(Exception? error)
    {
        if (error is null)
        {
            return string.Empty;
        }

        var parts = new List<string>();
        for (var e = error; e is not null; e = e.InnerException)
        {
            parts.Add(e.Message);
        }

        return string.Join(" -> ", parts);
    }

    /// <summary>
    /// Joins the messages of the whole chain so that a cause buried in an inner exception still
    /// counts: an outer "Load failed" with an inner "HTTP 404" gives HttpNotFound. The classifier's
    /// order of tests applies, not the depth of the message.
    /// </summary>
    public static ZmrCdnFailureKind ClassifyDownloadFailure(Exception? error)
    {
        if (error is null)
        {
            return ZmrCdnFailureKind.Unknown;
        }

        var parts = new List<string>();
        for (var e = error; e is not null; e = e.InnerException)
        {
            parts.Add(e.Message);
        }

        return ZmrCdnFailureClassifier.Classify(string.Join(" | ", parts));
    }

    /// <summary>
    /// Reflection wrappers are peeled off first, then the exception's type name and message are
    /// compared as text. Inner exceptions of other types are not looked into.
    /// </summary>
    public static bool IsLikelyInvalidKey(object? key, Exception? error)
    {
        while (error is TargetInvocationException { InnerException: { } inner })
        {
            error = inner;
        }

        if (error is null)
        {
            return false;
        }

        var names = Names;
        return error.GetType().Name.Contains(names.InvalidKeyExceptionName, StringComparison.OrdinalIgnoreCase)
            || error.Message.Contains(names.InvalidKeyExceptionName, StringComparison.OrdinalIgnoreCase)
            || error.Message.Contains(names.NoLocationWording, StringComparison.OrdinalIgnoreCase);
    }

    private static void UnloadAllBundlesKeepingObjects()
    {
        try
        {
            var method = s_fetchablesType?.GetMethod(Names.UnloadAllBundlesMethod, PublicStatic, [typeof(bool)]);
            // False unloads the bundles but keeps objects already made from them.
            method?.Invoke(null, [false]);
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 卸载已加载 bundle 失败: " + FlattenFailureMessage(e));
        }
    }

    private static void AddBytes(DownloadSessionState? session, long bytes)
    {
        // Only positive amounts count, so a run without figures leaves the total as it is.
        if (session is not null && bytes > 0)
        {
            session.DownloadedBytes += bytes;
        }
    }

    private static DownloadKeyResult Cached(DownloadSessionState? session)
    {
        if (session is not null)
        {
            session.VerifiedCached = true;
        }

        return DownloadKeyResult.Success;
    }

    /// <summary>
    /// Books the expected size in place of the missing figures, so that a later key of the session
    /// with size zero is taken as already downloaded.
    /// </summary>
    private static DownloadKeyResult AcceptedWithoutFigures(DownloadSessionState? session, Action<float>? progress, object key, long expectedBytes, DownloadOnceResult run)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] 下载字节统计为 0，但下载后大小为 0，视为已下载（key={0}，expected={1}，elapsed={2:0.00}s）",
            key, Bytes(expectedBytes), run.elapsedSeconds));
        if (session is not null)
        {
            session.DownloadedBytes += expectedBytes;
        }

        return Succeeded(session, progress, expectedBytes, run);
    }

    /// <summary>
    /// Shows the expected size as downloaded, so the display ends at its full total even if the
    /// measured peak was lower: 4096 expected and 4000 seen gives 4096 of 4096. With nothing
    /// expected the peak is shown.
    /// </summary>
    private static DownloadKeyResult Succeeded(DownloadSessionState? session, Action<float>? progress, long expectedBytes, DownloadOnceResult run)
    {
        if (session is not null)
        {
            session.VerifiedCached = true;
        }

        progress?.Invoke(1f);
        PublishProgress(1, expectedBytes > 0 ? expectedBytes : run.peakBytes, expectedBytes, 0);
        return DownloadKeyResult.Success;
    }
}

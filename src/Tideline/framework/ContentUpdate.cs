using System.Collections;
using System.Globalization;
using Addressable;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace CoreBase;

/// <summary>
/// The content update of an update-mode start: the catalogs from the content server, the
/// permission gate, the catalog check, what the shader variants and the scripts still need, their
/// download with progress and speed on the loading panel, then one of three endings. Every failed
/// step before a download, and a download that cannot start, is tried again after 4 s without
/// limit. Success needs every download to have succeeded — each package verified against the
/// signed catalog — as well as the byte totals to match; anything less ends in "检查更新失败" and
/// start-up goes no further.
/// </summary>
public static class ContentUpdate
{
    /// <summary>The shader variants: the first size query and the first download.</summary>
    public const string ShaderVariantsKey = "lobby/res/_shader/newshadervariants.shadervariants";

    /// <summary>Stands for the scripts package in the second size query.</summary>
    public const string ScriptsSizeKey = "lobby/luabytes/ui/panelguide.lua.bytes";

    /// <summary>The script bridge's utility script, in the folder named after the bridge; stands for the scripts package in the second download.</summary>
    public const string ScriptsDownloadKey = "lobby/luabytes/scripthost/util.lua.bytes";

    public static IEnumerator Run(GameManager gm) => new UpdateRun(gm).Steps();

    sealed class UpdateRun(GameManager gm)
    {
        const string CheckingText = "正在检查资源版本信息.";
        const string RetryText = "网络不畅,尝试(4)秒后重试.";
        const float netWait = 4f;
        const float endHotWaitSimulateTime = 0.2f;
        const float bytesPerMb = 1048576f;

        float progress;
        double timerStart;
        int count;
        int totalCount;
        long currentByteSize;
        long totalBytesSize;
        double nextTime;
        long perSecondBytes;
        float totalUnit;
        string speedStr = "";
        long tempCurrent;
        bool downloadFailed;

        // Real time of the frame loop's clock, so a stepped clock steps the timer and the speed text too.
        static double Now => Runtime.Current.Clock.Now;

        void Show(string text) => gm.uiLoad?.UpdateProgress(progress, text);

        static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

        string TimerFields()
        {
            var elapsed = TimeSpan.FromSeconds(Now - timerStart);
            return Format("{0}s,耗时{1}ms", elapsed.Seconds, (long)elapsed.TotalMilliseconds);
        }

        public IEnumerator Steps()
        {
            // The content packages outlive a restart of the facade, with what the content layer holds of them.
            if (ContentPackages.Provider is not RemotePackageProvider)
            {
                var config = AppConfig.appConfig!;
                ContentPackages.UseProvider(new RemotePackageProvider(config.contentServerUrl, RemotePackageProvider.DefaultCacheFolder,
                    config.contentSigningPublicKey, new LocalFolderProvider(LocalFolderProvider.DefaultFolder)));
            }
            yield return ContentPackages.Initialize();

            progress = 0f;
            Show(CheckingText);
            yield return new WaitUntil(() => LuaHelper.GetQuickSDKHandle()?.IsShowPermissionPopWin() == true);

            timerStart = Now;
            while (true)
            {
                var check = ContentPackages.CheckForCatalogUpdates();
                yield return check;
                bool checkedOk = check.Status == OperationStatus.Succeeded;
                ContentPackages.Release(check);
                if (checkedOk) break;
                yield return Retry();
            }
            long shaderSize = 0, scriptsSize = 0;
            yield return AskSize(ShaderVariantsKey, bytes => shaderSize = bytes);
            // A package both keys need is downloaded once, with the first: it counts there only.
            yield return AskSize(ScriptsSizeKey, bytes => scriptsSize = bytes, ShaderVariantsKey);

            EngineLog.Info("[资源检查] 检查是否需要更新，" + TimerFields());
            count = totalCount = 0;
            currentByteSize = totalBytesSize = perSecondBytes = 0;
            nextTime = Now;
            foreach (long size in new[] { shaderSize, scriptsSize })
            {
                if (size <= 0) continue;
                totalBytesSize += size;
                totalCount++;
            }
            totalUnit = totalBytesSize / bytesPerMb;
            timerStart = Now;
            if (totalBytesSize > 0) Show(Format("[资源检查] 开始更新文件 总个数{0}", totalCount));

            if (shaderSize >= 1) yield return Download(ShaderVariantsKey, addsToTotal: false);
            if (scriptsSize >= 1) yield return Download(ScriptsDownloadKey, addsToTotal: true);

            EngineLog.Info("[资源检查] 结束文件的检查，" + TimerFields());
            if (totalBytesSize <= 0)
            {
                yield return SimulatedCheck();
                yield return new WaitSeconds(endHotWaitSimulateTime);
                Show("检查完成");
                var content = AddressablesManager.Instance;
                yield return content.Cleanup();
                yield return content.Initialize();
                // Scripts of an earlier run go; at a first start there are none to release.
                if (content.HasLuaCache) content.ReleaseLuas();
                gm.LoadLuaMap();
                yield return null;
                LoadShaderVariant();
            }
            else if (downloadFailed || totalBytesSize != currentByteSize)
            {
                Show("检查更新失败");
                LoadShaderVariant();
            }
            else
            {
                // Every package was verified against the signed catalog as it arrived.
                Show("正在校验文件...");
                yield return new WaitSeconds(endHotWaitSimulateTime);
                Show("检查更新完成");
                gm.LoadLuaMap();
                LoadShaderVariant();
            }
        }

        IEnumerator Retry()
        {
            Show(RetryText);
            yield return new WaitSeconds(netWait);
            Show(CheckingText);
        }

        IEnumerator AskSize(string key, Action<long> result, params string[] countedKeys)
        {
            while (true)
            {
                var size = ContentPackages.GetDownloadSize(key, countedKeys);
                yield return size;
                bool known = size.Status == OperationStatus.Succeeded;
                if (known) result(size.Result);
                ContentPackages.Release(size);
                if (known) yield break;
                yield return Retry();
            }
        }

        /// <summary>One download polled each frame; <paramref name="addsToTotal"/> adds its bytes to those of the download before it.</summary>
        IEnumerator Download(string key, bool addsToTotal)
        {
            count++;
            DownloadOperation download;
            while (true)
            {
                download = ContentPackages.DownloadDependencies(key);
                if (download.Status != OperationStatus.Failed) break;
                ContentPackages.Release(download);
                Show(RetryText);
                yield return new WaitSeconds(netWait);
                Show("[资源检查] 檢查更新文件.");
            }
            tempCurrent = 0;
            long lastSeen = 0;
            // Set once, before the first download: a refresh at the second one would change it within the second.
            if (speedStr.Length == 0) speedStr = SpeedText();
            while (true)
            {
                if (download.Status == OperationStatus.Failed || !Util.NetAvailable) yield return new WaitSeconds(netWait);

                long downloaded = download.DownloadedBytes;
                long growth = downloaded - lastSeen;
                lastSeen = downloaded;
                perSecondBytes += growth;
                if (addsToTotal)
                {
                    currentByteSize += downloaded - tempCurrent;
                    tempCurrent = downloaded;
                }
                else currentByteSize = downloaded;
                progress = (float)currentByteSize / totalBytesSize;
                Show(Format("[资源检查] 更新文件:{0}/{1} 大小:{2:0.00}MB/{3:0.00}MB {4}", count, totalCount, currentByteSize / bytesPerMb, totalUnit, speedStr));

                if (Now >= nextTime)
                {
                    nextTime = Now + 1.0;
                    speedStr = SpeedText();
                    perSecondBytes = 0;
                }

                if (download.IsDone)
                {
                    progress = 0f;
                    if (download.Status != OperationStatus.Succeeded) downloadFailed = true;
                    ContentPackages.Release(download);
                    yield break;
                }
                yield return null;
            }
        }

        string SpeedText() => Format(" 速度:{0:0.00}MB", perSecondBytes / bytesPerMb);

        IEnumerator SimulatedCheck()
        {
            var check = Tweens.To(() => progress, v => progress = v, 1f, 1f).OnUpdate(() => Show("正在检查本地文件.."));
            yield return new WaitWhile(() => check.IsActive);
        }

        static void LoadShaderVariant() => LuaHelper.GetMyResourceManager()?.LoadShaderVariant();
    }
}

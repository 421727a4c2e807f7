using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Runs one extraction on a worker thread and reports the result to the scripts through the
/// main-thread call queue: BaseAppMsg.SetLastErrorCode(0) on success, (1) on failure.
/// </summary>
public class ZipHelperProxy
{
    WorkerThread? thread;
    volatile bool m_isDone;
    volatile bool m_newStat;

    public bool isDone => m_isDone;

    /// <summary>Set on every change of <see cref="isDone"/>; nothing clears it.</summary>
    public bool newStat => m_newStat;

    /// <summary>
    /// Extracts on a new worker; on success the archive is deleted, on failure it is kept. A fault
    /// the worker does not expect (a manager of the wrong type under the looper's name) is logged
    /// and ends the extraction as done.
    /// </summary>
    public void UnZip(string fileToUnZip, string zipedFolder, string? password)
    {
        UpdateStat(false);
        thread = WorkerThread.Start("ZipHelperProxy", _ =>
        {
            bool ok = ZIPHelper.UnZip(fileToUnZip, zipedFolder, password);
            if (ok) DeleteArchive(fileToUnZip);
            var looper = AppFacade.Instance.GetManager<AppMessageLooper>(ManagerName.AppMessageLooper);
            looper?.PostMesasge("BaseAppMsg", "SetLastErrorCode", new object?[] { ok ? 0 : 1 });
            UpdateStat(true);
        }, _ => UpdateStat(true));
    }

    public void UpdateStat(bool isDone)
    {
        m_isDone = isDone;
        m_newStat = true;
    }

    /// <summary>An archive outside the persistent folder is kept (the refusal is logged).</summary>
    static void DeleteArchive(string file)
    {
        if (ScriptFileAccess.ForWrite(file, nameof(UnZip)) is not { } archive) return;
        try { File.Delete(archive); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"ZipHelperProxy could not delete {file}: {ex.Message}");
        }
    }
}

using System.Collections;
using System.Text.Json;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Online;
using SpinVault.Game.Payouts;

namespace SpinVault.Game.Economy;

/// <summary>
/// Holds the player's record for the whole run and writes it out: as the backend profile when
/// online, as the encrypted local file "mdata.dat" when offline. Features ask for a save
/// (<see cref="RequestSave"/>); the manager writes at most once per cooldown, and at once when the
/// app is paused or quits.
/// </summary>
public sealed class SaveManager : AppSingleton<SaveManager>
{
    public const string SaveFileName = "mdata";


    private static readonly RuntimeLocal<bool> s_isOnline = new(true);

    /// <summary>
    /// Which store holds the record: the backend profile (true, the game's configuration: the online
    /// session downloads and uploads it) or the local file (false). Each run of the game has its own.
    /// </summary>
    public static bool isOnline
    {
        get => s_isOnline.Value;
        set => s_isOnline.Value = value;
    }

    private SaveObject? _saveObject;
    private bool _writeLoopStarted;

    /// <summary>Change requests since the last write.</summary>
    public int saveCounter;

    /// <summary>Minimum real time between two scheduled writes.</summary>
    public int saveCooldownSeconds = 60;

    /// <summary>How long the quit may wait for the last write or upload to finish (seconds of real time).</summary>
    public float quitWaitSeconds = 5;

    /// <summary>Grows by the cooldown after each scheduled write; not stored.</summary>
    public long timePlayed;

    public SaveObject? saveObject => _saveObject;

    public long TimePlayed => timePlayed;

    /// <summary>True when the manager exists and holds a record.</summary>
    public static new bool exists => instance is { saveObject: not null };

    /// <summary>Counts a change; the record is written on the manager's own schedule.</summary>
    public static void RequestSave()
    {
        if (instance is { } manager) manager.saveCounter++;
    }

    private static string PassPhrase => GameSettings.Current.SavePassPhrase;

    private CsvLoadingManager? _csv;
    private OnlineManager? _online;

    protected override void OnAwake()
    {
        _csv = Registry.Get<CsvLoadingManager>();
        _online = Registry.Get<OnlineManager>();
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        yield return null;
        if (isOnline) yield break; // the record arrives through LoadSaveFromServer

        while (_csv is { loadingFinished: false }) yield return null;
        Hold(LoadLocalRecord());
    }

    /// <summary>The record of the local file, or a new one when there is none or it cannot be used.</summary>
    private static SaveObject LoadLocalRecord()
    {
        var text = LocalFilePathAssistant.LoadFile(SaveFileName, LocalFilePathAssistant.FilePath.SaveFolder, PassPhrase);
        if (string.IsNullOrEmpty(text)) return SaveObject.CreateNew();
        try
        {
            return SaveObject.FromJson(text);
        }
        catch (JsonException e)
        {
            // Decrypted but not a record: kept aside like any unreadable file, so the game can start.
            LocalFilePathAssistant.SetAside(SaveFileName, LocalFilePathAssistant.FilePath.SaveFolder, "not a valid record: " + e.Message);
            return SaveObject.CreateNew();
        }
    }

    /// <summary>Takes the profile the online session downloaded; later calls are ignored.</summary>
    public void LoadSaveFromServer(SaveObject serverSave)
    {
        if (_saveObject is not null || serverSave is null) return;
        Hold(serverSave);
    }

    private void Hold(SaveObject record)
    {
        _saveObject = record;
        if (_writeLoopStarted) return;
        _writeLoopStarted = true;
        StartCoroutine(CheckSave());
    }

    private bool ClockValid() => _online is { IsAlive: true } online ? online.IsCurrentTimeValid() : !isOnline;

    private IEnumerator CheckSave()
    {
        while (!ClockValid()) yield return null;
        var cooldown = new WaitForSecondsRealtime(saveCooldownSeconds);
        while (true)
        {
            if (isOnline) yield return null;
            while (saveCounter <= 0) yield return null;
            saveCounter = 0;
            if (isOnline)
            {
                var upload = LiveOnline?.UploadSave(_saveObject!);
                if (upload is not null) yield return new WaitForTaskCompletion(upload);
            }
            else
            {
                SaveFileToDisk();
            }
            if (cooldown.Seconds != saveCooldownSeconds) cooldown = new WaitForSecondsRealtime(saveCooldownSeconds);
            yield return cooldown;
            timePlayed += saveCooldownSeconds;
        }
    }

    /// <summary>Writes at once (pause and quit): uploads online, writes the local file offline.</summary>
    public void ForceSave()
    {
        if (_saveObject is null) return;
        if (isOnline) LiveOnline?.UploadSave(_saveObject);
        else SaveFileToDisk();
    }

    /// <summary>Serializes here, on the main thread; compression, encryption and the write run on a worker.</summary>
    public EncryptSaveJob? SaveFileToDisk()
    {
        if (_saveObject is null) return null;
        var json = JsonUtility.ToJson(_saveObject);
        return LocalFilePathAssistant.SaveFile(SaveFileName, json, LocalFilePathAssistant.FilePath.SaveFolder, PassPhrase);
    }

    /// <summary>
    /// Starts the player over: balances, profile, scratch cards, offerwall items and prize cards are
    /// replaced with new records in the held record, and their managers load again.
    /// </summary>
    public void ResetAll()
    {
        if (!isOnline) LocalFilePathAssistant.DeleteFile(SaveFileName, LocalFilePathAssistant.FilePath.SaveFolder);
        if (_saveObject is not { } save) return;
        save.iv = new InventorySave();
        save.ps = new PlayerProfileSave();
        save.basic = new BasicCardFeatureSave();
        save.adjoe = new AdjoeFeatureSave();
        save.prizes = new PrizeCardFeatureSave();
        save.OnAfterDeserialize();
        InventoryManager.instance?.Reload();
        PlayerProfileManager.instance?.Reload();
        BasicCardSaveManager.instance?.Reload();
        PrizeCardSaveManager.instance?.Reload();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ForceSave();
    }

    /// <summary>
    /// The quit save. The process ends when this returns (and the embedded backend with it), so it
    /// waits, within <see cref="quitWaitSeconds"/>, for the file write or the profile upload.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (_saveObject is null) return;
        var bound = TimeSpan.FromSeconds(quitWaitSeconds);
        if (!isOnline)
        {
            SaveFileToDisk();
            // The write runs on a pool thread, which does not keep the process alive.
            if (!LocalFilePathAssistant.WaitForPendingWrites(bound)) Debug.LogWarning($"The save file was still being written after {quitWaitSeconds:0.#} s at quit");
            return;
        }
        if (LiveOnline is not { } online) return;
        var upload = UploadOnQuit(online, _saveObject);
        // The upload resumes on the main thread, and the frame loop has stopped: run its steps here.
        if (!Runtime.Require().SyncContext.RunQueuedUntil(() => upload.IsCompleted, bound))
        {
            Debug.LogWarning($"The profile upload had not finished after {quitWaitSeconds:0.#} s at quit; the last changes may not have reached the backend");
        }
    }

    private OnlineManager? LiveOnline => _online is { IsAlive: true } online ? online : null;

    private async Task UploadOnQuit(OnlineManager online, SaveObject record)
    {
        var joined = online.uploadRunning is { IsCompleted: false };
        await online.UploadSave(record);
        // A scheduled upload was under way and took the record as it was then: send what changed since.
        if (joined && saveCounter > 0) await online.UploadSave(record);
    }
}

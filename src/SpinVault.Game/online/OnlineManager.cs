using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Online;

/// <summary>
/// The online session: brings the game online and is the door to the backend. For now it holds only
/// what the save manager relies on; the session itself (server time, profile download and upload)
/// is filled in with the backend client.
/// </summary>
public sealed class OnlineManager : AppSingleton<OnlineManager>
{
    /// <summary>True while a server time is known. No server time is fetched yet.</summary>
    public bool IsCurrentTimeValid() => false;

    /// <summary>Vouchers in the vault as last read from the backend; -1 while none has been read.</summary>
    public double VaultAmount => -1;

    /// <summary>Units in the wallet as last read from the backend; -1 while none has been read.</summary>
    public double WalletAmount => -1;

    /// <summary>Uploads the record as the player's profile; returns the running upload. Nothing is sent yet.</summary>
    public Task UploadSave(SaveObject save) => Task.CompletedTask;
}

using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace SpinVault.Engine;

/// <summary>
/// Random bytes for secrets, salts and tokens. On Linux they come straight from the kernel's
/// generator (getrandom), which is where the system's crypto library takes them from too: that
/// library (OpenSSL, about 4 MB resident once loaded) is then not loaded into the game just for them.
/// Elsewhere, or where the call is missing, the runtime's generator makes them.
/// </summary>
public static partial class SecureRandom
{
    private const int Interrupted = 4; // EINTR

    public static byte[] GetBytes(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    public static void Fill(Span<byte> buffer)
    {
        if (OperatingSystem.IsLinux() && FromKernel(buffer)) return;
        RandomNumberGenerator.Fill(buffer);
    }

    private static unsafe bool FromKernel(Span<byte> buffer)
    {
        try
        {
            fixed (byte* p = buffer)
            {
                var done = 0;
                while (done < buffer.Length)
                {
                    var n = getrandom(p + done, (nuint)(buffer.Length - done), 0);
                    if (n > 0) done += (int)n;
                    else if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
                    else return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "getrandom", SetLastError = true)]
    private static unsafe partial nint getrandom(byte* buffer, nuint length, uint flags);
}

using System.Runtime.InteropServices;

namespace CastleKeys.Desktop;

/// <summary>The user account's own record in the password database, for when $HOME cannot be trusted.</summary>
internal static partial class Account
{
    private const string Lib = "libc";

    // struct passwd on 64-bit Linux: name, password, uid and gid (4 bytes each), gecos, home folder, shell.
    private const int PasswdSize = 48;
    private const int HomeOffset = 32;

    [LibraryImport(Lib)]
    private static partial uint getuid();

    [LibraryImport(Lib)]
    private static partial int getpwuid_r(uint uid, IntPtr passwd, IntPtr buffer, nuint bufferSize, out IntPtr result);

    /// <summary>The home folder that the password database gives this account, or null.</summary>
    public static string? HomeFolder()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        IntPtr record = Marshal.AllocHGlobal(PasswdSize);
        const int bufferSize = 16384;
        IntPtr buffer = Marshal.AllocHGlobal(bufferSize);
        try
        {
            if (getpwuid_r(getuid(), record, buffer, bufferSize, out var found) != 0 || found == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(record, HomeOffset));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
            Marshal.FreeHGlobal(record);
        }
    }
}

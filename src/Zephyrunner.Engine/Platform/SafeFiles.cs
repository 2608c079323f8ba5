using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Platform;

/// <summary>
/// Writing files in a directory someone else may also write into (a shared data directory, a planted link):
/// a file replaced whole goes through a temporary file of a name nobody can guess, created new (which never
/// follows a link), and a rename (which replaces a link rather than writing through it); a file appended to or
/// written in place is opened without following a link.
/// </summary>
public static class SafeFiles
{
    private const string TempSuffix = ".tmp";

    /// <summary>A fresh temporary name beside <paramref name="target"/>: "NAME.PID-RANDOM.tmp".</summary>
    public static string UniqueTempPath(string target) =>
        $"{target}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}";

    /// <summary>
    /// Keeps an unreadable file of the player's beside itself as "NAME.broken" (a rename, not a copy: a link
    /// planted at that name is replaced, never written through) and logs it, as <paramref name="what"/>
    /// ("Key bindings", "Settings"). False, logged, when it could not be moved: the file then stays where it is.
    /// </summary>
    public static bool SetAside(string path, string what, string reason)
    {
        var aside = path + ".broken";
        Log.Warning($"{what} in {path} are unreadable ({reason}); using the defaults and keeping the file as {aside}");
        try
        {
            File.Move(path, aside, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the broken {what.ToLowerInvariant()} aside ({ex.Message}); {path} stays as it is");
            return false;
        }
    }

    /// <summary>True when <paramref name="path"/> is itself a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Replaces <paramref name="target"/> with <paramref name="bytes"/> through a new temporary file and a rename;
    /// <paramref name="durable"/> syncs the file before the rename; <paramref name="lastWriteTime"/>, when given,
    /// stamps it before the rename. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> on failure, leaving no temporary file behind.
    /// </summary>
    public static void ReplaceWhole(string target, ReadOnlySpan<byte> bytes, bool durable = false, DateTime? lastWriteTime = null)
    {
        var temp = UniqueTempPath(target);
        try
        {
            // CreateNew is O_EXCL: a link planted at the name makes it fail instead of being followed.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: durable);
            }

            if (lastWriteTime is { } stamp)
            {
                File.SetLastWriteTime(temp, stamp);
            }

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing without following a link at it: appending when
    /// <paramref name="append"/>, else emptied. A link there throws <see cref="IOException"/> naming it.
    /// </summary>
    public static FileStream OpenNoFollow(string path, bool append, FileShare share = FileShare.Read)
    {
        if (OperatingSystem.IsLinux() && Native.Available)
        {
            var flags = Native.WriteOnly | Native.Create | Native.NoFollow | Native.CloseOnExec | (append ? Native.Append : Native.Truncate);
            int fd;
            try
            {
                fd = Native.open(Native.Encode(path), flags, Native.ReadWriteForAll);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                Native.Available = false;
                return OpenNoFollowManaged(path, append, share);
            }

            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw new IOException(errno == Native.TooManyLinks
                    ? $"{path} is a symbolic link; it is not written through"
                    : $"cannot open {path} (errno {errno})");
            }

            var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
            if (append)
            {
                stream.Seek(0, SeekOrigin.End);
            }

            return stream;
        }

        return OpenNoFollowManaged(path, append, share);
    }

    // Elsewhere a check then an open: the race is left to platforms without O_NOFOLLOW.
    private static FileStream OpenNoFollowManaged(string path, bool append, FileShare share)
    {
        if (IsLink(path))
        {
            throw new IOException($"{path} is a symbolic link; it is not written through");
        }

        return new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, share);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a temporary file of a unique name is left; it harms nothing.
        }
    }

    private static class Native
    {
        // Linux's values.
        public const int WriteOnly = 0x1;
        public const int Create = 0x40;
        public const int Truncate = 0x200;
        public const int Append = 0x400;
        public const int NoFollow = 0x20000;
        public const int CloseOnExec = 0x80000;
        public const int ReadWriteForAll = 0x1B6; // 0666, narrowed by the umask
        public const int TooManyLinks = 40; // ELOOP: O_NOFOLLOW met a link

        public static bool Available { get; set; } = true;

        public static byte[] Encode(string path)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
            System.Text.Encoding.UTF8.GetBytes(path, bytes);
            return bytes;
        }

#pragma warning disable SYSLIB1054 // a plain DllImport keeps the project free of unsafe code
        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags, int mode);
#pragma warning restore SYSLIB1054
    }
}

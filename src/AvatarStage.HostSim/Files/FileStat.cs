using System.Runtime.InteropServices;

namespace AvatarStage.HostSim.Files;

internal enum FileKind { Missing, Regular, Directory, Link, CharDevice, BlockDevice, Fifo, Socket }

/// <summary>
/// What a path is, from the kernel: .NET tells a directory from a file but not a device or a pipe from a regular
/// file, and has no file identity to tell two names of one file apart. statx has one layout on every architecture.
/// </summary>
internal readonly record struct FileStat(FileKind Kind, ulong Device, ulong Inode, UnixFileMode Mode, uint Uid, uint Gid, long Size)
{
    public bool SameFileAs(FileStat other) => Kind != FileKind.Missing && Device == other.Device && Inode == other.Inode;

    /// <summary>The path itself (a link is a <see cref="FileKind.Link"/>), or with <paramref name="follow"/> what it leads to.</summary>
    public static FileStat Of(string path, bool follow)
    {
        if (!OperatingSystem.IsLinux()) return Managed(path, follow);
        Span<byte> buffer = stackalloc byte[256];
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, BasicStats = 0x7ff;
        if (Native.Statx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, BasicStats, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            const int ENOENT = 2, ENOTDIR = 20, ENOSYS = 38;
            if (errno is ENOENT or ENOTDIR) return default;
            if (errno == ENOSYS) return Managed(path, follow);
            throw new HostSimException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        uint mode = BitConverter.ToUInt16(buffer[28..]);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x2000 => FileKind.CharDevice,
            0x6000 => FileKind.BlockDevice,
            0x1000 => FileKind.Fifo,
            _ => FileKind.Socket,
        };
        ulong device = (ulong)BitConverter.ToUInt32(buffer[136..]) << 32 | BitConverter.ToUInt32(buffer[140..]);
        return new FileStat(kind, device, BitConverter.ToUInt64(buffer[32..]), (UnixFileMode)(mode & 0xFFF),
            BitConverter.ToUInt32(buffer[20..]), BitConverter.ToUInt32(buffer[24..]), (long)BitConverter.ToUInt64(buffer[40..]));
    }

    // Elsewhere only what .NET can tell: no devices, no identity beyond the full path.
    private static FileStat Managed(string path, bool follow)
    {
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (!info.Exists) return default;
        if (info.LinkTarget is not null && !follow) return new FileStat(FileKind.Link, 0, 0, 0, 0, 0, 0);
        var kind = info is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
        return new FileStat(kind, 0, (ulong)Path.GetFullPath(path).GetHashCode(), 0, 0, 0, info is FileInfo f ? f.Length : 0);
    }

    /// <summary>Gives a file its owner back, where this process may (as root); elsewhere the file stays ours.</summary>
    public static void TryChown(Microsoft.Win32.SafeHandles.SafeFileHandle file, uint uid, uint gid)
    {
        if (OperatingSystem.IsLinux()) _ = Native.Fchown(file, uid, gid);
    }
}

internal static partial class Native
{
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Statx(int dirFd, string path, int flags, int mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "fchown", SetLastError = true)]
    public static partial int Fchown(Microsoft.Win32.SafeHandles.SafeFileHandle fd, uint uid, uint gid);
}

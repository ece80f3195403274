using System.Runtime.InteropServices;

namespace Engine;

public enum FileKind { Missing, Regular, Folder, Pipe, Device, Other }

/// <summary>What a path is on disk, looked at without opening it (opening a pipe blocks), and where its links lead.</summary>
public static class Files
{
    /// <summary>The kind of what <paramref name="path"/> names, following links, and its size in bytes for a regular file.</summary>
    public static FileKind KindOf(string path, out long size)
    {
        size = 0;
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && StatxKind(path, ref size) is FileKind k) return k;
        // elsewhere: no cheap way to tell a pipe from a file, so only what .NET shows
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        var info = new FileInfo(path);
        if ((info.Attributes & FileAttributes.Device) != 0) return FileKind.Device;
        size = info.Length;
        return FileKind.Regular;
    }

    public static FileKind KindOf(string path) => KindOf(path, out _);

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "does not exist",
        FileKind.Regular => "is a file",
        FileKind.Folder => "is a folder, not a file",
        FileKind.Pipe => "is a pipe, not a file",
        FileKind.Device => "is a device, not a file",
        _ => "is not a regular file",
    };

    /// <summary>The path with every symbolic link on the way resolved (missing parts are kept as they are), or null for a loop of links.</summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var seps = new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar };
        var top = Path.GetPathRoot(full) ?? "";
        var todo = new List<string>(full[top.Length..].Split(seps, StringSplitOptions.RemoveEmptyEntries));
        var done = top;
        int links = 0;
        while (todo.Count > 0)
        {
            var part = todo[0];
            todo.RemoveAt(0);
            if (part == ".") continue;
            if (part == "..") { done = Path.GetDirectoryName(done) ?? top; continue; }
            var next = Path.Join(done, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target is null) { done = next; continue; }
            if (++links > 40) return null; // the kernel's own limit
            if (Path.IsPathRooted(target))
            {
                done = Path.GetPathRoot(target)!;
                target = target[done.Length..];
            }
            todo.InsertRange(0, target.Split(seps, StringSplitOptions.RemoveEmptyEntries));
        }
        return done;
    }

    /// <summary>The device and inode of what <paramref name="path"/> names, following links, or null when it is missing
    /// or this system cannot tell: two names of one file (hard links too) have one identity.</summary>
    public static (ulong device, ulong inode)? Identity(string path)
    {
        if (!OperatingSystem.IsLinux() || noStatx || string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        const int AtFdCwd = -100;
        const uint Ino = 0x100;
        var buf = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, Ino, buf) != 0 || (MemoryMarshal.Read<uint>(buf) & Ino) == 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { noStatx = true; return null; }
        ulong device = ((ulong)MemoryMarshal.Read<uint>(buf.AsSpan(136)) << 32) | MemoryMarshal.Read<uint>(buf.AsSpan(140));
        return (device, MemoryMarshal.Read<ulong>(buf.AsSpan(32)));
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies under it (both full paths).</summary>
    public static bool IsUnder(string path, string folder)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path == folder || path.StartsWith(prefix, StringComparison.Ordinal);
    }

    // statx has one layout on every Linux architecture, unlike struct stat
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool noStatx;

    private static FileKind? StatxKind(string path, ref long size)
    {
        if (noStatx) return null;
        const int AtFdCwd = -100;
        const uint TypeModeSize = 0x1 | 0x2 | 0x200;
        var buf = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, TypeModeSize, buf) != 0) return FileKind.Missing; // missing, or not reachable (a file on the way, no permission, a loop)
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { noStatx = true; return null; }
        int mode = MemoryMarshal.Read<ushort>(buf.AsSpan(28)) & 0xF000;
        switch (mode)
        {
            case 0x8000: size = (long)MemoryMarshal.Read<ulong>(buf.AsSpan(40)); return FileKind.Regular;
            case 0x4000: return FileKind.Folder;
            case 0x1000: return FileKind.Pipe;
            case 0x2000 or 0x6000: return FileKind.Device;
            default: return FileKind.Other;
        }
    }
}

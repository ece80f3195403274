using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Throw-away folders and the odd things a disk can hold: pipes, links, sparse files.</summary>
public static class FileFixtures
{
    // one folder a test run, removed when the run ends: test after test would otherwise fill the disk
    private static readonly Lazy<string> root = new(() =>
    {
        var r = Path.Combine(Path.GetTempPath(), $"tavo-tests-{Environment.ProcessId}");
        Directory.CreateDirectory(r);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(r, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return r;
    });

    public static string TempDir(string prefix = "fixture")
    {
        var dir = Path.Combine(root.Value, $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Makes a named pipe: opening it to read blocks until someone writes.</summary>
    public static string Fifo(string path)
    {
        if (MkFifo(path, 0x1A4 /* 0644 */) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
        return path;
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    /// <summary>A second name of the same file (a hard link): no path resolution leads from one to the other.</summary>
    public static string HardLink(string existing, string path)
    {
        if (Link(existing, path) != 0) throw new IOException($"link {existing} {path} failed: errno {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>A file of <paramref name="bytes"/> bytes that takes no room on disk.</summary>
    public static string Sparse(string path, long bytes)
    {
        using var fs = new FileStream(path, FileMode.Create);
        fs.SetLength(bytes);
        return path;
    }
}

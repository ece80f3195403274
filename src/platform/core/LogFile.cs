using System.Text;

namespace Engine;

/// <summary>A copy of the log in a file. A disk that fails mid-run (full, gone, a device that refuses writes) costs the
/// copy, not the run: the first failure is one warning on <see cref="errors"/>, and later lines are dropped.</summary>
public sealed class LogFile : IDisposable
{
    public readonly string path;
    private readonly TextWriter errors;
    private FileStream? stream;
    private StreamWriter? writer;
    private readonly object gate = new();

    /// <summary>Creates (or empties) the file; throws the IO error when it cannot be opened at all.</summary>
    public LogFile(string path, TextWriter errors)
    {
        this.path = path;
        this.errors = errors;
        // unbuffered below the writer: a line that cannot be written fails at once, and nothing is left over to fail
        // again when the file closes
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void WriteLine(string line)
    {
        lock (gate)
        {
            if (writer is null) return;
            try { writer.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { Drop(e); }
        }
    }

    private void Drop(Exception e)
    {
        writer = null;
        try { stream?.Dispose(); } catch (Exception) { /* the handle is closed either way */ }
        stream = null;
        try { errors.WriteLine($"warning: log {path} cannot be written: {e.Message}; the game goes on without it"); }
        catch (Exception) { /* standard error gone too: nothing left to tell */ }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (writer is null) return;
            try { writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { Drop(e); }
            writer = null;
            stream = null;
        }
    }
}

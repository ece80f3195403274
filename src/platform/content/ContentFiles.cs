namespace Engine;

/// <summary>Reading a content file's bytes with a reason that says what happened: missing, a link to nowhere, unreadable.</summary>
public static class ContentFiles
{
    public static byte[] ReadBytes(string full, string rel)
    {
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            string? target = null;
            try { target = new FileInfo(full).LinkTarget; } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            throw new ContentException(target is null ? $"{rel}: missing file" : $"{rel}: missing file (a link to '{target}', which does not exist)", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"{rel}: cannot be read: {e.Message}", e); }
    }
}

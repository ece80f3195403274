using System.Text;

namespace Engine;

/// <summary>Text files of content are UTF-8: a stray Latin-1 byte would otherwise turn into a replacement mark unseen.</summary>
public static class TextFiles
{
    private static readonly UTF8Encoding strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The offset of the first byte that is not part of valid UTF-8, or -1 when all of it is.</summary>
    public static int FirstBadByte(ReadOnlySpan<byte> bytes)
    {
        // in chunks: the call reports where it stopped, which is where the fault is
        Span<char> buf = stackalloc char[1024];
        int at = 0;
        while (at < bytes.Length)
        {
            var s = System.Text.Unicode.Utf8.ToUtf16(bytes[at..], buf, out int read, out _, replaceInvalidSequences: false, isFinalBlock: true);
            at += read;
            if (s == System.Buffers.OperationStatus.Done) return -1;
            if (s != System.Buffers.OperationStatus.DestinationTooSmall) return at;
        }
        return -1;
    }

    /// <summary>Decodes UTF-8 text (a leading byte-order mark is dropped); throws a ContentException naming
    /// <paramref name="rel"/> and the byte offset when it is not UTF-8.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, string rel)
    {
        if (FirstBadByte(bytes) is int bad and >= 0)
            throw new ContentException($"{rel}: not UTF-8 text: byte 0x{bytes[bad]:X2} at byte offset {bad}");
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return strict.GetString(bytes);
    }

    /// <summary>Reads a UTF-8 text file; any fault (unreadable, not UTF-8) is a ContentException naming <paramref name="rel"/>.</summary>
    public static string Read(string full, string rel)
    {
        return Decode(ContentFiles.ReadBytes(full, rel), rel);
    }
}

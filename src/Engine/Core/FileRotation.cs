namespace Engine;

/// <summary>Rotation of an append-only file: "name" → "name.1" → "name.2" …, the oldest beyond the kept ones deleted.</summary>
public static class FileRotation
{
    /// <summary>
    /// Moves <paramref name="path"/> to "<paramref name="path"/>.1", shifting older copies up and deleting
    /// the one past <paramref name="keep"/>. A missing file is not an error. Throws on I/O failure.
    /// </summary>
    public static void Rotate(string path, int keep)
    {
        if (keep < 1) { File.Delete(path); return; }
        File.Delete($"{path}.{keep}");
        for (int i = keep - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        if (File.Exists(path)) File.Move(path, $"{path}.1");
    }

    /// <summary>
    /// Rotates <paramref name="path"/> first when appending <paramref name="appending"/> bytes would take it
    /// past <paramref name="maxBytes"/> (a file never ends up empty because one record is large).
    /// </summary>
    public static bool RotateIfFull(string path, long appending, long maxBytes, int keep)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0 || info.Length + appending <= maxBytes) return false;
        Rotate(path, keep);
        return true;
    }
}

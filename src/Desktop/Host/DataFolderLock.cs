namespace Desktop.Host;

/// <summary>
/// One running copy per data folder: an exclusive operating-system lock on "game.lock" in the folder,
/// held for the life of the process. The system drops it when the process ends in any way (also when it
/// is killed), so a stale file never blocks a start. The file holds the owner's process id for people.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";
    // How a lock held by someone else shows: Windows' sharing violation (low word of the HResult), and on
    // Unix the errno of a refused non-blocking flock (EWOULDBLOCK: 11 on Linux, 35 on macOS and BSD).
    private static bool HeldByAnother(IOException e) =>
        (e.HResult & 0xFFFF) == 32 || (!OperatingSystem.IsWindows() && e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    private FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock; null with the reason in <paramref name="error"/> when another copy holds it
    /// or the folder cannot be written.
    /// </summary>
    public static DataFolderLock TryAcquire(string dataDir, out string error)
    {
        error = null;
        string path = Path.Combine(dataDir, FileName);
        FileStream stream = null;
        try
        {
            // FileShare.None is an exclusive, non-blocking lock of the whole file on every platform.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            stream?.Dispose();
            error = $"another copy of the game is already running on the data folder {dataDir}; close it first, or give this copy its own folder with --data-dir.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            error = $"the data folder {dataDir} cannot be written ({e.Message}); choose another with --data-dir.";
            return null;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}

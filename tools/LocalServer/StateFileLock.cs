namespace LocalServer;

/// <summary>Another server (in this process or another) already keeps the state file.</summary>
public sealed class StateFileInUseException(string message, Exception inner) : IOException(message, inner);

/// <summary>
/// An exclusive lock on a state file, held while a server runs on it: two servers on one file would
/// each save over the other's acknowledged work. The file itself is replaced at every save, so the
/// lock lives on a file beside it.
/// </summary>
internal sealed class StateFileLock : IDisposable
{
    private readonly FileStream stream;

    private StateFileLock(FileStream stream) => this.stream = stream;

    public static string PathOf(string statePath) => Path.GetFullPath(statePath) + ".lock";

    /// <exception cref="StateFileInUseException">Another server holds it.</exception>
    public static StateFileLock Take(string statePath)
    {
        var path = PathOf(statePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, options);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            throw new StateFileInUseException(
                $"state file {Path.GetFullPath(statePath)} is in use by another server; stop it or give another state file", e);
        }
        return new StateFileLock(stream);
    }

    public void Dispose() => stream.Dispose();
}

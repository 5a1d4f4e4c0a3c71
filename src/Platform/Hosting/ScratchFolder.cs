namespace Empina.Platform.Hosting;

/// <summary>
/// A folder of its own for files a native library writes unasked into the working folder it saw: <see cref="Run"/>
/// does a piece of work with the process in the scratch folder and comes back; <see cref="Empty"/> drops what
/// was written there. Without a scratch folder (none could be made) the work runs where the process is.
/// </summary>
public sealed class ScratchFolder
{
    private string? folder;
    private string? home;

    public string? Path => folder;

    public void Open()
    {
        try
        {
            home = Environment.CurrentDirectory;
            // One folder for every run, so a run that is killed leaves nothing new behind.
            folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "empina-scratch-" + Environment.UserName);
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No scratch folder could be made ({ex.Message}); raylib's own F12 pictures land in the working folder.");
            folder = null;
        }
    }

    /// <summary>Runs the work with the process inside the scratch folder, then back where it was.</summary>
    public void Run(Action work)
    {
        if (folder == null || home == null)
        {
            work();
            return;
        }
        try
        {
            Environment.CurrentDirectory = folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            work();
            return;
        }
        try
        {
            work();
        }
        finally
        {
            Environment.CurrentDirectory = home;
        }
    }

    /// <summary>Deletes what was written into the scratch folder.</summary>
    public void Empty()
    {
        if (folder == null)
        {
            return;
        }
        try
        {
            foreach (string f in Directory.GetFiles(folder))
            {
                File.Delete(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The scratch folder could not be emptied: {ex.Message}");
        }
    }

    /// <summary>Empties the folder; it stays for the next run.</summary>
    public void Close()
    {
        Empty();
        folder = null;
    }
}

/*
 * Gives a test a uniquely named temporary folder for preference stores, where reopening reads the
 * same file, and deletes the folder on disposal if it exists.
 */
namespace Bulwark.Tests.Infrastructure;

public sealed class TempPrefs : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "bulwark-prefs-" + Guid.NewGuid().ToString("N"));
    public string File => Path.Combine(Dir, PrefsStore.FileName);
    public PrefsStore Open(EngineLog? log = null) => new(File, log);
    public void Dispose()
    {
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}

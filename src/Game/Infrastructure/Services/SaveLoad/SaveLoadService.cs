/*
 * Adapts a PrefsStore to the save interface by following each set with a save, so callers need no
 * separate commit step. Booleans have no storage form of their own: they go through the int
 * methods as 1 or 0, and so share keys with ints.
 */
namespace CodeBase.Infrastructure.Services.SaveLoad;

/// <summary>The only path to persistent storage: every write is flushed to disk at once.</summary>
public class SaveLoadService : ISaveLoadService
{
    private readonly PrefsStore _prefs;

    /// <summary>
    /// Needs a current EngineRuntime, so the engine must be up before this is built.
    /// </summary>
    public SaveLoadService() : this(EngineRuntime.Current.Prefs)
    {
    }

    public SaveLoadService(PrefsStore prefs) => _prefs = prefs;

    public void SaveInt(string saveKey, int value)
    {
        _prefs.SetInt(saveKey, value);
        _prefs.Save();
    }

    public bool TryLoadInt(string saveKey, out int value)
    {
        if (_prefs.TryGetInt(saveKey, out value)) return true;
        // A miss yields 0 whatever the store left in the out value.
        value = 0;
        return false;
    }

    public int LoadInt(string saveKey, int defaultValue) => _prefs.GetInt(saveKey, defaultValue);

    public void SaveFloat(string saveKey, float value)
    {
        _prefs.SetFloat(saveKey, value);
        _prefs.Save();
    }

    public bool TryLoadFloat(string saveKey, out float value)
    {
        if (_prefs.TryGetFloat(saveKey, out value)) return true;
        value = 0f;
        return false;
    }

    public float LoadFloat(string saveKey, float defaultValue) => _prefs.GetFloat(saveKey, defaultValue);

    public void SaveString(string saveKey, string value)
    {
        _prefs.SetString(saveKey, value);
        _prefs.Save();
    }

    public bool TryLoadString(string saveKey, out string value) => _prefs.TryGetString(saveKey, out value);

    public string LoadString(string saveKey, string defaultValue) => _prefs.GetString(saveKey, defaultValue);

    public void SaveBool(string saveKey, bool value) => SaveInt(saveKey, value ? 1 : 0);

    public bool TryLoadBool(string saveKey, out bool value)
    {
        if (_prefs.TryGetInt(saveKey, out int stored))
        {
            // Only 1 reads as true; a stored 2 gives false, yet the method still returns true
            // because the key exists.
            value = stored == 1;
            return true;
        }
        value = false;
        return false;
    }

    /// <summary>
    /// The default makes the same trip through 1 or 0, so a missing key returns it unchanged.
    /// </summary>
    public bool LoadBool(string saveKey, bool defaultValue) => LoadInt(saveKey, defaultValue ? 1 : 0) == 1;

    public void CleanAllData()
    {
        _prefs.DeleteAll();
        Log.Info("DELETE ALL");
    }
}

namespace Vellmora.Game.Platform;

/// <summary>
/// The typed key/value store the game keeps its progress in. Writes are durable once the call returns
/// on the desktop; a test keeps them in memory.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// A save point: asks the store to make everything durable now and to try again any write that
    /// failed (the desktop store commits every write at once, so only failed ones are left).
    /// </summary>
    void Save();

    /// <summary>Why some values are not on the disk yet ("the disk is full"); null while everything is.</summary>
    string? WriteFault => null;

    /// <summary>
    /// Runs <paramref name="write"/>, whose writes reach the disk together or not at all: values that
    /// belong together (the record and the statistics counted from it) never disagree after a kill.
    /// </summary>
    void Batch(Action write) => write();

    /// <summary>
    /// Stores the value of <paramref name="key"/> under <paramref name="copyKey"/> exactly as it is
    /// stored, byte for byte, even where it is no valid text; nothing when <paramref name="key"/> is absent.
    /// </summary>
    void CopyKey(string key, string copyKey)
    {
        if (HasKey(key)) SetString(copyKey, GetString(key));
    }
}

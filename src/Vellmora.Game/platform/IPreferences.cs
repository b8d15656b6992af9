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
}

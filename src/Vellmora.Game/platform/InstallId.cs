namespace Vellmora.Game.Platform;

/// <summary>
/// The identifier the analytics service knows this installation by: random, made once and kept in the
/// store. It says nothing about the machine, and removing the store forgets it.
/// </summary>
public static class InstallId
{
    public const string Key = "install_id";

    public static string Get(IPreferences preferences)
    {
        var id = preferences.GetString(Key);
        if (IsWellFormed(id)) return id;
        // A version-4 Guid is 122 bits from the system's secure random source; taking it instead of
        // RandomNumberGenerator keeps OpenSSL (about 5 MB resident) out of a game that never needs it.
        id = Guid.NewGuid().ToString("N");
        preferences.SetString(Key, id);
        return id;
    }

    private static bool IsWellFormed(string id)
    {
        if (id.Length != 32) return false;
        foreach (var c in id)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}

using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// What a stored file must look like to be the player's progress. A file that parses but breaks this
/// (a progress key renamed or missing, a wrong type, negative currency or level, an unknown skin) is
/// damage and is handled like a cut file: kept aside, the backup restored.
/// </summary>
public static class SaveShape
{
    /// <summary>Keys every save of today's form holds; files of the older form may lack them.</summary>
    public static readonly string[] ProgressKeys = { StoredKeys.Currency, StoredKeys.CurrentLevel, StoredKeys.SkinProgress };

    /// <summary>Checks the stored values against the skin catalogue; the reason they are not progress, or null.</summary>
    public static string? Check(IPrefsView values, bool olderForm, CharacterCollection? skins)
    {
        foreach (var key in ProgressKeys)
        {
            if (values.TryGetKind(key, out _)) continue;
            if (!olderForm) return $"'{key}' is missing";
        }
        if (!IsInt(values, StoredKeys.Currency, out var currency)) return $"'{StoredKeys.Currency}' is not a whole number";
        if (currency < 0) return $"'{StoredKeys.Currency}' is negative ({currency})";
        if (!IsInt(values, StoredKeys.CurrentLevel, out var level)) return $"'{StoredKeys.CurrentLevel}' is not a whole number";
        if (level < 0) return $"'{StoredKeys.CurrentLevel}' is negative ({level})";
        if (values.TryGetKind(StoredKeys.SkinProgress, out var kind))
        {
            if (kind != PrefKind.String) return $"'{StoredKeys.SkinProgress}' is not text";
            try
            {
                var progress = SkinProgressData.FromJson(values.GetString(StoredKeys.SkinProgress));
                var unknown = skins == null ? null : FirstUnknown(progress, skins);
                if (unknown != null) return $"'{StoredKeys.SkinProgress}' names the unknown skin '{unknown}'";
            }
            catch (FormatException e) { return $"'{StoredKeys.SkinProgress}': {e.Message}"; }
        }
        return null;
    }

    /// <summary>A skin id of the progress that the catalogue does not have, or null.</summary>
    public static string? FirstUnknown(SkinProgressData progress, CharacterCollection skins)
    {
        foreach (var s in progress.Skins)
            if (!Knows(skins, s.Id)) return s.Id;
        return null;
    }

    private static bool Knows(CharacterCollection skins, string id)
    {
        if (skins.DefaultSkin != null && skins.DefaultSkin.Name == id) return true;
        for (int i = 0; i < skins.Skins.Length; i++)
            if (skins.Skins[i].Name == id) return true;
        return false;
    }

    // Missing counts as fine here: whether it may be missing was decided above.
    private static bool IsInt(IPrefsView values, string key, out int value)
    {
        value = 0;
        if (!values.TryGetKind(key, out var kind)) return true;
        if (kind != PrefKind.Int) return false;
        value = values.GetInt(key);
        return true;
    }
}

using System.Reflection;
using Vorn.Engine.Storage;

namespace Vorn.Game.Shell;

/// <summary>
/// The game's key list with the type each key holds, for tools that edit a save from outside
/// (<c>vorn store set</c>). Every key of <see cref="StoredKeys"/> is in it; marks, moments and
/// packed lists are strings.
/// </summary>
public static class StoredKeyList
{
    private static readonly HashSet<string> IntKeys =
    [
        .. Levels(StoredKeys.FirstLevel, StoredKeys.HScoreLevelGP),
        .. Levels(StoredKeys.FirstGoldbarsBuildIndex, StoredKeys.GoldbarsSum, StoredKeys.LastGoldbarsBuildIndex),
        StoredKeys.DynamiteCount, StoredKeys.SaveTotalScore, StoredKeys.LivesNumber,
        StoredKeys.GdprPersonalAds, StoredKeys.GdprAnalytics, StoredKeys.NeverShowRateRequest,
        StoredKeys.TimeInGame, StoredKeys.TimeInGameRate, StoredKeys.TimesLaunched,
    ];

    // The tutorial's "0HScoreLevel0" is a mark, not a time: only levels 1–5 hold a float.
    private static readonly HashSet<string> FloatKeys = [.. Levels(StoredKeys.FirstLevel, StoredKeys.HScoreLevel)];

    private static readonly Lazy<IReadOnlyDictionary<string, StoredType>> All = new(Build);

    /// <summary>Every key with its type, sorted by key.</summary>
    public static IReadOnlyDictionary<string, StoredType> Types => All.Value;

    /// <summary>The type <paramref name="key"/> holds, or false when the game has no such key.</summary>
    public static bool TryGetType(string key, out StoredType type) => All.Value.TryGetValue(key, out type);

    private static SortedDictionary<string, StoredType> Build()
    {
        var keys = new SortedDictionary<string, StoredType>(StringComparer.Ordinal);
        // The named keys: every constant of the key list except the texts written into marks.
        foreach (var field in typeof(StoredKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (!field.IsLiteral || field.FieldType != typeof(string) || field.Name.EndsWith("Text", StringComparison.Ordinal)) continue;
            Add((string)field.GetRawConstantValue()!);
        }
        // The numbered keys.
        foreach (var key in Levels(0, StoredKeys.HScoreLevel)) Add(key);
        foreach (var key in Levels(0, StoredKeys.HScoreStringLevel)) Add(key);
        foreach (var key in Levels(StoredKeys.FirstLevel, StoredKeys.HScoreLevelGP)) Add(key);
        foreach (var key in Levels(StoredKeys.FirstLevel, StoredKeys.StartCutscene)) Add(key);
        foreach (var key in Levels(StoredKeys.FirstGoldbarsBuildIndex, StoredKeys.GoldbarsSum, StoredKeys.LastGoldbarsBuildIndex)) Add(key);
        return keys;

        void Add(string key) =>
            keys[key] = IntKeys.Contains(key) ? StoredType.Int : FloatKeys.Contains(key) ? StoredType.Float : StoredType.String;
    }

    private static IEnumerable<string> Levels(int first, Func<int, string> key, int last = StoredKeys.LastLevel)
    {
        for (int n = first; n <= last; n++) yield return key(n);
    }
}

using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Desktop.Tests;

/// <summary>A save whose intros of levels 1–4 have been seen, so a picture shows plain play.</summary>
internal static class Intros
{
    public static MemoryKeyValueStore Seen(MemoryKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore();
        for (int level = StoredKeys.FirstLevel; level <= 4; level++)
            store.SetString(StoredKeys.StartCutscene(level), StoredKeys.StartCutsceneText(level));
        return store;
    }
}

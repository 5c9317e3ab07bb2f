using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// Keeps the list of every gold bar (and dynamite stick) ever collected, in every level, packed
/// under "Destroyed_Goldbars", and removes the collected ones when a level starts. A stored list
/// that cannot be read whole is copied aside once (with one log line) and what can be read is
/// kept, so a damaged save never silently loses the record of what was taken.
/// </summary>
public sealed class destroyGoldbars : Component
{
    public List<string> namesOfDestroyedObjects = new();
    /// <summary>The list packed for storage, as last written.</summary>
    public string destroyedObjectsArray = "";
    /// <summary>The packed list as loaded.</summary>
    public string GetdestroyedObjectsArray = "";

    /// <summary>Room kept in the list for the bars a level can still add, so a pickup does not grow it.</summary>
    private const int RoomForPickups = 64;

    protected override void Awake()
    {
        Load();
        namesOfDestroyedObjects.EnsureCapacity(namesOfDestroyedObjects.Count + RoomForPickups);
    }

    protected override void Start()
    {
        var scene = gameObject.scene;
        foreach (var name in namesOfDestroyedObjects)
        {
            var go = scene.Find(name);
            if (go != null && go != gameObject) GameObject.Destroy(go);
        }
    }

    /// <summary>Loads the list; an absent key is an empty list.</summary>
    public void Load()
    {
        namesOfDestroyedObjects.Clear();
        if (!Prefs.HasKey(StoredKeys.DestroyedGoldbars)) return;
        GetdestroyedObjectsArray = Prefs.GetString(StoredKeys.DestroyedGoldbars);
        var status = PackedStringList.Read(GetdestroyedObjectsArray, namesOfDestroyedObjects);
        if (status == PackedStringList.ReadStatus.Ok) return;
        string line = PackedStringList.Message(status, StoredKeys.DestroyedGoldbars);
        if (Prefs.GetString(StoredKeys.DestroyedGoldbarsDamaged) != GetdestroyedObjectsArray)
        {
            Prefs.SetString(StoredKeys.DestroyedGoldbarsDamaged, GetdestroyedObjectsArray);
            EngineContext.Current.Log($"{line}: copied to {StoredKeys.DestroyedGoldbarsDamaged}, {namesOfDestroyedObjects.Count} names kept");
        }
    }

    public bool Contains(string name) => namesOfDestroyedObjects.Contains(name);

    /// <summary>Adds a collected object's name and stores the list at once.</summary>
    public void Add(string name)
    {
        namesOfDestroyedObjects.Add(name);
        UpdateArray();
    }

    /// <summary>Adds a collected object's name; the packed list goes into <paramref name="batch"/> with the rest of the collection.</summary>
    public bool Add(string name, StoreBatch batch)
    {
        namesOfDestroyedObjects.Add(name);
        if (!Pack(out var packed))
        {
            namesOfDestroyedObjects.RemoveAt(namesOfDestroyedObjects.Count - 1);
            return false;
        }
        batch.SetString(StoredKeys.DestroyedGoldbars, packed);
        destroyedObjectsArray = packed;
        return true;
    }

    /// <summary>Packs the list and stores it; a list that cannot be packed leaves the stored value as it was.</summary>
    public void UpdateArray()
    {
        if (!Pack(out var packed)) return;
        destroyedObjectsArray = packed;
        Prefs.SetString(StoredKeys.DestroyedGoldbars, packed);
    }

    private bool Pack(out string packed)
    {
        if (PackedStringList.TryPack(namesOfDestroyedObjects, StoredKeys.DestroyedGoldbars, out packed, out var error)) return true;
        EngineContext.Current.Log(error!);
        return false;
    }
}

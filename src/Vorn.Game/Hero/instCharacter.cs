using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Hero;

/// <summary>Picks the hero model and its running speed from the stored character keys (none stored: the scene's own).</summary>
public sealed class instCharacter : Component
{
    public const float DefaultSpeed = 4.5f;

    private static readonly (string Key, float Speed)[] Characters =
    {
        (StoredKeys.InstantiateVorn, 4.5f),
        (StoredKeys.InstantiateSoldier, 4.5f),
        (StoredKeys.InstantiateDoogie, 6f),
        (StoredKeys.InstantiateDevil, 6f),
        (StoredKeys.InstantiateVorncraft, 5.5f),
        (StoredKeys.InstantiateAfrican, 5f),
    };

    public CameraRelativeControl? speedScript;
    public GameObject? vorn_character, vorn_character_moro, vorn_character_doogie, vorn_character_devil, vorn_character_african, vorn_character_vorncraft;
    public float character_speed;

    protected override void Start()
    {
        GameObject?[] models = [vorn_character, vorn_character_moro, vorn_character_doogie, vorn_character_devil, vorn_character_vorncraft, vorn_character_african];
        for (int i = 0; i < Characters.Length; i++)
        {
            if (!Prefs.HasKey(Characters[i].Key)) continue;
            character_speed = Characters[i].Speed;
            if (speedScript != null) speedScript.speed = character_speed;
            // A model this build does not have keeps the hero as he is rather than leave him without one.
            if (models[i] == null) return;
            models[i]!.SetActive(true);
            for (int j = 0; j < models.Length; j++)
                if (j != i && models[j] != null) GameObject.Destroy(models[j]);
            return;
        }
        character_speed = DefaultSpeed;
    }
}

using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;

namespace Vorn.Game.Hero;

/// <summary>
/// A sound volume: when the hero enters, it plays its clip once and removes itself. A few
/// volumes, known by name, play at a fixed point of the level or from their own source.
/// </summary>
public sealed class playAudioAtPoint : Component
{
    public const string Bird = "playAudioBird";
    public const string HorrorGate = "playAudioHorrorGate";
    public const string TurnAround = "Audio Source_TURNaround";
    public const string DynamiteDistance = "Audio Source_dynamiteDistance";
    public static readonly Vector3 BirdPoint = new(167.47f, 25f, 178.57f);
    public static readonly Vector3 HorrorGatePoint = new(181.75f, 1f, 237.56f);

    public AudioClip? clip;
    public AudioSource? aSource;

    protected override void Start() => aSource = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        switch (name)
        {
            case Bird:
                AudioSource.PlayClipAtPoint(clip, BirdPoint);
                GameObject.Destroy(gameObject);
                break;
            case HorrorGate:
                AudioSource.PlayClipAtPoint(clip, HorrorGatePoint);
                GameObject.Destroy(gameObject);
                break;
            case TurnAround:
                // Plays from this object's own source, so the object stays until the sound is out.
                OwnSource()?.PlayOneShot(clip);
                GameObject.Destroy(gameObject, 1.6f);
                break;
            case DynamiteDistance:
                OwnSource()?.PlayOneShot(clip);
                GameObject.Destroy(gameObject, 4f);
                break;
            default:
                AudioSource.PlayClipAtPoint(clip, transform.position);
                GameObject.Destroy(gameObject);
                break;
        }
    }

    private AudioSource? OwnSource() => aSource ??= GetComponent<AudioSource>();
}

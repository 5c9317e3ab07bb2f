using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>The hero rig every level shares: body, controller, model, and the follow camera around him.</summary>
public static partial class LevelKit
{
    /// <summary>The fight framing's field of view: at the fight's 13 units an enemy's body is a target of about 65×125 pixels at 1280×720.</summary>
    public const float FightFieldOfView = 42f;

    /// <summary>The hero: tag "Player", controller and capsule, body collider on "Character", footsteps, anchors for the camera.</summary>
    public static void BuildHero(LevelParts parts, Vector3 spawn, float yaw)
    {
        GameObject.Create("PlayerSpawn", spawn, Rot.Euler(0, yaw, 0));
        var hero = GameObject.Create("Vorn", spawn, Rot.Euler(0, yaw, 0));
        hero.tag = "Player";
        hero.layer = 8;
        var cc = hero.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.4f;
        cc.center = new Vector3(0, 0.9f, 0);
        var crc = hero.AddComponent<CameraRelativeControl>();
        crc.jumpSpeed = JumpSpeed;
        var src = hero.AddComponent<AudioSource>();
        src.volume = 0.55f;
        var steps = hero.AddComponent<audioFootsteps>();
        steps.footsteps = Content.Sounds.FootstepsLoop;
        crc._musicSwitcherWalk = steps;
        hero.AddComponent<BlobShadow>();

        var body = new GameObject("Character");
        body.transform.SetParent(hero.transform, false);
        body.layer = 8;
        var bodyCol = body.AddComponent<CapsuleCollider>();
        bodyCol.radius = 0.35f;
        bodyCol.height = 1.8f;
        bodyCol.center = new Vector3(0, 0.9f, 0);

        var runAnchor = new GameObject("CameraAnchor_Run");
        runAnchor.transform.SetParent(hero.transform, false);
        runAnchor.transform.localPosition = new Vector3(0f, 1.7f, 0f);
        var fightAnchor = new GameObject("CameraAnchor_Fight");
        fightAnchor.transform.SetParent(hero.transform, false);
        fightAnchor.transform.localPosition = new Vector3(1.1f, 1.8f, 2.2f);

        parts.Hero = hero;
        parts.Control = crc;
        parts.Footsteps = steps;
        BuildHeroLook(body.transform, parts);

        // Follow camera rig: the pivot trails the anchor, the camera sits above it looking down a little.
        var pivot = new GameObject("CameraPivot");
        pivot.transform.position = spawn - Vector3.Transform(Vector3.UnitZ, Rot.Euler(0, yaw, 0)) * 6f + new Vector3(0, 1.7f, 0);
        var follow = pivot.AddComponent<SmoothFollow>();
        follow.distance = 6f;
        follow.targetDefault = runAnchor.transform;
        follow.targetForFight = fightAnchor.transform;
        follow.target = runAnchor.transform;
        follow.fightFieldOfView = FightFieldOfView;
        follow.bumperMask = ~((1 << LayerMask.IgnoreRaycast) | (1 << 8) | (1 << Enemies.EnemyLayer));
        var camGo = new GameObject("Main Camera");
        camGo.tag = Camera.MainCameraTag;
        camGo.transform.SetParent(pivot.transform, false);
        camGo.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        camGo.transform.localRotation = Rot.Euler(13f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 400f;
        camGo.AddComponent<AudioListener>();
        var grey = camGo.AddComponent<GrayscaleFilter>();
        grey.enabled = false;
        if (parts.Controller != null)
        {
            parts.Controller.CamF_grayscale = grey;
            parts.Controller.ThirdPCamera = camGo;
        }
        camGo.AddComponent<ScreenShakeFilter>().enabled = false;

        // Level 5 replayed from the vault starts there.
        if (hero.scene.buildIndex == 6)
        {
            var vault = hero.AddComponent<instVornLvl5>();
            vault.vornToInst = hero;
            vault.cameraPivot = pivot.transform;
        }
    }

    /// <summary>The hero's model under "Character" (see <see cref="HeroRig"/>), wired to the controller and the sound director.</summary>
    private static HeroRig.Parts BuildHeroLook(Transform body, LevelParts parts)
    {
        var look = HeroRig.Build(body);
        look.Anim.GUIscript = parts.Controller?.gameObject;
        look.Anim._musicSwitcher3 = parts.SoundDirector?.GetComponent<musicSwitcher>();
        look.Anim.CRC = parts.Control;
        look.Anim._audioFootsteps = parts.Footsteps;
        HeroLoadout.Attach(look, parts.Hero!, parts.Controller, parts.Control);
        if (parts.Controller != null) parts.Controller.vornAnimations = look.Anim.gameObject;
        return look;
    }
}

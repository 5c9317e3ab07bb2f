/*
 * Touches are read in Update, which moves the camera's rig and changes its zoom, while LateUpdate
 * reapplies one fixed rotation. Awake fetches the camera and sets that rotation. Start picks the
 * largest orthographic size by scene build index, and the pinch in Update is held to it.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Mathx;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Hero;

/// <summary>
/// The top-down map camera: one finger drags the map, two fingers pinch the zoom between
/// size 17 and the level's start size.
/// </summary>
public sealed class TouchCameraC : Component
{
    public const float MinOrthoSize = 17f;
    private static readonly float[] StartSizeByBuildIndex = { 45.93f, 45.93f, 45.93f, 45.93f, 59.9f, 66.4f, 71.8f };

    public float perspectiveZoomSpeed = 0.1f;
    public float orthoZoomSpeed = 0.01f;
    public float speed = 5.5f;
    public float ortoStartValue;
    public int LoadedLevelID;
    public Quaternion rotation;
    public Camera? cam;

    protected override void Awake()
    {
        // A 90 degree pitch about X; its length is about 0.99, so LateUpdate normalizes it before
        // use.
        rotation = new Quaternion(0.7f, 0f, 0f, 0.7f);
        cam = GetComponent<Camera>();
    }

    protected override void Start()
    {
        LoadedLevelID = gameObject.scene.buildIndex;
        if (LoadedLevelID == 1) transform.position = new Vector3(161.78f, 48f, 193.3f);
        // Build indices outside 1 to 6 leave the field's existing value in place.
        if (LoadedLevelID >= 1 && LoadedLevelID < StartSizeByBuildIndex.Length) ortoStartValue = StartSizeByBuildIndex[LoadedLevelID];
    }

    protected override void LateUpdate() => transform.rotation = Quaternion.Normalize(rotation);

    protected override void Update()
    {
        int n = Input.touchCount;
        float dt = Time.deltaTime;
        if (n >= 1)
        {
            var t0 = Input.GetTouch(0);
            if (t0.phase == TouchPhase.Moved)
            {
                var rig = transform.parent ?? transform;
                // The minus signs move the rig against the finger, so the map follows it. World
                // space keeps the drag level despite the camera's pitch.
                rig.Translate(new Vector3(-speed * t0.deltaPosition.X * dt, 0f, -speed * t0.deltaPosition.Y * dt), Space.World);
            }
        }
        if (n == 2 && cam != null)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            var aPrev = a.position - a.deltaPosition;
            var bPrev = b.position - b.deltaPosition;
            // Positive when the fingers close, which zooms out. Spreading from 100 to 150 gives
            // -50, so the orthographic size drops by 0.5 at speed 0.01.
            float d = Vector2.Distance(aPrev, bPrev) - Vector2.Distance(a.position, b.position);
            if (cam.orthographic)
            {
                cam.orthographicSize += d * orthoZoomSpeed;
                cam.orthographicSize = MathF.Max(cam.orthographicSize, MinOrthoSize);
                cam.orthographicSize = MathF.Min(cam.orthographicSize, ortoStartValue);
            }
            else
            {
                cam.fieldOfView = Mathf.Clamp(cam.fieldOfView + d * perspectiveZoomSpeed, 0.1f, 179.9f);
            }
        }
    }
}

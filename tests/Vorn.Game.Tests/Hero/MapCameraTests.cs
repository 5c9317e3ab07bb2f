using Vorn.Engine.Rendering;
using Vorn.Game.Hero;

namespace Vorn.Game.Tests.Hero;

public class MapCameraTests
{
    private static (GameHarness H, TouchCameraC Map, Camera Cam) OpenMap(string scene = "level1")
    {
        var h = new GameHarness(scene);
        h.Do(() => h.Obj("MapCameraRig").SetActive(true));
        h.Frames(2);
        var map = h.Get<TouchCameraC>("MapCamera");
        return (h, map, map.GetComponent<Camera>()!);
    }

    /// <summary>Two fingers that start apart by <paramref name="from"/> pixels and end apart by <paramref name="to"/>.</summary>
    private static void Pinch(GameHarness h, float from, float to, int steps = 10)
    {
        var c = new Vector2(640, 360);
        int a = h.Input.Down(c - new Vector2(from / 2, 0));
        int b = h.Input.Down(c + new Vector2(from / 2, 0));
        h.Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            float d = from + (to - from) * i / steps;
            h.Input.Move(a, c - new Vector2(d / 2, 0));
            h.Input.Move(b, c + new Vector2(d / 2, 0));
            h.Frames(1);
        }
        h.Input.Up(a);
        h.Input.Up(b);
        h.Frames(2);
    }

    [Fact]
    public void Pinch_zoom_stays_between_17_and_the_level_start_size()
    {
        var (h, map, cam) = OpenMap();
        using var _ = h;
        Assert.Equal(45.93f, map.ortoStartValue);
        Pinch(h, 100f, 4000f); // fingers apart: zoom in, far past the limit
        Assert.Equal(17f, cam.orthographicSize, 3);
        Pinch(h, 4000f, 100f); // fingers together: zoom out, far past the limit
        Assert.Equal(45.93f, cam.orthographicSize, 3);
    }

    [Fact]
    public void One_finger_drags_the_map_rig_against_the_finger()
    {
        var (h, _, _) = OpenMap();
        using var __ = h;
        var rig = h.Obj("MapCameraRig").transform;
        var before = rig.position;
        int f = h.Input.Down(new Vector2(600, 300));
        h.Frames(1);
        h.Input.Move(f, new Vector2(660, 300)); // 60 px to the right in one frame
        h.Frames(1);
        h.Input.Up(f);
        h.Frames(1);
        var moved = rig.position - before;
        Assert.Equal(-5.5f * 60f / 60f, moved.X, 2); // −speed × dx × dt
        Assert.Equal(0f, moved.Z, 3);
        // the camera keeps looking straight down
        Assert.True(Vector3.Dot(h.Obj("MapCamera").transform.forward, -Vector3.UnitY) > 0.99f);
    }
}

/*
 * Runs a whole engine and asserts on what small components noted down. The pause case goes through
 * EngineFixture and its Host, while the load case builds its own EngineContext and HeadlessHost,
 * since it needs scene builders that yield their progress bit by bit. There, loads are asked for
 * inside ctx.Enter(), between frames, and the host is then stepped so that the engine can carry
 * them out.
 */
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Core;

/// <summary>What the host does around the frames: app pause, scene loads started over.</summary>
public class HostTests
{
    private sealed class PauseProbe : Component
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void App_pause_and_resume_reach_every_active_object_once_each_and_time_goes_on()
    {
        PauseProbe? on = null, off = null;
        var f = new EngineFixture(_ =>
        {
            on = new GameObject("on").AddComponent<PauseProbe>();
            off = new GameObject("off").AddComponent<PauseProbe>();
            off.gameObject.SetActive(false);
        });
        f.Host.ApplicationPause(true);
        f.Host.ApplicationPause(false);
        Assert.Equal([true, false], on!.Seen);
        Assert.Empty(off!.Seen);
        int frame = f.Read(() => Time.frameCount);
        f.Step();
        Assert.Equal(frame + 1, f.Read(() => Time.frameCount));
    }


    [Fact]
    public void An_async_load_replaced_by_another_never_goes_live()
    {
        var woken = new List<string>();
        IEnumerable<float> Slow(Scene s, string name)
        {
            for (int i = 1; i <= 5; i++)
            {
                // The log goes in through the constructor, so it is in place when Awake runs.
                new GameObject($"{name}{i}").AddComponent(new Recorder(woken));
                yield return i / 5f;
            }
        }
        var ctx = new EngineContext(new MemoryKeyValueStore(), new[]
        {
            new SceneDefinition(0, "start", _ => Array.Empty<float>()),
            new SceneDefinition(1, "first", s => Slow(s, "first")),
            new SceneDefinition(2, "second", s => Slow(s, "second")),
        });
        var host = new HeadlessHost(ctx);
        host.Boot(0);
        SceneLoadOperation first, second;
        using (ctx.Enter()) first = SceneManager.LoadSceneAsync(1);
        host.Step(2); // part of the first is built
        using (ctx.Enter()) second = SceneManager.LoadSceneAsync(2);
        Assert.True(host.StepUntil(() => second.isDone, 60));
        // A first load still running in the background would need five yields; 30 more frames give
        // it the time to show itself.
        host.Step(30);

        Assert.Equal("second", ctx.Scenes.ActiveScene.name);
        Assert.False(first.isDone);
        // Objects of the first load were already created, yet none woke: Awake is held back until
        // the built scene goes live.
        Assert.Equal(["second1", "second2", "second3", "second4", "second5"], woken);
        Assert.Null(ctx.Scenes.ActiveScene.FindIncludingInactive("first1"));
    }

    private sealed class Recorder(List<string> log) : Component
    {
        protected internal override void Awake() => log.Add(gameObject.name);
    }
}

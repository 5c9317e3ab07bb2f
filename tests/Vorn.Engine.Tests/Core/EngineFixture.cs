/*
 * Boots scene 0 with the test's build callback over in-memory storage, then lets the test step
 * frames and run code inside the engine's context.
 */
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Core;

/// <summary>A one-scene game on the headless host; the test says what the scene holds.</summary>
public sealed class EngineFixture
{
    /// <summary>
    /// Boots before returning, so variables that the build callback assigns are set once the
    /// constructor is done.
    /// </summary>
    public EngineFixture(Action<Scene> build, double frameTime = 1.0 / 60.0, EngineOptions? options = null)
    {
        Context = new EngineContext(new MemoryKeyValueStore(), new[]
        {
            new SceneDefinition(0, "test", s => { build(s); return Array.Empty<float>(); }),
            new SceneDefinition(1, "other", s => Array.Empty<float>()),
        }, options);
        Host = new HeadlessHost(Context, frameTime);
        Host.Boot(0);
    }

    public EngineContext Context { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Context.Scenes.ActiveScene;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Do(Action a)
    {
        using (Context.Enter()) a();
    }

    /// <summary>
    /// Evaluates inside the entered context, which lets a test read ambient values such as
    /// Time.time between steps.
    /// </summary>
    public T Read<T>(Func<T> f)
    {
        using (Context.Enter()) return f();
    }
}
